/*
 * Supplies the C# classes and the LuaClass declarations that the declared-binding tests register
 * through generated code. The attributes list the members scripts may use, and the Define methods
 * add hand-written ones or just note that they ran. Together with the step Between, they append to
 * GeometryBinding.Registered, a static list that keeps growing across Lua states until a test
 * clears it.
 */
namespace Zendra.Lua.Tests.Binding;

public delegate void Notify(string text);

public class Shape
{
    public string Label { get; set; } = "";

    /// <summary>
    /// The private setter is what makes scripts see Sides as read-only.
    /// </summary>
    public int Sides { get; private set; } = 3;

    public string Describe() => "shape " + Label;
}

public sealed class Square : Shape
{
    public readonly int Fixed = 4;

    public double size = 1;

    public Square()
    {
    }

    public Square(double size)
    {
        this.size = size;
    }

    public Notify? onChange;

    public static string Kind => "square";

    public static int Made { get; set; }

    public double Area() => size * size;

    /// <summary>
    /// The optional argument gives scripts two overloads. Math.Round sends halves to the even
    /// number, so size 1.5 by 3 gives "4.5", or "4" when rounded.
    /// </summary>
    public string Scale(double by, bool round = false) => (round ? Math.Round(size * by) : size * by).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Pick(int n) => "int " + n;

    public string Pick(string s) => "string " + s;

    public void Change(string text) => onChange?.Invoke(text);

    public static Square Unit() => new(1);
}

public static class Geometry
{
    public static double Hypot(double a, double b) => Math.Sqrt((a * a) + (b * b));

    public const string Unit = "cm";

    public static string[] Order { get; } = new string[3];
}

[LuaClass(typeof(Shape), "Shape", "Label", "Sides", "Describe", Order = 20)]
[LuaClass(typeof(Square), "Square", "New", "Fixed", "size", "onChange", "Kind", "Made", "Area", "Scale", "Pick", "Change", "Unit", "area=Area",
    Module = "Geo", Order = 10, Delegates = [typeof(Notify)])]
internal static partial class ShapeBindings
{
    /// <summary>
    /// Pick gains a bool overload beside the declared int and string ones, and Double exists only
    /// for scripts: size 5 gives 10.
    /// </summary>
    static partial void Define(LuaClassBuilder<Square> c)
    {
        GeometryBinding.Registered.Add("Square");
        c.Instance("Pick", (Square s, bool b) => "bool " + b)
            .Instance("Double", s => s.size * 2);
    }

    static partial void Define(LuaClassBuilder<Shape> c) => GeometryBinding.Registered.Add("Shape");
}

[LuaClass(typeof(Geometry), "Geometry", "Hypot", "Unit", Module = "Geo", Order = 5)]
internal static partial class GeometryBinding
{
    /// <summary>The classes in the order their registration ran.</summary>
    public static List<string> Registered { get; } = [];

    /// <summary>
    /// Order 15 places this step between Square at 10 and Shape at 20. Count is evaluated on each
    /// read, so it reports the list's current length.
    /// </summary>
    [LuaRegistrationStep(15)]
    internal static void Between(LuaRegistration r)
    {
        Registered.Add("Step");
        r.StaticClass("Geo", "Step", c => c.StaticProperty("Count", () => Registered.Count));
    }

    static partial void Define(LuaStaticClassBuilder c) => Registered.Add("Geometry");
}
