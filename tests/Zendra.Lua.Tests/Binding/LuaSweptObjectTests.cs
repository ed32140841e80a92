/*
 * Checks that host objects without a __gc metamethod leave the host's count once Lua has collected
 * their userdata, and that live ones keep their identity. Create registers Note, a class that
 * carries its own slot, on a fresh state. The tests hand notes to Lua, then alternate Collect with
 * SweepIfCollected and look at HostObjectCount or at the userdata. That order matters, since a
 * sweep can only free what a collection has already taken.
 */
namespace Zendra.Lua.Tests.Binding;

/// <summary>Host objects whose userdata have no __gc: their slots are freed by a sweep after Lua collects them.</summary>
public class LuaSweptObjectTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Kept_ones_stay_whole_and_the_rest_are_freed_after_a_collection(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        lua.DoString("""
            keep = {}
            function take(n, i) if i % 100 == 0 then keep[#keep + 1] = n end return n:Text() end
            """);
        var take = lua.GetFunction("take")!;
        var before = lua.HostObjectCount;
        for (var i = 0; i < 3000; i++)
        {
            // Only i = 0, 100, ... 2900 are stored in keep; the other 2970 notes are unreachable
            // from Lua once take returns.
            Assert.Equal("note " + i, take.Invoke<Note, int, string>(new Note("note " + i), i));
        }

        // Collected, then swept (a whole cycle has ended since the last look); the kept ones stay.
        for (var round = 0; round < 2; round++)
        {
            lua.Collect();
            lua.Objects.SweepIfCollected(lua.Handle);
        }

        // 3000 / 100 = 30 survivors; subtracting before leaves out whatever was counted before the
        // first note.
        Assert.Equal(30, lua.HostObjectCount - before);
        var texts = lua.DoString("""
            local t = {}
            for i, n in ipairs(keep) do t[i] = n:Text() .. "/" .. tostring(n) .. "/" .. n.Length end
            return table.concat(t, ",")
            """)[0];
        Assert.Equal(string.Join(",", Enumerable.Range(0, 30).Select(i => "note " + (i * 100) + "/Note(note " + (i * 100) + ")/" + ("note " + (i * 100)).Length)), texts);
        // Confirms the premise: with no __gc on the metatable, the drop in the count must come
        // from the sweep.
        Assert.Equal(false, lua.DoString("return getmetatable(keep[1]).__gc ~= nil")[0]);

        lua.DoString("keep = nil");
        for (var round = 0; round < 2; round++)
        {
            lua.Collect();
            lua.Objects.SweepIfCollected(lua.Handle);
        }

        Assert.Equal(0, lua.HostObjectCount - before);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_same_live_object_gives_the_same_userdata_even_after_sweeps(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        lua.DoString("function same(a, b) return rawequal(a, b) end; function hold(n) held = n end");
        var note = new Note("n");
        lua.GetFunction("hold")!.Call(note);
        lua.Collect();
        lua.Objects.SweepIfCollected(lua.Handle);
        lua.Collect();
        lua.Objects.SweepIfCollected(lua.Handle);

        // rawequal ignores any __eq, so this is true only if both arguments arrive as one and the
        // same userdata.
        Assert.True(lua.GetFunction("same")!.Invoke<Note, Note, bool>(note, note));
        Assert.Equal(true, lua.DoString("return held:Text() == 'n'")[0]);
        var held = lua.DoString("return held")[0];
        Assert.Same(note, held);
    }

    private static LuaState Create(LuaRuntimeKind kind)
    {
        var lua = LuaRegistrationTests.Create(kind);
        using (var r = lua.BeginRegistration())
        {
            r.Class<Note>("Zendra", "Note", c => c
                .Instance("Text", n => n.Text)
                .Property("Length", n => n.Text.Length));
        }

        return lua;
    }

    private sealed class Note(string text) : ILuaSweptObject
    {
        public string Text { get; } = text;

        /// <summary>
        /// The interface needs a setter because the slot is stored on the object itself.
        /// </summary>
        public LuaSweptSlot LuaSlot { get; set; }

        public override string ToString() => "Note(" + Text + ")";
    }
}
