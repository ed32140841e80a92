/*
 * Supplies small C# types and binds them to Lua by hand, without attributes. RegisterAll opens one
 * registration and describes each class with lambdas, so scripts reach only the names given there.
 * Tools and Component cover overloads and inheritance, Button covers delegates, and Buffer covers
 * byte arrays.
 */
namespace Zendra.Lua.Tests.Binding;

public delegate void SimpleEvent();

public delegate void ValueChange(double a, double b);

public class Component
{
    public string Name { get; set; } = "";

    public override string ToString() => "Component " + Name;
}

public sealed class Button : Component
{
    public int Clicks { get; private set; }

    public SimpleEvent? onClick;

    /// <summary>
    /// The count goes up before the callback runs, so a handler reading Clicks sees the current
    /// click included. With no handler set, only the count changes.
    /// </summary>
    public void Click()
    {
        Clicks++;
        onClick?.Invoke();
    }
}

public sealed class Label : Component
{
    public string Shout() => Name.ToUpperInvariant();
}

public sealed class Buffer
{
    public Buffer()
    {
    }

    public Buffer(byte[] data)
    {
        Data = data;
    }

    /// <summary>
    /// Holds the caller's array itself, not a copy, so later changes to that array show here too.
    /// </summary>
    public byte[] Data { get; set; } = [];

    public override string ToString() => $"Buffer({Data.Length})";
}

public sealed class Tools2
{
    public double Twice(double x) => 2 * x;
}

public static class Tools
{
    /// <summary>
    /// Static, so a value written by one script is still there for the next Lua state in the same
    /// process.
    /// </summary>
    public static string Path { get; set; } = "/data";

    public static double Add(double a, double b) => a + b;

    public static string Describe(int n) => "int " + n;

    public static string Describe(string s) => "string " + s;

    public static string Describe(Component c) => "component " + c.Name;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static Component Make(string name) => new() { Name = name };
}

public static class Bindings
{
    public static void RegisterAll(LuaState lua)
    {
        // Disposing the registration when the method returns ends it, so everything must be added
        // before then.
        using var r = lua.BeginRegistration();
        // Describe is bound three times and the argument's type selects the overload. Version has
        // a getter only, so scripts cannot assign it.
        r.StaticClass("Zendra", "Tools", c => c
            .Static("Add", (double a, double b) => Tools.Add(a, b))
            .Static("Describe", (int n) => Tools.Describe(n))
            .Static("Describe", (string s) => Tools.Describe(s))
            .Static("Describe", (Component o) => Tools.Describe(o))
            .Static("Fail", (string m) => Tools.Fail(m))
            .Static("Make", (string n) => Tools.Make(n))
            .Static("Echo", (byte[] b) => b)
            .StaticProperty("Path", () => Tools.Path, v => Tools.Path = v)
            .StaticProperty("Version", () => 3));
        // Button has no New, so scripts must be handed an instance. The Delegate entry turns a
        // script function into a SimpleEvent that calls it without arguments.
        r.Class<Button>(null, "Button", c => c
            .Instance("Click", b => b.Click())
            .Property("Clicks", b => b.Clicks)
            .Property("onClick", b => b.onClick, (b, v) => b.onClick = v)
            .Delegate<SimpleEvent>("SimpleEvent", f => () => f.Call()));
        r.Class<Label>(null, "Label", c => c
            .New(() => new Label())
            .Instance("Shout", l => l.Shout()));
        // The base class is registered after Button and Label, which bind none of its members
        // themselves.
        r.Class<Component>(null, "Component", c => c
            .Instance("GetName", x => x.Name)
            .Instance("Rename", (Component x, string n) => { x.Name = n; })
            .Property("Name", x => x.Name, (x, v) => x.Name = v));
        r.Class<Tools2>("Zendra", "Tools2", c => c
            .New(() => new Tools2())
            .Instance("Twice", (Tools2 t, double x) => t.Twice(x)));
        // Two constructors are told apart by their arguments: none leaves Data empty, while a
        // three-byte array gives a Length of 3.
        r.Class<Buffer>("Zendra", "Buffer", c => c
            .New(() => new Buffer())
            .New((byte[] d) => new Buffer(d))
            .Property("Data", b => b.Data, (b, v) => b.Data = v)
            .Instance("Length", b => b.Data.Length));
    }
}
