using Zendra.Lua;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// A multicast callback of a widget: handlers are added and removed one at a time, from the host
/// or from scripts. A script function is released when it is removed or the list is cleared.
/// </summary>
public sealed class ScriptHandlers<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<(LuaFunction Function, TDelegate Handler)> _scripts = [];
    private TDelegate[] _handlers = [];

    public int Count => _handlers.Length;

    /// <summary>A snapshot: handlers added or removed while calling take effect on the next call.</summary>
    public TDelegate[] Handlers => _handlers;

    public void Add(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = [.. _handlers, handler];
    }

    public void Remove(TDelegate handler)
    {
        var i = Array.IndexOf(_handlers, handler);
        if (i >= 0)
        {
            _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
        }
    }

    /// <summary>Adds a script function through the delegate made from it.</summary>
    public void AddScript(LuaFunction function, TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(function);
        _scripts.Add((function, handler));
        Add(handler);
    }

    /// <summary>Removes the first handler made from the same script function; both handles are released.</summary>
    public bool RemoveScript(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        for (var i = 0; i < _scripts.Count; i++)
        {
            if (SameFunction(_scripts[i].Function, function))
            {
                var (kept, handler) = _scripts[i];
                _scripts.RemoveAt(i);
                Remove(handler);
                kept.Dispose();
                function.Dispose();
                return true;
            }
        }

        function.Dispose();
        return false;
    }

    /// <summary>Removes every handler and releases the script functions.</summary>
    public void Clear()
    {
        foreach (var (function, _) in _scripts)
        {
            function.Dispose();
        }

        _scripts.Clear();
        _handlers = [];
    }

    private static bool SameFunction(LuaFunction a, LuaFunction b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (!ReferenceEquals(a.State, b.State) || a.IsDisposed || b.IsDisposed)
        {
            return false;
        }

        var stack = new LuaStack(a.State);
        var top = stack.Top;
        stack.Push(a);
        stack.Push(b);
        var same = stack.RawEqual(-1, -2);
        stack.SetTop(top);
        return same;
    }
}
