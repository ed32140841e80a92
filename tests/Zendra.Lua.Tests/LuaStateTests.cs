/*
 * Exercises LuaState on each runtime: running chunks, calling global functions by name, passing
 * tables, bytes and numbers across, and turning script errors into exceptions. Most tests define
 * globals with DoString, fetch them with GetFunction or CallFunction, and compare the returned
 * object array, in which Lua numbers arrive as doubles. The VM belongs to its test and is disposed
 * at the end, so globals do not carry over from one test to the next.
 */
namespace Zendra.Lua.Tests;

public class LuaStateTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void DoString_returns_the_chunk_results(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var r = lua.DoString("return 1 + 2, 'a' .. 'b', true, nil");
        // The trailing nil keeps its place as a null element, so the array has four entries, not
        // three.
        Assert.Equal(new object?[] { 3.0, "ab", true, null }, r);
        Assert.Equal(kind, lua.Runtime);
        // LuaJIT also reports "Lua 5.1" in _VERSION, so jit.version has to be asked first to tell
        // the two runtimes apart.
        string version = (string)lua.DoString("return jit and jit.version or _VERSION")[0]!;
        Assert.StartsWith(kind == LuaRuntimeKind.LuaJit ? "LuaJIT" : "Lua 5.1", version);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Script_error_reaches_the_caller_with_message_and_traceback(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        // The leading @ makes Lua treat the chunk name as a file name, so messages start with
        // "game.lua:1:" instead of a quoted piece of the source.
        lua.DoString("function fail(x) error('bad ' .. x) end", "@game.lua");
        var ex = Assert.Throws<LuaScriptException>(() => lua.GetFunction("fail")!.Call("thing"));
        Assert.Equal("game.lua:1: bad thing", ex.Message);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        Assert.Contains("game.lua:1", ex.LuaTraceback);

        // The VM is still usable and its stack is clean.
        Assert.Equal(LuaState.RestingTop, lua.Api.lua_gettop(lua.Handle));
        Assert.Equal(2.0, lua.DoString("return 2")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Calls_keep_the_traceback_handler_when_its_resident_slot_is_gone_or_covered(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        lua.DoString("""
            function fail(x) error('bad ' .. x) end
            function add(a, b) return a + b end
            function impostor(e) impostorRan = true return e end
            """, "@game.lua");
        var fail = lua.GetFunction("fail")!;
        var add = lua.GetFunction("add")!;
        using var impostor = lua.GetFunction("impostor")!;
        string? nestedTraceback = null;
        using (var r = lua.BeginRegistration())
        {
            // Called from a script, this host function's own frame has the impostor in slot 1.
            r.StaticClass(null, "Nested", c => c.Static("Fail", (LuaFunction f) =>
            {
                // The nested error is caught inside the host function, so the script that called
                // it carries on. The traceback is stored here and checked after the script
                // returns.
                nestedTraceback = Assert.Throws<LuaScriptException>(() => fail.Call("inside")).LuaTraceback;
                return (double)add.Call(1.0, 2.0)[0]! + add.Invoke<double, double, double>(3, 4);
            }));
        }

        // Gone: a host caller cleared the main stack. Covered: another function took slot 1.
        var stack = new LuaStack(lua);
        foreach (bool covered in new[] { false, true })
        {
            // Top 0 removes the resident slot as well, so the first pass calls with an empty stack
            // and the second with the impostor alone in slot 1.
            stack.SetTop(0);
            if (covered)
            {
                stack.Push(impostor);
            }

            int top = stack.Top;
            var ex = Assert.Throws<LuaScriptException>(() => fail.Call("thing"));
            Assert.Equal("game.lua:1: bad thing", ex.Message);
            Assert.Contains("stack traceback:", ex.LuaTraceback);
            // Call passes and returns objects while Invoke is typed, so both ways of calling are
            // tried right after the failure: 1 + 2 = 3 and 3 + 4 = 7.
            Assert.Equal(new object?[] { 3.0, 7.0 }, [add.Call(1.0, 2.0)[0], add.Invoke<double, double, double>(3, 4)]);
            // One failed call and two good ones must leave the height as it was: 0 in the first
            // pass, 1 in the second.
            Assert.Equal(top, stack.Top);
        }

        // The result is 3 + 7 from the two add calls made after the nested failure, so 10 shows
        // that the VM still worked inside the host function.
        Assert.Equal(10.0, lua.DoString("return Nested.Fail(impostor)")[0]);
        Assert.Contains("stack traceback:", nestedTraceback);
        // The impostor sets this global when it runs. Null proves that it was not used as the
        // error handler, even though it sat in the slot where the handler normally is.
        Assert.Null(lua.GetGlobal("impostorRan"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Error_values_that_are_not_strings_are_described(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("error({ code = 1 })"));
        // The table has no text of its own to show, so the message names its Lua type.
        Assert.Equal("(error object is a table value)", ex.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Syntax_error_is_a_script_exception(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        // The chunk fails to compile and no Lua code runs, yet the caller gets the same exception
        // type as for a run-time error, with the position in front.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("return +", "@x.lua"));
        Assert.StartsWith("x.lua:1:", ex.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void CallFunction_resolves_dotted_names_and_caches_them(LuaRuntimeKind kind)
    {
        var log = new List<string>();
        using var lua = Runtimes.Create(kind, log);
        lua.DoString("Game = { inner = { } } function Game.OnInitOK(a, b) return a * b end function Game.inner.f() return 'deep' end function top() return 'top' end");
        Assert.Equal(new object?[] { 6.0 }, lua.CallFunction("Game.OnInitOK", 2, 3));
        Assert.Equal(new object?[] { "deep" }, lua.CallFunction("Game.inner.f"));
        Assert.Equal(new object?[] { "top" }, lua.CallFunction("top"));
        // The second lookup returns the same object, so callers share one handle and disposing it
        // affects them all.
        Assert.Same(lua.GetFunction("Game.OnInitOK"), lua.GetFunction("Game.OnInitOK"));

        // A missing function gives null and one warning instead of an exception. It makes no
        // difference whether the first name is absent (Network) or just the last one
        // (Game.Missing).
        Assert.Null(lua.CallFunction("Network.OnSocket", 100));
        Assert.Null(lua.CallFunction("Game.Missing"));
        Assert.Equal(["Warning: Lua function Network.OnSocket not exists", "Warning: Lua function Game.Missing not exists"], log);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void CallFunction_by_module_and_name_matches_the_dotted_name(LuaRuntimeKind kind)
    {
        var log = new List<string>();
        using var lua = Runtimes.Create(kind, log);
        lua.DoString("Game = { inner = { } } function Game.OnInitOK(a, b) return a * b end function Game.inner.f() end");
        // Concat builds the string at run time, so it equals "Game" but is a different object. A
        // lookup that compared references alone would miss it.
        string module = string.Concat("Ga", "me");

        Assert.Equal(new object?[] { 6.0 }, lua.CallFunction("Game", "OnInitOK", 2, 3));
        Assert.Equal(new object?[] { 12.0 }, lua.CallFunction(module, "OnInitOK", 3, 4));
        // Both forms of the name lead to the same cached function object.
        Assert.Same(lua.GetFunction("Game.OnInitOK"), lua.GetFunction("Game", "OnInitOK"));
        // A function that returns nothing gives an empty array, which keeps it distinct from the
        // null for a function that does not exist.
        Assert.Empty(lua.CallFunction("Game.inner", "f")!);

        // A disposed function is looked up again.
        lua.GetFunction("Game", "OnInitOK")!.Dispose();
        Assert.Equal(new object?[] { 2.0 }, lua.CallFunction("Game", "OnInitOK", 1, 2));

        Assert.Null(lua.CallFunction("Network", "OnSocket", 100));
        Assert.Equal(["Warning: Lua function Network.OnSocket not exists"], log);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Run_calls_with_typed_arguments_and_drops_the_results(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        // f stores the argument count followed by the arguments, joined with commas, so "2,a,2"
        // means two arguments, a and 2. The values 1 and 2 that it returns are there for Run to
        // drop.
        lua.DoString("seen = {} function f(...) seen[#seen + 1] = table.concat({ tostring(select('#', ...)), ... }, ',') return 1, 2 end function bad() error('boom') end");
        var f = lua.GetFunction("f")!;
        f.Run();
        f.Run(1.5);
        f.Run("a", 2);
        // The boolean goes in as the text "True" because table.concat raises an error on boolean
        // values.
        f.Run("a", true.ToString(), 3);
        var ex = Assert.Throws<LuaScriptException>(() => lua.GetFunction("bad")!.Run(1));
        f.Dispose();

        Assert.Equal(new object?[] { "0", "1,1.5", "2,a,2", "3,a,True,3" }, lua.DoString("return unpack(seen)"));
        // Lua puts the chunk position in front of "boom", so the end of the message is what gets
        // compared.
        Assert.EndsWith("boom", ex.Message, StringComparison.Ordinal);
        // Assert.Throws wants the exact type, so using a disposed function must raise LuaException
        // itself and not the LuaScriptException used for script errors.
        Assert.Equal("the Lua function has been disposed", Assert.Throws<LuaException>(() => f.Run(1)).Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Name_lookup_reads_without_metamethods(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        // Through the metatable any name in T would yield a function. A null result therefore
        // shows a raw read, and called staying false shows that __index did not run.
        lua.DoString("called = false T = setmetatable({}, { __index = function() called = true return function() end end })");
        Assert.Null(lua.GetFunction("T.f"));
        Assert.Equal(false, lua.GetGlobal("called"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Disposed_function_fails_at_once_and_runs_nothing(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        lua.DoString("count = 0 function bump() count = count + 1 end");
        var f = lua.GetFunction("bump")!;
        f.Call();
        f.Dispose();
        var ex = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains("disposed", ex.Message);
        // The count is still 1 from the call before Dispose, so the refused call did not reach the
        // script.
        Assert.Equal(1.0, lua.GetGlobal("count"));

        // The cache hands out a fresh reference after the old one was released.
        var again = lua.GetFunction("bump")!;
        Assert.NotSame(f, again);
        again.Call();
        Assert.Equal(2.0, lua.GetGlobal("count"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Byte_strings_with_zeros_round_trip(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        // Zeros stand at the start, in the middle and at the end to catch code that stops at a
        // terminator. 0xFF and 0xFE cannot occur in UTF-8, so a detour through text would change
        // them.
        byte[] data = [0, 1, 2, 0, 0xFF, 0xFE, 0x80, 0];
        lua.DoString("function echo(s) return s, #s end");
        var t = lua.NewTable();
        t["bytes"] = data;
        Assert.Equal(data, t.GetBytes("bytes"));
        var r = lua.GetFunction("echo")!.Call(data);
        Assert.Equal((double)data.Length, r[1]);
        // C# turns the doubled backslashes into single ones, so Lua sees '\0a\0', which is three
        // bytes long: 3 + 5 = 8.
        Assert.Equal(new object?[] { 8.0 }, lua.DoString("local s = '\\0a\\0' return #s + 5"));
        string withZero = "a\0b";
        Assert.Equal(withZero, lua.GetFunction("echo")!.Call(withZero)[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Tables_by_string_and_integer_keys(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var t = lua.NewTable();
        t["name"] = "x";
        t[1] = 10;
        t[2] = 20.5;
        t["flag"] = true;
        // Length covers the integer keys 1 and 2, whereas Pairs below counts the two string keys
        // as well and gives 4.
        Assert.Equal(2, t.Length);
        lua.SetGlobal("T", t);
        Assert.Equal(new object?[] { "x", 10.0, 20.5, true }, lua.DoString("return T.name, T[1], T[2], T.flag"));
        Assert.Equal(4, t.Pairs().Count);

        var inner = (LuaTable)lua.DoString("return { a = { b = 'c' } }")[0]!;
        Assert.Equal("c", ((LuaTable)inner["a"]!)["b"]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Repointed_table_denotes_the_other_table(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var a = lua.NewTable();
        var b = lua.NewTable();
        a["old"] = 1;
        b[1] = "first";
        // From here on both handles denote b's table: "old" is no longer visible through a, and a
        // write through a shows up in b.
        a.Repoint(b);
        a[2] = "second";
        Assert.Null(a["old"]);
        Assert.Equal("second", b[2]);
        Assert.Equal(2, b.Length);
        b.Dispose();
        // The handle a keeps its own hold on the table, so it still works after b has been
        // disposed.
        Assert.Equal("first", a[1]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Typed_table_reads(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var t = (LuaTable)lua.DoString("return { n = 42.9, s = 'x', [1] = -3, flag = true }")[0]!;
        // The fraction is cut off, not rounded: 42.9 gives 42 for int and long, while double keeps
        // 42.9.
        Assert.Equal(42, t.Get<int>("n"));
        Assert.Equal(42L, t.Get<long>("n"));
        Assert.Equal(42.9, t.Get<double>("n"));
        Assert.Equal("x", t.Get<string>("s"));
        Assert.Equal(-3, t.Get<int>(1));
        Assert.True(t.Get<bool>("flag"));
        // A value of the wrong type gives the default instead of an exception: 0 for the text 'x'
        // read as int. A missing key gives null for string in the same way.
        Assert.Equal(0, t.Get<int>("s"));
        Assert.Null(t.Get<string>("missing"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_function_reader_serves_require(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        // The reader receives the name given to require and returns the source bytes, or null when
        // it has no such file. The chunk's return value, 7, becomes the value of the module.
        lua.FileReader = LuaFileReader.FromFunction(name => name == "m" ? "return 7"u8.ToArray() : null);
        Assert.Equal(new object?[] { 7.0 }, lua.DoString("return require 'm'"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_VM_runs_on_a_thread_started_after_the_runtime_was_loaded(LuaRuntimeKind kind)
    {
        // This VM is created and disposed on the test thread, so the native library is already
        // loaded when the new thread starts.
        using (Runtimes.Create(kind))
        {
        }

        object? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var lua = Runtimes.Create(kind);
                result = lua.DoString("local cjson = require 'cjson' local t = {} for i = 1, 100 do t[i] = 'x' .. i end return cjson.encode({ n = #t })")[0];
            }
            catch (Exception ex)
            {
                // An exception that escaped from a plain thread would end the test process, so it
                // is kept and asserted after Join, which also makes both locals readable here.
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.Equal("{\"n\":100}", result);
    }

    [Fact]
    public void LuaJit_VMs_compile_hot_loops_or_run_with_the_compiler_off()
    {
        // Several live VMs at once compete for the few MiB where machine code can go: none may be
        // left with a compiler that aborts every trace (a hot loop costing microseconds an iteration).
        var log = new List<string>();
        // ToList creates all six VMs now and keeps them alive together. Left as a lazy query, each
        // enumeration would create new ones.
        var vms = Enumerable.Range(0, 6).Select(_ => Runtimes.Create(LuaRuntimeKind.LuaJit, log)).ToList();
        try
        {
            foreach (var lua in vms)
            {
                // A loop of 1000 rounds is well past the point where LuaJIT by default starts to
                // compile, so trace 1 must exist if the compiler works. In the middle of a return
                // list jit.status() is cut to its first value, which leaves exactly two results.
                var state = lua.DoString("""
                    local x = 0
                    for i = 1, 1000 do x = x + i end
                    return jit.status(), require("jit.util").traceinfo(1) ~= nil
                    """);
                Assert.True(state[0] is false || state[1] is true, "the compiler is on but made no trace");
            }

            // The number of VMs with the compiler off must equal the number of warnings, so a VM
            // that falls back to the interpreter cannot do so silently. Both are 0 when machine
            // code could be allocated for all six.
            int off = vms.Count(lua => lua.DoString("return jit.status()")[0] is false);
            Assert.Equal(off, log.Count(l => l == "Warning: LuaJIT could not allocate machine code near its library: the JIT compiler is off for this VM"));
        }
        finally
        {
            vms.ForEach(v => v.Dispose());
        }
    }
}
