using System.Runtime.CompilerServices;

namespace Zendra.Lua.Binding;

/// <summary>
/// Script functions tied to the host object that keeps them (a component whose field holds a
/// callback, a control whose event has script listeners, a tween with script callbacks), so that
/// they are released when that object goes instead of whenever the collector finds them. Owners
/// are held weakly: the functions of an owner that was only collected are released by the next
/// sweep. A part (an event or handler list that lives
/// inside a control) stands for the object it was read from.
/// </summary>
internal sealed class LuaOwnedFunctions
{
    private readonly ConditionalWeakTable<object, Entry> _byOwner = [];
    private readonly ConditionalWeakTable<object, object> _partOf = [];

    // The sweep walks these directly: no table lookup per owner and frame.
    private readonly List<Entry> _entries = [];
    private int _nextPrune = 64;

    /// <summary>How many owners hold functions (live or not yet swept).</summary>
    public int OwnerCount => _entries.Count;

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
        if (!_byOwner.TryGetValue(owner, out var entry))
        {
            entry = new Entry(owner);
            _byOwner.Add(owner, entry);
            _entries.Add(entry);

            // Without a host sweeping, collected owners are still let go now and then.
            if (_entries.Count >= _nextPrune)
            {
                Sweep(static _ => false);
                _nextPrune = Math.Max(64, _entries.Count * 2);
            }
        }

        // Released ones leave, so an owner whose callback is replaced often stays small.
        entry.Functions.RemoveAll(static f => f.IsDisposed);
        entry.Functions.Add(function);
    }

    /// <summary>Releases every function tied to owner; the number released.</summary>
    public int Release(object owner)
    {
        if (!_byOwner.TryGetValue(owner, out var entry))
        {
            return 0;
        }

        // The emptied entry leaves the list at the next sweep.
        _byOwner.Remove(owner);
        return entry.ReleaseAll();
    }

    /// <summary>Releases the functions of every owner that gone says is gone; the number released.</summary>
    public int Sweep(Func<object, bool> gone)
    {
        int released = 0;
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Functions.Count == 0)
            {
                continue;
            }

            // An owner that was only collected: its functions are let go here rather than by finalizers.
            if (!entry.Owner.TryGetTarget(out var owner))
            {
                released += entry.ReleaseAll();
                continue;
            }

            if (gone(owner))
            {
                _byOwner.Remove(owner);
                released += entry.ReleaseAll();
                continue;
            }

            _entries[kept++] = entry;
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
        return released;
    }

    private sealed class Entry(object owner)
    {
        public WeakReference<object> Owner { get; } = new(owner);

        public List<LuaFunction> Functions { get; } = [];

        public int ReleaseAll()
        {
            int released = 0;
            foreach (var f in Functions)
            {
                if (!f.IsDisposed)
                {
                    f.Dispose();
                    released++;
                }
            }

            Functions.Clear();
            return released;
        }
    }
}
