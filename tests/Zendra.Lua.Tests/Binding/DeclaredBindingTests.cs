namespace Zendra.Lua.Tests.Binding;

/// <summary>Classes declared with [LuaClass] (see DeclaredFixtures), registered through the generated code.</summary>
public class DeclaredBindingTests
{
    private static LuaState Create(LuaRuntimeKind kind, List<string>? log = null)
    {
        var lua = Runtimes.Create(kind, log);
        using (var r = lua.BeginRegistration())
        {
            LuaDeclaredBindings.Register(r);
        }

        return lua;
    }

    public static TheoryData<LuaRuntimeKind, string, object?> Cases()
    {
        var cases = new (string Code, object? Expected)[]
        {
            // Constructors, and a base class's members through the derived one.
            ("local s = Geo.Square.New(3) s.Label = 'a' return s:Describe()", "shape a"),
            ("return Geo.Square.New().size", 1.0),
            ("return Geo.Square(2):Area()", 4.0),
            ("return Geo.Square.New(2).Sides", 3.0),
            // Optional parameters give one overload per count; overloads by type; renamed member.
            ("return Geo.Square.New(1.5):Scale(3)", "4.5"),
            ("return Geo.Square.New(1.5):Scale(3, true)", "4"),
            ("local s = Geo.Square.New() return s:Pick(2) .. ',' .. s:Pick('x')", "int 2,string x"),
            ("return Geo.Square.New(5):area()", 25.0),
            // Hand-written members come after the declared ones, also as overloads of a declared name.
            ("local s = Geo.Square.New(5) return s:Pick(true) .. s:Double()", "bool True10"),
            // Statics: property, writable static, static method, constant of a static class.
            ("return Geo.Square.Kind", "square"),
            ("Geo.Square.Made = 7 return Geo.Square.Made", 7.0),
            ("return Geo.Square.Unit().size", 1.0),
            ("return Geo.Geometry.Hypot(3, 4) .. Geo.Geometry.Unit", "5cm"),
            // A declared delegate type fills a delegate field from a script function.
            ("local s, got = Geo.Square.New(), nil s.onChange = function(t) got = t end s:Change('hi') return got", "hi"),
            // The registration step ran between the declared classes.
            ("return Geo.Step.Count > 0", true),
        };
        var data = new TheoryData<LuaRuntimeKind, string, object?>();
        foreach (var kind in new[] { LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit })
        {
            foreach (var (code, expected) in cases)
            {
                data.Add(kind, code, expected);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Declared_members_work_from_scripts(LuaRuntimeKind kind, string code, object? expected)
    {
        Square.Made = 0;
        using var lua = Create(kind);
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Declared_members_keep_the_binding_error_texts(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        var r = lua.DoString("""
            local function msg(f) local ok, e = pcall(f) return e end
            local s = Geo.Square.New()
            return msg(function() return s:Scale('x') end),
                   msg(function() return Geo.Square.New('x') end),
                   msg(function() s.Sides = 4 end),
                   msg(function() s.Fixed = 5 end),
                   msg(function() Geo.Square.Kind = 'x' end),
                   msg(function() return s.Missing end)
            """);
        Assert.Equal(new object?[]
        {
            "invalid arguments to method: Geo.Square.Scale",
            "invalid arguments to ctor method: Geo.Square.New",
            "[string \"chunk\"]:5: Geo.Square.Sides is read-only",
            "[string \"chunk\"]:6: Geo.Square.Fixed is read-only",
            "[string \"chunk\"]:7: Geo.Square.Kind is read-only",
            "[string \"chunk\"]:8: field or property Missing does not exist",
        }, r);
    }

    [Fact]
    public void Registration_follows_the_declared_order()
    {
        // Order 5, 10, 15 (the hand-written step), 20; the class name breaks ties.
        GeometryBinding.Registered.Clear();
        using var lua = Create(LuaRuntimeKind.Puc);
        Assert.Equal(["Geometry", "Square", "Step", "Shape"], GeometryBinding.Registered);
    }
}
