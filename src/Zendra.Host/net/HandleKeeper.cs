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

    private readonly LuaTable _root;
    private readonly List<LuaTable>? _tableList;
    private readonly List<LuaTable> _made = [];

    public HandleKeeper(LuaTable root, List<LuaTable>? tableList)
    {
        _root = root;
        _tableList = tableList;
    }

    public int Keep(LuaStack w)
    {
        if (_tableList is null)
        {
            return Unheld;
        }

        var table = w.TableAt(-1);
        _tableList.Add(table);
        _made.Add(table);
        return _made.Count - 1;
    }

    public void Repoint(LuaStack w, int token)
    {
        var target = token == RootToken ? _root : token >= 0 ? _made[token] : null;
        if (target is null)
        {
            return;
        }

        using var replacement = w.TableAt(-1);
        target.Repoint(replacement);
    }
}
