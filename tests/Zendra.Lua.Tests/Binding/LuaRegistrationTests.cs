/*
 * Exercises registered host types from Lua: static and instance members, constructors,
 * inheritance, structs, enums, delegates, coroutines and exact error texts. Create opens a state
 * and has Bindings.RegisterAll fill it; tests that need more types open their own
 * BeginRegistration block and close it before a script uses them. The nested types here are the
 * host side of those extra bindings. Script results arrive as an object array in which Lua numbers
 * are doubles, so 1.0 is expected even where the host returned an int.
 */
namespace Zendra.Lua.Tests.Binding;

public class LuaRegistrationTests
{
    /// <summary>
    /// Also used by the memory tests, hence internal. When a log list is given, it receives just
    /// the message text of each entry.
    /// </summary>
    internal static LuaState Create(LuaRuntimeKind kind, List<string>? log = null)
    {
        // Component and the types derived from it are declared as compared by reference, so two of
        // them with equal contents stay different in Lua.
        var lua = new LuaState(new LuaOptions
        {
            Runtime = kind,
            UsesIdentityEquality = t => typeof(Component).IsAssignableFrom(t),
            Log = log is null ? null : (l, s) => log.Add(s),
        });
        Bindings.RegisterAll(lua);
        return lua;
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Static_operations_properties_and_overloads(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // Path is static and outlives the Lua state, so the test sets a known value first and puts
        // it back at the end. The script reads "/data" and then writes "/other", which the host
        // must see.
        Tools.Path = "/data";
        var r = lua.DoString("""
            local T = Zendra.Tools
            local before = T.Path
            T.Path = "/other"
            return T.Add(1.5, 2), T.Describe(7), T.Describe("x"), T.Describe(T.Make("m")), before, T.Version
            """);
        // Describe has one name for several overloads, chosen by the argument: 7 is an int, "x" a
        // string, and the object from Make a component.
        Assert.Equal(new object?[] { 3.5, "int 7", "string x", "component m", "/data", 3.0 }, r);
        Assert.Equal("/other", Tools.Path);
        Tools.Path = "/data";
    }

    /// <summary>
    /// Covers missing, surplus and mistyped arguments, and a number in place of the instance in
    /// Button.Click. Only the wording "ctor method" sets a failed New apart from other calls. The
    /// texts are compared whole, so no script position may stand in front of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Wrong_arguments_raise_the_exact_texts(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        var r = lua.DoString("""
            local function msg(f, ...) local ok, e = pcall(f, ...) return e end
            return msg(Zendra.Tools.Add, 1),
                   msg(Zendra.Tools.Add, "a", 2),
                   msg(Zendra.Tools.Describe, true),
                   msg(Zendra.Buffer.New, 1, 2),
                   msg(Zendra.Buffer.New, {}),
                   msg(Button.Click, 5),
                   msg(Button.New),
                   msg(Zendra.Tools.New, 1)
            """);
        Assert.Equal(new object?[]
        {
            "invalid arguments to method: Zendra.Tools.Add",
            "invalid arguments to method: Zendra.Tools.Add",
            "invalid arguments to method: Zendra.Tools.Describe",
            "invalid arguments to ctor method: Zendra.Buffer.New",
            "invalid arguments to ctor method: Zendra.Buffer.New",
            "invalid arguments to method: Button.Click",
            "invalid arguments to ctor method: Button.New",
            "invalid arguments to ctor method: Zendra.Tools.New",
        }, r);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void New_only_where_allowed(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // The zero byte inside "ab\0c" counts, giving length 4, and Zendra.Buffer() is the short
        // form of New. rawget skips metatables, so it shows that Button and Tools hold no New
        // entry of their own, although a call to either name still answers with a constructor
        // error.
        var r = lua.DoString("""
            local b = Zendra.Buffer.New("ab\0c")
            local c = Zendra.Buffer()
            return b:Length(), c:Length(), tostring(b), rawget(Button, "New") == nil, rawget(Zendra.Tools, "New") == nil
            """);
        Assert.Equal(new object?[] { 4.0, 0.0, "Buffer(4)", true, true }, r);
        // With no pcall around it, the script error surfaces in the host as LuaScriptException.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("return Component.New()"));
        Assert.Contains("New", ex.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Host_exception_becomes_a_catchable_script_error(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // The host exception's message arrives bare: the caught value equals "disk on fire", with
        // no position or exception type added. The uncaught route below keeps the same rule.
        var r = lua.DoString("""
            local ok, e = pcall(Zendra.Tools.Fail, "disk on fire")
            return ok, e
            """);
        Assert.Equal(new object?[] { false, "disk on fire" }, r);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("Zendra.Tools.Fail('uncaught')"));
        Assert.Equal("uncaught", ex.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Instances_fields_inheritance_identity_and_tostring(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        var button = new Button { Name = "ok" };
        // Has the same name as the first button, so a comparison by contents would wrongly report
        // the two as equal.
        var other = new Button { Name = "ok" };
        lua.SetGlobal("b", button);
        lua.SetGlobal("b2", button);
        lua.SetGlobal("o", other);
        // b and b2 were set from one object and must be the same userdata, which rawequal proves
        // without any metamethod. b == o must be false although both started out with the name
        // "ok".
        var r = lua.DoString("""
            b:Click()
            b:Rename("renamed")
            return b.Clicks, b:GetName(), b.Name, rawequal(b, b2), b == b2, b == o, tostring(b)
            """);
        Assert.Equal(new object?[] { 1.0, "renamed", "renamed", true, true, false, "Component renamed" }, r);
        Assert.Equal(1, button.Clicks);
        Assert.Same(button, lua.GetGlobal("b"));

        // Three kinds of refusal: writing a property without a setter, reading a name that does
        // not exist, and writing a value of the wrong type. The last names Component and not
        // Button, because the text uses the class that declares Name.
        var readOnly = Assert.Throws<LuaScriptException>(() => lua.DoString("b.Clicks = 3"));
        Assert.Contains("Button.Clicks is read-only", readOnly.Message);
        var missing = Assert.Throws<LuaScriptException>(() => lua.DoString("return b.nothing"));
        Assert.Contains("field or property nothing does not exist", missing.Message);
        var badValue = Assert.Throws<LuaScriptException>(() => lua.DoString("b.Name = 5"));
        Assert.Equal("invalid arguments to method: Component.Name", badValue.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Delegate_fields_accept_script_functions(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        var button = new Button();
        lua.SetGlobal("b", button);
        // The handler counts in a Lua global, so its effect can be read back after the host has
        // raised the event.
        lua.DoString("""
            count = 0
            b.onClick = function() count = count + 1 end
            """);
        button.Click();
        button.Click();
        Assert.Equal(2.0, lua.GetGlobal("count"));
        Assert.True(lua.DoString("return type(b.onClick) == 'function'")[0] is true);

        // Assignment replaces the first handler: one click takes count from 2 to 12. Were the old
        // function still attached, it would be 13.
        lua.DoString("b.onClick = Button.SimpleEvent(function() count = count + 10 end)");
        button.Click();
        Assert.Equal(12.0, lua.GetGlobal("count"));

        // The button still holds the delegate after its release, so a click reaches it and must
        // fail with a clear LuaException. Assigning nil from Lua is what empties the field.
        Assert.True(lua.ReleaseDelegate(button.onClick));
        var ex = Assert.Throws<LuaException>(() => button.Click());
        Assert.Contains("disposed", ex.Message);
        lua.DoString("b.onClick = nil");
        Assert.Null(button.onClick);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Byte_array_parameters_and_results_keep_zeros(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // Zeros at both ends would expose code that stops at a terminator, and 255 is not valid
        // UTF-8, so a detour through text would change it. All 4 bytes must survive as argument,
        // result and property.
        var r = lua.DoString("""
            local s = "\0\1\255\0"
            local e = Zendra.Tools.Echo(s)
            local b = Zendra.Buffer.New(s)
            return e == s, #e, b.Data == s
            """);
        Assert.Equal(new object?[] { true, 4.0, true }, r);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Registration_logs_its_cost(LuaRuntimeKind kind)
    {
        var log = new List<string>();
        using var lua = Create(kind, log);
        // One entry must start with this prefix, and the parsing below also needs it to be the
        // first in the log. The number is read with the invariant culture, so a decimal comma on
        // the test machine does not matter.
        Assert.Single(log, l => l.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        double seconds = double.Parse(log[0]["Register lua type cost time: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seconds >= 0);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Same_object_same_userdata_and_slots_freed_after_collection(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        lua.DoString("keep = {}");
        var f = lua.DoString("return function(x) keep[#keep + 1] = x end")[0] as LuaFunction;
        // Each call passes a new Buffer and the script stores it in keep, so 100 distinct objects
        // are held at once.
        for (int i = 0; i < 100; i++)
        {
            f!.Call(new Buffer());
        }

        // An absolute count, so nothing else in a fresh state may occupy a slot.
        Assert.Equal(100, lua.HostObjectCount);
        lua.DoString("keep = nil");
        // Collected twice because Lua needs a further cycle to free a userdata that has a
        // finalizer.
        lua.Collect();
        lua.Collect();
        Assert.Equal(0, lua.HostObjectCount);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Host_operations_work_inside_coroutines(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // A coroutine has its own Lua stack, so host calls must read arguments from and return
        // results to the calling thread. The failed Add comes before the yield, and the second
        // resume shows that neither its error text nor c was lost.
        var r = lua.DoString("""
            local co = coroutine.create(function(n)
              local c = Zendra.Tools.Make(n)
              local ok, e = pcall(Zendra.Tools.Add, {}, 1)
              coroutine.yield(c)
              return c:GetName(), e
            end)
            local _, first = coroutine.resume(co, "inco")
            local _, name, err = coroutine.resume(co)
            return first.Name, name, err
            """);
        Assert.Equal(new object?[] { "inco", "inco", "invalid arguments to method: Zendra.Tools.Add" }, r);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Unregistered_subclass_uses_the_nearest_registered_base(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // Special is not registered, so its members must be found through Component. A bare object
        // has no binding to fall back on and is only required to survive tostring.
        lua.SetGlobal("x", new Special { Name = "sp" });
        lua.SetGlobal("plain", new object());
        var r = lua.DoString("return x:GetName(), x.Name, type(tostring(plain))");
        Assert.Equal(new object?[] { "sp", "sp", "string" }, r);
    }

    private sealed class Special : Component;

    public class Node
    {
        /// <summary>
        /// A single instance, so that two reads can be compared for identity in Lua and in the
        /// host.
        /// </summary>
        public static Node Shared { get; } = new();
    }

    /// <summary>A subclass that is also a collection: handed over as a table, like any unregistered collection.</summary>
    public sealed class Bag : Node, System.Collections.ICollection
    {
        private readonly object[] _items = ["a", "b"];

        public int Count => _items.Length;

        public bool IsSynchronized => false;

        public object SyncRoot => _items;

        public void CopyTo(Array array, int index) => _items.CopyTo(array, index);

        public System.Collections.IEnumerator GetEnumerator() => _items.GetEnumerator();
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Results_typed_as_a_host_class_keep_identity_nil_and_collections(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // Node itself is not registered: its objects are opaque, and an opaque collection is a table.
        using (var r = lua.BeginRegistration())
        {
            // The arms of the switch share the type Node, so the binding sees Node even when a Bag
            // comes back. Only a look at the run-time type can turn the Bag into a table, and null
            // has to become nil.
            r.StaticClass(null, "Nodes", c => c
                .Static("Get", (int which) => which switch { 0 => null, 1 => Node.Shared, _ => new Bag() })
                .Static("Is", (Node n) => ReferenceEquals(n, Node.Shared)));
        }

        // Two calls to Get(1) must give one and the same userdata, which Is can map back to
        // Node.Shared. The bag is a table numbered from 1, so bag[1] is "a".
        var res = lua.DoString("""
            local a, b, bag = Nodes.Get(1), Nodes.Get(1), Nodes.Get(2)
            return Nodes.Get(0) == nil, rawequal(a, b), Nodes.Is(a), type(a), type(bag), #bag, bag[1]
            """);
        Assert.Equal(new object?[] { true, true, true, "userdata", "table", 2.0, "a" }, res);
    }

    public class Shape
    {
        public virtual string Kind() => "shape";
    }

    public class Polygon : Shape
    {
        /// <summary>
        /// Differs from the text bound in Lua later, "polygon, bound", so a result tells whether
        /// virtual dispatch or the nearer binding answered.
        /// </summary>
        public override string Kind() => "polygon";

        public int Sides => 4;
    }

    public sealed class Square : Polygon
    {
        public double Size { get; set; } = 2;
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Properties_below_a_base_without_properties_and_a_base_registered_later(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // Polygon is left out on purpose: Square must find Shape as its nearest registered base
        // across the gap.
        using (var r = lua.BeginRegistration())
        {
            // Shape has operations only; Square has a property of its own.
            r.Class<Shape>(null, "Shape", c => c.Instance("Kind", (Shape s) => s.Kind()).Instance("Name", (Shape _) => "named"));
            r.Class<Square>(null, "Square", c => c.New(() => new Square()).Property("Size", q => q.Size, (q, v) => q.Size = v));
        }

        // Kind is bound on Shape only, yet yields "polygon", because the bound lambda makes a
        // virtual call. The failed read happens inside a Lua function, so its text may carry a
        // script position and only its end is compared.
        var read = lua.DoString("""
            local q = Square.New()
            q.Size = 5
            local ok, e = pcall(function() return q.nothing end)
            return q.Size, q:Kind(), q:Name(), e
            """);
        Assert.Equal(new object?[] { 5.0, "polygon", "named" }, read[..3]);
        Assert.EndsWith("field or property nothing does not exist", (string)read[3]!, StringComparison.Ordinal);

        // Polygon, registered later between them, lends Square its property and its own Kind.
        using (var r = lua.BeginRegistration())
        {
            r.Class<Polygon>(null, "Polygon", c => c.Instance("Kind", (Polygon p) => "polygon, bound").Property("Sides", p => p.Sides));
        }

        // Kind now comes from Polygon's binding, which is nearer than Shape's, while Name is still
        // found on Shape. Size shows that Square's own property outlives the relinking.
        Assert.Equal(new object?[] { 4.0, "polygon, bound", "named", 5.0 }, lua.DoString("local q = Square.New() q.Size = 5 return q.Sides, q:Kind(), q:Name(), q.Size"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Host_calling_back_into_Lua_from_inside_a_coroutine(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        using (var r = lua.BeginRegistration())
        {
            // Both operations run the given function at once, so Lua calls the host and the host
            // calls Lua again while the coroutine is still running.
            r.StaticClass(null, "Back", c => c
                .Static("Call", (LuaFunction f, double x) => (double)f.Call(x)[0]!)
                .Static("Fail", (LuaFunction f) => f.Call()));
        }

        // The first resume logs 21 * 2 = 42 and then "inner", which has no position because error
        // was given level 0. The second calls back with x = 1; a nested coroutine yields 2 to its
        // own wrapper, inside the callback and not across the host call. The body then ends, so
        // resume returns only true, err is nil and the status is "dead".
        var result = lua.DoString("""
            local log = {}
            local co = coroutine.create(function()
              local v = Back.Call(function(x) return x * 2 end, 21)
              log[#log + 1] = v
              local ok, e = pcall(Back.Fail, function() error("inner", 0) end)
              log[#log + 1] = e
              coroutine.yield()
              log[#log + 1] = Back.Call(function(x)
                local inner = coroutine.wrap(function() coroutine.yield(x + 1) end)
                return inner()
              end, 1)
            end)
            coroutine.resume(co)
            local ok, err = coroutine.resume(co)
            return log[1], log[2], log[3], ok, err, coroutine.status(co)
            """);
        Assert.Equal(new object?[] { 42.0, "inner", 2.0, true, null, "dead" }, result);
        // The nested calls in both directions must leave the main stack at its resting height.
        Assert.Equal(LuaState.RestingTop, lua.Api.lua_gettop(lua.Handle));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Raw_operations_take_any_arguments_and_return_several_results(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        IEnumerable<string> names = [];
        using (var r = lua.BeginRegistration())
        {
            r.StaticClass("Zendra", "Calls", c =>
            {
                // Spread returns the argument count followed by the arguments from the first on,
                // so (1, "x", nil) gives 3, 1, "x", nil, with the trailing nil counted. Two picks
                // its branch by type: "q" gives two results, 4 gives 8. Its arity of 1 makes a
                // call with two arguments fail with the usual text.
                c.Raw("Spread", call => call.PushAll([call.Count, .. call.Rest(1)]))
                 .Raw("Two", call => call.Is<string>(1) ? call.PushAll(["s", call.Get<string>(1)]) : call.PushAll([call.Get<double>(1) * 2]), arity: 1)
                 .StaticProperty("Ready", () => true)
                 .Delegate<SimpleEvent>("Handler", f => () => f.Call());
                // Taken inside the registration callback and copied with ToList, so that it can be
                // compared after the block has closed.
                names = c.Names.ToList();
            });
        }

        // Names keeps the order of declaration and includes properties and delegates as well as
        // operations.
        Assert.Equal(["Spread", "Two", "Ready", "Handler"], names);
        var res = lua.DoString("""
            local n, a, b, c = Zendra.Calls.Spread(1, "x", nil)
            local s1, s2 = Zendra.Calls.Two("q")
            local ok, e = pcall(Zendra.Calls.Two, 1, 2)
            return n, a, b, c, s1, s2, Zendra.Calls.Two(4), e
            """);
        Assert.Equal(new object?[] { 3.0, 1.0, "x", null, "s", "q", 8.0, "invalid arguments to method: Zendra.Calls.Two" }, res);
    }

    public enum Mode
    {
        Off,
        On,
        /// <summary>
        /// The gap before 5 means that position and value differ, so Mode(5) gives "Auto" only if
        /// numbers convert by value.
        /// </summary>
        Auto = 5,
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Enums_and_small_integer_types_convert_from_numbers(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        using (var r = lua.BeginRegistration())
        {
            r.StaticClass(null, "Conv", c => c
                .Static("Mode", (Mode m) => m.ToString())
                .Static("Next", (Mode m) => m == Mode.Off ? Mode.On : Mode.Auto)
                .Static("Bytes", (byte b, short s, uint u) => $"{b} {s} {u}"));
        }

        // Next(0) turns Off into On, which reaches Lua as the number 1. Fractions are cut toward
        // zero: 7.9 becomes 7 and -3.7 becomes -3, where rounding down would give -4. The member
        // name 'On' is refused as an argument. pcall stands last so that both of its results are
        // kept.
        var res = lua.DoString("return Conv.Mode(5), Conv.Next(0), Conv.Bytes(7.9, -3.7, 12), pcall(Conv.Mode, 'On')");
        Assert.Equal(new object?[] { "Auto", 1.0, "7 -3 12", false, "invalid arguments to method: Conv.Mode" }, res);
    }

    public readonly record struct Point(double X, double Y)
    {
        public double Length => Math.Sqrt((X * X) + (Y * Y));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Value_types_static_read_only_properties_and_class_names(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        using (var r = lua.BeginRegistration())
        {
            // Length is a property on the host but is bound with Instance, so scripts call it as
            // p:Length(), while x and y are read without a call.
            r.Class<Point>(null, "Point", c => c
                .New((double x, double y) => new Point(x, y))
                .Property("x", p => p.X)
                .Property("y", p => p.Y)
                .Instance("Length", p => p.Length)
                .Static("Add", (Point a, Point b) => new Point(a.X + b.X, a.Y + b.Y)));
        }

        // (1, 2) + (2, 2) is (3, 4), whose length is 5. The two points are made once through New
        // and once by calling the class itself.
        var res = lua.DoString("""
            local p = Point.Add(Point.New(1, 2), Point(2, 2))
            local ok, e = pcall(function() Zendra.Tools.Version = 4 end)
            return p.x, p.y, p:Length(), tostring(Zendra.Tools), e, pcall(Point.Add, p, 1)
            """);
        Assert.Equal(3.0, res[0]);
        Assert.Equal(4.0, res[1]);
        Assert.Equal(5.0, res[2]);
        Assert.Equal("Zendra.Tools", res[3]);
        Assert.EndsWith("Zendra.Tools.Version is read-only", (string)res[4]!);
        Assert.Equal(false, res[5]);
        Assert.Equal("invalid arguments to method: Point.Add", res[6]);
        // The struct comes back to the host as a Point, equal by value.
        Assert.Equal(new Point(3, 4), lua.DoString("return Point(3, 4)")[0]);
    }

    /// <summary>
    /// Holds two doubles just as Point does, so size and layout cannot tell them apart; only the
    /// type can make Values.Width refuse a Point.
    /// </summary>
    public readonly record struct Size(double W, double H);

    /// <summary>
    /// Not registered by the test, to show that a plain struct needs no class binding to pass
    /// through Lua.
    /// </summary>
    public readonly record struct Pair(int A, int B);

    /// <summary>
    /// The string field is a reference, which is what separates this struct from the plain ones.
    /// </summary>
    public readonly record struct Named(string Name, int N);

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Plain_structs_travel_by_value_without_host_slots_and_others_keep_theirs(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        using (var r = lua.BeginRegistration())
        {
            r.Class<Point>(null, "Point", c => c
                .New((double x, double y) => new Point(x, y))
                .Property("x", p => p.X));
            r.Class<Size>(null, "Size", c => c.New((double w, double h) => new Size(w, h)));
            r.StaticClass(null, "Values", c => c
                .Static("Width", (Size s) => s.W)
                .Static("Pair", (int a, int b) => new Pair(a, b))
                .Static("Sum", (object o) => o is Pair p ? p.A + p.B : -1)
                .Static("Named", (string n) => new Named(n, 1))
                .Static("NameOf", (object o) => o is Named n ? n.Name : "?"));
        }

        // Taken after registration, so that later differences come from the values alone.
        int before = lua.HostObjectCount;
        // A hundred points are kept alive at once, yet the count must not move. Values.Sum takes
        // an object, so its answer 5 proves that the userdata turned back into a Pair and not into
        // something opaque.
        var res = lua.DoString("""
            keep = {}
            for i = 1, 100 do keep[i] = Point(i, 0) end
            local pair = Values.Pair(2, 3)
            return keep[100].x, rawequal(keep[1], keep[1]), Values.Width(Size(7, 1)), select(2, pcall(Values.Width, Point(1, 1))),
                Values.Sum(pair), tostring(pair), type(pair)
            """);
        Assert.Equal(new object?[] { 100.0, true, 7.0, "invalid arguments to method: Values.Width", 5.0, new Pair(2, 3).ToString(), "userdata" }, res);
        Assert.Equal(before, lua.HostObjectCount);
        Assert.Equal(new Point(100, 0), lua.DoString("return keep[100]")[0]);

        // A struct holding a reference stays a host object: a slot while Lua holds it, freed by its collection.
        Assert.Equal("n", lua.DoString("named = Values.Named('n') return Values.NameOf(named)")[0]);
        // Exactly one slot is taken, for the Named value in the global; the points in keep still
        // take none.
        Assert.Equal(before + 1, lua.HostObjectCount);
        lua.DoString("named = nil keep = nil");
        lua.Collect();
        lua.Collect();
        Assert.Equal(before, lua.HostObjectCount);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Plain_actions_accept_script_functions_without_registration(LuaRuntimeKind kind)
    {
        // Captures the converted delegate so that the host can call it after the script that
        // supplied the function has ended.
        using var lua = Create(kind);
        Action? kept = null;
        using (var r = lua.BeginRegistration())
        {
            r.StaticClass(null, "Later", c => c.Static("Keep", (Action a) => { kept = a; }));
        }

        lua.DoString("n = 0 Later.Keep(function() n = n + 1 end)");
        // Two calls show that the function stays usable after Keep has returned, and is not bound
        // to a single call.
        kept!();
        kept!();
        Assert.Equal(2.0, lua.GetGlobal("n"));
    }

    /// <summary>
    /// An unknown name must raise an error on both classes, not read as nil. The name set through
    /// l.Name must also be what Shout and GetName see on the host side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Method_only_classes_and_derived_classes_of_classes_with_properties(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        var res = lua.DoString("""
            local t = Zendra.Tools2.New()
            local ok, e = pcall(function() return t.nothing end)
            local l = Label.New()
            l.Name = "quiet"
            local ok2, e2 = pcall(function() return l.missing end)
            return t:Twice(4), e, l:Shout(), l.Name, l:GetName(), e2
            """);
        Assert.Equal(8.0, res[0]);
        Assert.EndsWith("field or property nothing does not exist", (string)res[1]!);
        // The end of a range is exclusive, so 2..5 covers the results at 2, 3 and 4: Shout, Name
        // and GetName.
        Assert.Equal(new object?[] { "QUIET", "quiet", "quiet" }, res[2..5]);
        Assert.EndsWith("field or property missing does not exist", (string)res[5]!);
    }

    private class Animal
    {
        public string Sound { get; set; } = "...";
    }

    private sealed class Dog : Animal
    {
        public string Bark() => "woof " + Sound;
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_base_registered_later_is_linked_to_its_subclasses(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // Dog is registered first, when Animal is still unknown, and in a block of its own so that
        // its binding is complete before the base arrives.
        using (var r = lua.BeginRegistration())
        {
            r.Class<Dog>(null, "Dog", c => c.New(() => new Dog()).Instance("Bark", d => d.Bark()));
        }

        using (var r = lua.BeginRegistration())
        {
            r.Class<Animal>(null, "Animal", c => c.Property("Sound", a => a.Sound, (a, v) => a.Sound = v));
        }

        // Sound is bound only on Animal, so writing it through a Dog works only if the later
        // registration reached the existing subclass. Bark reads the same host property, which
        // confirms that the write went into the object.
        Assert.Equal(new object?[] { "woof grr", "grr" }, lua.DoString("local d = Dog.New() d.Sound = 'grr' return d:Bark(), d.Sound"));
    }
}
