using System.Runtime.CompilerServices;

namespace Zendra.Lua.Binding;

/// <summary>
/// Script functions tied to the host object that keeps them (a component whose field holds a
/// callback, a control whose event has script listeners, a tween with script callbacks), so that
/// they are released when that object goes instead of whenever the collector finds them. Owners
/// are held weakly: an owner that is only collected takes its list with it, and its functions
/// are then released by their finalizers as before. A part (an event or handler list that lives
/// inside a control) stands for the object it was read from.
/// </summary>
internal sealed class LuaOwnedFunctions
{
    private readonly ConditionalWeakTable<object, List<LuaFunction>> _byOwner = [];
    private readonly ConditionalWeakTable<object, object> _partOf = [];
    private readonly List<WeakReference<object>> _owners = [];

    /// <summary>How many owners hold functions (live or not yet swept).</summary>
    public int OwnerCount => _owners.Count;

    /// <summary>Notes that part (a control's event read through a property) belongs to owner.</summary>
    public void NotePart(object part, object owner)
    {
        if (!_partOf.TryGetValue(part, out var known) || !ReferenceEquals(known, owner))
        {
            _partOf.AddOrUpdate(part, owner);
        }
    }

    /// <summary>The object whose going releases what is tied to target: the owner of a part, else target itself.</summary>
    public object OwnerOf(object target) => _partOf.TryGetValue(target, out var owner) ? owner : target;

    public void Attach(object target, LuaFunction function)
    {
        var owner = OwnerOf(target);
        if (!_byOwner.TryGetValue(owner, out var functions))
        {
            functions = [];
            _byOwner.Add(owner, functions);
            _owners.Add(new WeakReference<object>(owner));
        }

        // Released ones leave, so an owner whose callback is replaced often stays small.
        functions.RemoveAll(static f => f.IsDisposed);
        functions.Add(function);
    }

    /// <summary>Releases every function tied to owner; the number released.</summary>
    public int Release(object owner)
    {
        if (!_byOwner.TryGetValue(owner, out var functions))
        {
            return 0;
        }

        _byOwner.Remove(owner);
        int released = 0;
        foreach (var f in functions)
        {
            if (!f.IsDisposed)
            {
                f.Dispose();
                released++;
            }
        }

        return released;
    }

    /// <summary>Releases the functions of every owner that gone says is gone; the number released.</summary>
    public int Sweep(Func<object, bool> gone)
    {
        int released = 0;
        int kept = 0;
        for (int i = 0; i < _owners.Count; i++)
        {
            var weak = _owners[i];
            if (!weak.TryGetTarget(out var owner) || !_byOwner.TryGetValue(owner, out _))
            {
                continue;
            }

            if (gone(owner))
            {
                released += Release(owner);
                continue;
            }

            _owners[kept++] = weak;
        }

        _owners.RemoveRange(kept, _owners.Count - kept);
        return released;
    }
}
