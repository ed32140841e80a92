using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

// Registry references: releases on the Lua thread, or queued until the next call.
public sealed partial class LuaState
{
    internal void QueueRelease(int reference)
    {
        _pendingReleases.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    internal void Release(int reference)
    {
        if (_main == 0)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            QueueRelease(reference);
            return;
        }

        Api.luaL_unref(_main, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Releases the references whose handles were collected or dropped on another thread.</summary>
    internal void FlushReleases()
    {
        if (_main == 0)
        {
            return;
        }

        // Whoever calls into the VM is on the Lua thread.
        EnterThread();

        while (_pendingReleases.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            Api.luaL_unref(_main, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>A new registry reference to the value that reference denotes.</summary>
    internal int NewReference(int reference)
    {
        ThrowIfDisposed();
        Api.lua_rawgeti(_main, LUA_REGISTRYINDEX, reference);
        return Api.luaL_ref(_main, LUA_REGISTRYINDEX);
    }

    internal bool RawEqual(int a, int b)
    {
        ThrowIfDisposed();
        nint L = Handle;
        int top = Api.lua_gettop(L);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, a);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, b);
        bool same = Api.lua_rawequal(L, -1, -2) != 0;
        Api.lua_settop(L, top);
        return same;
    }
}
