using System.Collections;

namespace Skyshield.Engine.Objects;

/// <summary>Where an item keeps its place in one kind of slot list: a field of its own per kind.</summary>
internal interface ISlot<T>
{
    /// <summary>The item's slot plus one; 0 while it is in no list of this kind.</summary>
    static abstract ref int Of(T item);
}

/// <summary>
/// A list that keeps its order and lets an item go in constant time: the item remembers its slot,
/// leaving a hole there, and the holes are squeezed out in one pass once they outnumber the
/// items, or before a read by index. So reading by index behaves as a plain list would, and loops
/// over the raw slots (<see cref="End"/>, <see cref="At"/>) skip the holes themselves.
/// </summary>
internal sealed class SlotList<T, TSlot> : IReadOnlyList<T> where T : class where TSlot : struct, ISlot<T>
{
    // A few holes are cheaper to step over than to squeeze out.
    private const int FewHoles = 32;

    private T?[] items = new T?[4];
    private int end;
    private int count;
    private int version;

    /// <summary>Items in the list, holes not counted.</summary>
    public int Count => count;

    /// <summary>Slots in use, holes included; the last one is never a hole.</summary>
    public int End => end;

    /// <summary>The item in a raw slot, or null for a hole.</summary>
    public T? At(int slot) => items[slot];

    /// <summary>The last item, or null when empty.</summary>
    public T? Last => end > 0 ? items[end - 1] : null;

    /// <summary>The item by position among the items, as in a plain list.</summary>
    public T this[int index]
    {
        get
        {
            if (end != count)
                Compact();
            if ((uint)index >= (uint)count)
                throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is outside a list of {count}.");
            return items[index]!;
        }
    }

    public bool Contains(T item)
    {
        int slot = TSlot.Of(item) - 1;
        return slot >= 0 && slot < end && ReferenceEquals(items[slot], item);
    }

    /// <summary>Appends an item that is in no list of this kind.</summary>
    public void Add(T item)
    {
        ref int slot = ref TSlot.Of(item);
        if (slot != 0)
            throw new InvalidOperationException($"{item} is already in a list of this kind.");
        if (end == items.Length)
        {
            // Squeeze the holes out rather than grow when they make up a good part of the list.
            if (end - count > end / 4)
                Compact();
            else
                Array.Resize(ref items, items.Length * 2);
        }
        items[end] = item;
        slot = ++end;
        count++;
    }

    /// <summary>Takes an item out in constant time; false when it is not in this list.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref TSlot.Of(item);
        int at = slot - 1;
        if (at < 0 || at >= end || !ReferenceEquals(items[at], item))
            return false;
        items[at] = null;
        slot = 0;
        count--;
        // The newest item going is the usual case (a shot that ends soon after it starts): no hole left.
        while (end > 0 && items[end - 1] is null)
            end--;
        if (end - count > FewHoles && end - count > count)
            Compact();
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < end; i++)
            if (items[i] is T item)
                TSlot.Of(item) = 0;
        Array.Clear(items, 0, end);
        end = count = 0;
        version++;
    }

    /// <summary>Puts the items in this order, holes squeezed out; pass a cached delegate, as sorting allocates nothing else.</summary>
    public void Sort(Comparison<T?> order)
    {
        Compact();
        items.AsSpan(0, count).Sort(order);
        for (int i = 0; i < count; i++)
            TSlot.Of(items[i]!) = i + 1;
        version++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < end; r++)
        {
            T? item = items[r];
            if (item is null)
                continue;
            if (w != r)
            {
                items[w] = item;
                TSlot.Of(item) = w + 1;
            }
            w++;
        }
        Array.Clear(items, w, end - w);
        end = w;
        version++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items in order, skipping holes; items added meanwhile are seen too.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T, TSlot> list;
        private readonly int version;
        private int next;

        internal Enumerator(SlotList<T, TSlot> list)
        {
            this.list = list;
            version = list.version;
            next = 0;
            Current = null!;
        }

        public T Current { readonly get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // Squeezing moves items under the walk, as removing from a plain list does.
            if (version != list.version)
                throw new InvalidOperationException("The list was reordered while it was being walked.");
            while (next < list.end)
            {
                T? item = list.items[next++];
                if (item is not null)
                {
                    Current = item;
                    return true;
                }
            }
            return false;
        }

        public void Reset()
        {
            next = 0;
            Current = null!;
        }

        public readonly void Dispose() { }
    }
}
