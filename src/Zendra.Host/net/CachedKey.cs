using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>A field key held in one VM's registry (swapped as a whole, so a reader never mixes VMs).</summary>
internal sealed record CachedKey(LuaState State, int Reference);
