/*
 * Drives LuaStack by hand on a VM of each runtime and checks the outcome through tables and a
 * script. Each test records the stack top, builds values in the slots above it, takes a handle
 * with TableAt and then restores the recorded top.
 */
namespace Zendra.Lua.Tests;

public class LuaStackTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Builds_nested_tables_a_script_reads_and_leaves_the_stack_as_found(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var w = new LuaStack(lua);
        int top = w.Top;
        w.PushString("name"u8);
        int key = w.Reference();

        // {name = "a\0b", ok = true, list = {10, 20}}, raw writes only.
        w.PushTable(0, 3);
        int t = w.Top;
        w.PushReferenced(key);
        w.PushString("a\0b"u8);
        w.SetField(t);
        w.PushString("ok"u8);
        w.PushBoolean(true);
        w.SetField(t);
        w.PushString("list"u8);
        w.PushTable(2, 0);
        w.PushNumber(10);
        // Index -2 is the list table, just below the number. SetIndex has to take the number off,
        // or -2 would point at 10 instead of the table once 20 is pushed.
        w.SetIndex(-2, 1);
        w.PushNumber(20);
        w.SetIndex(-2, 2);
        w.SetField(t);
        using var made = w.TableAt(t);
        w.SetTop(top);

        Assert.Equal(LuaState.RestingTop, lua.Api.lua_gettop(lua.Handle));
        lua.SetGlobal("made", made);
        var r = lua.DoString("return #made.name, made.ok, made.list[1] + made.list[2], #made.list");
        Assert.Equal(new object?[] { 3.0, true, 30.0, 2.0 }, r);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Replace_and_push_of_a_handle_move_values_between_slots(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        using var outer = lua.NewTable();
        var w = new LuaStack(lua);
        int top = w.Top;
        w.Push(outer);
        w.PushTable(1, 0);
        w.PushNumber(7);
        w.SetIndex(-2, 1);
        w.PushCopy(-1);
        // The copy overwrites the slot that held outer, so TableAt(top + 1) now yields the new
        // table. The table behind outer is not written to, which is why outer[1] is still null.
        w.Replace(top + 1);
        using var replaced = w.TableAt(top + 1);
        w.SetTop(top);
        Assert.Equal(7.0, replaced[1]);
        Assert.Null(outer[1]);
    }
}
