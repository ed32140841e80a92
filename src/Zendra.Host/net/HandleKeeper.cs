using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// Keeps each table as a <see cref="LuaTable"/> handle in a caller's list. The caller's own
/// table is the root: an array with an empty "pname" at the top re-points the caller's handle.
/// </summary>
internal sealed class HandleKeeper : ITableKeeper
{
    public const int RootToken = -1;
    private const int Unheld = -2;

    private readonly LuaState _lua;
    private readonly LuaTable _root;
    private readonly List<LuaTable>? _tableList;
    private readonly List<LuaTable> _made = [];

    public HandleKeeper(LuaTable root, List<LuaTable>? tableList)
    {
        _lua = root.State;
        _root = root;
        _tableList = tableList;
    }

    public int Keep(nint L)
    {
        if (_tableList is null)
        {
            return Unheld;
        }

        var table = (LuaTable)_lua.ToObject(L, -1)!;
        _tableList.Add(table);
        _made.Add(table);
        return _made.Count - 1;
    }

    public void Repoint(nint L, int token)
    {
        var target = token == RootToken ? _root : token >= 0 ? _made[token] : null;
        if (target is null)
        {
            return;
        }

        using var replacement = (LuaTable)_lua.ToObject(L, -1)!;
        target.Repoint(replacement);
    }
}
