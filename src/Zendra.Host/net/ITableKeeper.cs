using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>Where the decoder leaves a hold on every table it makes, so the host keeps them alive as long as it must.</summary>
internal interface ITableKeeper
{
    /// <summary>Keeps the table on top of the stack; the token names it for <see cref="Repoint"/>.</summary>
    int Keep(LuaStack w);

    /// <summary>Makes the hold named by <paramref name="token"/> denote the table on top of the stack instead.</summary>
    void Repoint(LuaStack w, int token);
}
