/*
 * Tests when Lua functions kept by host objects are let go, whether stored through a delegate
 * property or tied by a call to Own. Prelude gives scripts two measures: alive tells whether a
 * named function still exists, and refs counts the functions in the registry, so a test records
 * base first and compares later. The host releases by owner with ReleaseOwned, by delegate with
 * ReleaseDelegate, or by a sweep with ReleaseGoneOwners, whose predicate says which owners are
 * gone.
 */
namespace Zendra.Lua.Tests.Binding;

/// <summary>Script functions tied to the host object that keeps them, released when it goes: checked from Lua with a weak table and the registry.</summary>
public class LuaOwnedFunctionsTests
{
    public sealed class Holder
    {
        public Action? Callback { get; set; }

        /// <summary>
        /// Static, so no Holder owns it: the test that sets it has to release it by its delegate
        /// and clear it.
        /// </summary>
        public static Action? Shared { get; set; }

        public Events Listeners { get; } = new();
    }

    /// <summary>An event living inside its holder: what is added to it goes with the holder.</summary>
    public sealed class Events
    {
        public List<LuaFunction> Added { get; } = [];
    }

    // held: weak-valued, so an entry vanishes once nothing else keeps the function.
    private const string Prelude = """
        held = setmetatable({}, { __mode = "v" })
        function keep(name, f) held[name] = f return f end
        function refs()
          collectgarbage()
          local n = 0
          for _, v in pairs(debug.getregistry()) do if type(v) == "function" then n = n + 1 end end
          return n
        end
        function alive(name) collectgarbage() collectgarbage() return held[name] ~= nil end
        """;

    private static LuaState Create(LuaRuntimeKind kind)
    {
        var lua = Runtimes.Create(kind);
        // Declares Events a part, so functions tied to one count for the Holder through which the
        // script read it.
        lua.PartTypes = t => t == typeof(Events);
        using (var r = lua.BeginRegistration())
        {
            r.Class<Holder>("T", "Holder", c => c
                .New(() => new Holder())
                .Property("callback", h => h.Callback, (h, v) => h.Callback = v)
                .StaticProperty("shared", () => Holder.Shared, v => Holder.Shared = v)
                .Property("listeners", h => h.Listeners));
            r.Class<Events>("T", "Events", c => c
                .Instance("Add", (Events e, LuaFunction f) => Add(e, f)));
        }

        lua.DoString(Prelude);
        return lua;
    }

    /// <summary>
    /// The parameter is a LuaFunction and not a delegate property, so the tie to an owner is made
    /// here by hand. The part is named as owner, yet the release follows its holder.
    /// </summary>
    private static void Add(Events e, LuaFunction f)
    {
        e.Added.Add(f);
        f.State.Own(e, f);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_replaced_callback_is_released_at_once_and_the_last_one_with_its_owner(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // Four functions are stored and two are replaced, so two registry entries remain above
        // base: "second" and "s2". The holder stays in the global h, which keeps it reachable for
        // the host steps that follow.
        var r = lua.DoString("""
            base = refs()
            h = T.Holder.New()
            h.callback = keep("first", function() end)
            h.callback = keep("second", function() end)
            T.Holder.shared = keep("s1", function() end)
            T.Holder.shared = keep("s2", function() end)
            return alive("first"), alive("second"), alive("s1"), alive("s2"), refs() - base, h.callback == held.second
            """);
        Assert.Equal([false, true, false, true, 2.0, true], r);

        var holder = (Holder)lua.GetGlobal("h")!;
        // The result is the number of functions released: only "second" here, and zero when asked
        // again. "s2" is not counted, as it sits in the static property.
        Assert.Equal(1, lua.ReleaseOwned(holder));
        Assert.Equal(0, lua.ReleaseOwned(holder));
        lua.ReleaseDelegate(Holder.Shared);
        Holder.Shared = null;

        // The count is back at base only when both "second" and "s2" have left the registry.
        Assert.Equal([false, 0.0], lua.DoString("return alive('second'), refs() - base"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Functions_added_to_a_part_go_with_the_object_it_was_read_from(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        lua.DoString("""
            base = refs()
            a, b = T.Holder.New(), T.Holder.New()
            a.listeners:Add(keep("a1", function() end))
            a.listeners:Add(keep("a2", function() end))
            b.listeners:Add(keep("b1", function() end))
            """);
        var a = (Holder)lua.GetGlobal("a")!;
        // Both holders are alive and the predicate calls none of them gone, so the sweep must
        // release nothing.
        Assert.Equal(0, lua.ReleaseGoneOwners(_ => false));

        // The sweep asks about the holders, not their events.
        var asked = new List<object>();
        int released = lua.ReleaseGoneOwners(o =>
        {
            asked.Add(o);
            return ReferenceEquals(o, a);
        });

        Assert.Equal(2, released);
        Assert.All(asked, o => Assert.IsType<Holder>(o));
        // The list still holds the two LuaFunction objects after the sweep; they are disposed, not
        // removed.
        Assert.True(a.Listeners.Added.TrueForAll(f => f.IsDisposed));
        Assert.Equal([false, false, true, 1.0], lua.DoString("return alive('a1'), alive('a2'), alive('b1'), refs() - base"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_functions_of_an_owner_that_was_only_collected_go_at_the_next_sweep(LuaRuntimeKind kind)
    {
        using var lua = Create(kind);
        // The do block ends the life of the local h, so after collectgarbage nothing in the script
        // refers to the holder. The registry entry of its callback must not keep it alive.
        lua.DoString("""
            base = refs()
            do local h = T.Holder.New() h.callback = keep("lost", function() end) end
            collectgarbage()
            """);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // The predicate denies that any owner is gone, so the one release can only come from the
        // holder that the .NET collector took.
        Assert.Equal(1, lua.ReleaseGoneOwners(_ => false));
        Assert.Equal([false, 0.0], lua.DoString("return alive('lost'), refs() - base"));
    }
}
