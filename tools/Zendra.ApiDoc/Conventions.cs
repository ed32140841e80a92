/*
 * Holds the hand-written rules page as a constant, which ApiReference.Generate puts among the
 * generated files unchanged. Module pages and the header of zendra.lua point to it by name.
 * Nothing here is derived from the registration, so a change in how values cross into Lua has to
 * be carried into this text by hand.
 */
namespace Zendra.ApiDoc;

/// <summary>The page of rules every class page relies on: how values, collections and callbacks cross into Lua.</summary>
public static class Conventions
{
    /// <summary>
    /// Serves both as the file's key in the generated set and as a relative link target, which
    /// works because the pages share one folder.
    /// </summary>
    public const string Page = "conventions.md";

    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so the Markdown
    /// starts at column zero; a line indented less would not compile. The blank line before the
    /// closing quotes gives the page its final newline. Quotes and braces stand as written because
    /// the string is not interpolated. The pair shape, Key and Value, is also spelled out in
    /// LuaTypeNames.Of, so the two must change together.
    /// </summary>
    public const string Text = """
        # Conventions

        How host values reach scripts and come back. Every class page relies on these rules.

        ## Collections

        Arrays, lists, queues and dictionaries the host hands to a script (results, fields and
        properties, the arguments of a callback such as the assets a `LoadPrefab` callback receives,
        `ResourceManager.bundles`, `TesmoUtils.gameItemsCache`, `NetworkManager.sEvents`) arrive as
        new Lua tables:

        - sequences are 1-based: `#t` is the length, `t[1]` .. `t[#t]` the elements in the host's
          order, `for i, v in ipairs(t)` walks them. There is no `t[0]`, `t.Length` or `t.Count`.
        - dictionaries are keyed tables: `t[key]`, `for k, v in pairs(t)`. A key that is a host
          object is that object's userdata (the same one scripts get elsewhere), so `t[obj]` finds it.
        - a key-value pair inside a sequence (an entry of `sEvents`) is `{ Key = k, Value = v }`.
        - an empty host value is nil: a null element leaves a hole in a sequence, a null
          dictionary value leaves no entry.

        Each read makes a fresh copy: changing the table changes nothing in the host. Change a
        collection through the host's operations, or assign a whole new table where the property
        is writable (`rm.bundles = { ["ui.resb"] = bundle }`).

        Where the host takes an array, a list or a dictionary, pass a Lua table: a sequence
        `{ a, b, c }` for an array or list, a keyed table for a dictionary, `{ Key = k, Value = v }`
        for a pair; nil stands for none. Every element must fit the element type, or the call
        fails with "invalid arguments to method: ...".

        ## Callbacks

        A script function handed to the host (assigned to a delegate-typed field, added as a
        listener, given to a tween) is kept by the host object it went to, and let go (so the
        collector may take it and what it refers to) when:

        - a new value replaces it in the field, or nil clears the field;
        - the listener is removed (`RemoveAllListeners`, `removeListener`, `RemoveClick`, ...);
        - the object goes: the component or scene object is destroyed (a listener of a control's
          event goes with the control), or the tween is killed (also when it completes and kills
          itself). This happens at the end of the frame after the object went.

        Functions handed over for one call (an HTTP request, a bundle load, a native call) are
        called and then dropped.

        """;
}
