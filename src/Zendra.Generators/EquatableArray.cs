/*
 * Wraps a private copy of a sequence and gives it value equality, which records holding it pick up
 * in their own comparison.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

namespace Zendra.Generators;

/// <summary>An immutable array compared by its items, so generator models cache between edits.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    /// <summary>
    /// Null only in a default instance, which counts, enumerates, compares and hashes as an empty
    /// array.
    /// </summary>
    private readonly T[]? _items;

    public EquatableArray(IEnumerable<T> items) => _items = items.ToArray();

    public int Count => _items?.Length ?? 0;

    public T this[int index] => _items![index];

    public bool Equals(EquatableArray<T> other) => this.SequenceEqual(other);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    /// <summary>
    /// Order counts, as in Equals: the ints [1, 2] give 17 * 31 + 1 = 528, then 528 * 31 + 2 =
    /// 16370.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = 17;
        foreach (var item in this)
        {
            hash = (hash * 31) + (item?.GetHashCode() ?? 0);
        }

        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? [])).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
