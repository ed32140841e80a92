/*
 * Resolves a script call by trying the overloads in array order; a negative TryCall result hands
 * the call to the next one.
 */
namespace Zendra.Lua.Binding;

/// <summary>A named host operation: the first overload whose count and types match is called.</summary>
internal sealed class LuaMethod(LuaState state, string errorText, LuaOverload[] overloads) : LuaCallable(state)
{
    /// <summary>
    /// An empty array throws here, at construction, so Invoke can rely on one overload.
    /// </summary>
    private readonly LuaOverload _first = overloads[0];
    private readonly LuaOverload[] _overloads = overloads;

    public string ErrorText { get; } = errorText;

    public override int Invoke(nint L)
    {
        var s = State;
        int n = s.Api.lua_gettop(L);
        int r = _first.TryCall(s, L, n);
        if (r >= 0)
        {
            return r;
        }

        var overloads = _overloads;
        // Index 0 was tried as _first; with one overload, control falls straight to PushError.
        for (int k = 1; k < overloads.Length; k++)
        {
            r = overloads[k].TryCall(s, L, n);
            if (r >= 0)
            {
                return r;
            }
        }

        return s.PushError(L, ErrorText);
    }
}
