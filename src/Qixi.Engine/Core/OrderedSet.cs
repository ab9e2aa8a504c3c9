using System.Buffers;
using System.Collections;

namespace Qixi.Engine;

static class ListRemoval
{
    /// <summary>
    /// Removes an item that is most likely at one end: first or last (an object made and moved at
    /// once is last; children destroyed in order go first), so neither is searched for through the list.
    /// </summary>
    public static bool RemoveNearEnd<T>(this List<T> list, T item) where T : class
    {
        if (list.Count > 0 && ReferenceEquals(list[0], item))
        {
            list.RemoveAt(0);
            return true;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}

/// <summary>
/// A copy of a list to walk while callbacks change the list, in a pooled array: tree walks take one
/// per object they visit, and fresh arrays for each were a good share of a level's garbage.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable where T : class
{
    readonly T[] _items;

    public PooledCopy(List<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public int Count { get; }

    public T this[int i] => _items[i];

    public void Dispose()
    {
        if (Count == 0) return;
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}

/// <summary>Where a member sits in the one set of its kind it belongs to: 0 outside it, else its place + 1.</summary>
internal delegate ref int SetSlot<T>(T item);

/// <summary>
/// Items in the order they were added, each at most once, with adding, finding and removing in
/// constant time: a removed item leaves a hole that walks skip, and holes are closed up when no
/// walk is under way. A level of thousands of bodies is built and torn down without a list search
/// per body. A walk sees the items present when it began, less those removed during it.
/// Given a <see cref="SetSlot{T}"/>, a set keeps each member's place in the member itself (which may
/// then be in only one set using that slot at a time), not in a dictionary: no hashing, and no
/// dictionary entries for a level's tens of thousands of members.
/// </summary>
internal sealed class OrderedSet<T> : IEnumerable<T> where T : class
{
    readonly List<T?> _items = new();
    readonly Dictionary<T, int>? _index;
    readonly SetSlot<T>? _slot;
    int _count;
    int _holes;
    int _walking;

    public OrderedSet() => _index = new(ReferenceEqualityComparer.Instance);

    public OrderedSet(SetSlot<T> slot) => _slot = slot;

    public int Count => _count;

    public bool Contains(T item) => PlaceOf(item) >= 0;

    int PlaceOf(T item)
    {
        if (_slot == null) return _index!.TryGetValue(item, out var i) ? i : -1;
        var at = _slot(item) - 1;
        return (uint)at < (uint)_items.Count && ReferenceEquals(_items[at], item) ? at : -1;
    }

    void Place(T item, int at)
    {
        if (_slot == null) _index![item] = at;
        else _slot(item) = at + 1;
    }

    public bool Add(T item)
    {
        if (PlaceOf(item) >= 0) return false;
        Place(item, _items.Count);
        _items.Add(item);
        _count++;
        return true;
    }

    public bool Remove(T item)
    {
        int i;
        if (_slot == null)
        {
            if (!_index!.Remove(item, out i)) return false;
        }
        else
        {
            i = PlaceOf(item);
            if (i < 0) return false;
            _slot(item) = 0;
        }
        _items[i] = null;
        _count--;
        _holes++;
        if (_walking == 0 && _holes > 32 && _holes * 2 > _items.Count) Compact();
        return true;
    }

    public void Clear()
    {
        if (_slot == null) _index!.Clear();
        else
            foreach (var x in _items)
                if (x != null) _slot(x) = 0;
        _count = 0;
        if (_walking == 0) { _items.Clear(); _holes = 0; }
        else
        {
            for (int i = 0; i < _items.Count; i++) _items[i] = null;
            _holes = _items.Count;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var x = _items[r];
            if (x == null) continue;
            _items[w] = x;
            if (w != r) Place(x, w);
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    /// <summary>A walk in a struct, so the per-frame walks over live renderers, bodies and call lists allocate nothing.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        readonly OrderedSet<T> _set;
        readonly int _n; // added during the walk: seen by the next one
        int _i;
        bool _done;

        internal Enumerator(OrderedSet<T> set)
        {
            _set = set;
            _n = set._items.Count;
            _i = -1;
            _done = false;
            Current = null!;
            set._walking++;
        }

        public T Current { get; private set; }
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var items = _set._items;
            while (++_i < _n)
                if (items[_i] is { } x) { Current = x; return true; }
            return false;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _set.EndWalk();
        }

        public void Reset() => throw new NotSupportedException();
    }

    // holes left by removals during walks are closed once the last walk ends
    void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Compact();
    }

    /// <summary>A walk from the last item to the first, on the same terms as the forward one.</summary>
    public ReversedWalk Reversed() => new(this);

    public readonly struct ReversedWalk(OrderedSet<T> set) : IEnumerable<T>
    {
        public ReverseEnumerator GetEnumerator() => new(set);
        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct ReverseEnumerator : IEnumerator<T>
    {
        readonly OrderedSet<T> _set;
        int _i;
        bool _done;

        internal ReverseEnumerator(OrderedSet<T> set)
        {
            _set = set;
            _i = set._items.Count;
            _done = false;
            Current = null!;
            set._walking++;
        }

        public T Current { get; private set; }
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var items = _set._items;
            while (--_i >= 0)
                if (_i < items.Count && items[_i] is { } x) { Current = x; return true; }
            return false;
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _set.EndWalk();
        }

        public void Reset() => throw new NotSupportedException();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
