using System.Collections;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Rendering;

/// <summary>
/// The drawables of one kind in the order they were enabled. Each knows its place, so enabling
/// and disabling cost the same however many there are; read by index, this is a plain list.
/// </summary>
public sealed class RenderList<T> : IReadOnlyList<T> where T : Component
{
    private readonly SlotList<T, RenderSlot<T>> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public bool Contains(T item) => items.Contains(item);

    internal void Add(T item) => items.Add(item);

    internal bool Remove(T item) => items.Remove(item);

    public Enumerator GetEnumerator() => new(items);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A walk in order that allocates nothing.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private SlotList<T, RenderSlot<T>>.Enumerator inner;

        internal Enumerator(SlotList<T, RenderSlot<T>> items) => inner = items.GetEnumerator();

        public readonly T Current => inner.Current;

        readonly object IEnumerator.Current => inner.Current;

        public bool MoveNext() => inner.MoveNext();

        public void Reset() => inner.Reset();

        public readonly void Dispose() { }
    }
}
