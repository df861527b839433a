using System.Numerics;

namespace Skyshield.Engine.Physics;

/// <summary>Two colliders whose (swept) bounds overlap; the pair test decides whether they touch.</summary>
internal readonly struct CandidatePair(Collider a, Collider b)
{
    public readonly Collider A = a;
    public readonly Collider B = b;
}

/// <summary>
/// Sweep and prune along one axis, in stripes across a second. One long sweep over a crowd
/// spread out in two directions would compare everything that merely lines up along the axis,
/// so the world is cut into stripes (a fixed number, wrapping round) and each stripe is swept on
/// its own. Moving colliders are sorted every step with a radix sort on their bounds' low ends
/// and dealt into their stripes in that order; static ones are kept sorted and dealt separately,
/// and only again when scenery is added, removed or moved. Static-static pairs never report, so
/// they are never looked at.
/// </summary>
internal sealed class Broadphase
{
    private const int Stripes = 64;

    /// <summary>A collider's bounds in one stripe: along the sweep axis, the third axis and the stripe axis.</summary>
    private struct Entry
    {
        public float Min;
        public float Max;
        public float MinU;
        public float MaxU;
        public float MinS;
        public float MaxS;
        public Collider? Collider;
    }

    /// <summary>Colliders dealt into stripes, each stripe sorted by where its bounds start along the sweep axis.</summary>
    private sealed class StripedSet
    {
        // Gathered in any order.
        public Bounds[] InBounds = new Bounds[16];
        public Collider?[] InColliders = new Collider?[16];
        public int InCount;
        private int lastInCount;

        /// <summary>Every collider as of the last deal, sorted along the sweep axis.</summary>
        public Entry[] Dealt = new Entry[16];
        /// <summary>
        /// The stripes, as places in <see cref="Dealt"/>: stripe k holds Slots[Start[k]] .. Slots[Start[k + 1] - 1].
        /// Places, not copies, keep a collider in every stripe it crosses cheap enough to make room for.
        /// </summary>
        public int[] Slots = new int[16];
        public readonly int[] Start = new int[Stripes + 1];
        /// <summary>Colliders as of the last deal.</summary>
        public int Count;

        private uint[] keys = new uint[16], keysSpare = new uint[16];
        private int[] order = new int[16], orderSpare = new int[16];
        private int[] firstCell = new int[16], lastCell = new int[16];
        private readonly int[] buckets = new int[RadixBuckets];
        private readonly int[] cursor = new int[Stripes];

        public void Add(Collider c, in Bounds b)
        {
            if (InCount == InBounds.Length)
            {
                Array.Resize(ref InBounds, InCount * 2);
                Array.Resize(ref InColliders, InCount * 2);
            }
            InBounds[InCount] = b;
            InColliders[InCount++] = c;
        }

        public void Deal(int axis, int uAxis, int sAxis, float width)
        {
            int n = InCount;
            if (keys.Length < n)
                MakeSortRoom(Math.Max(n, keys.Length * 2));
            for (int i = 0; i < n; i++)
            {
                keys[i] = SortableBits(Component(InBounds[i].Min, axis));
                order[i] = i;
            }
            RadixSort(n);

            // Lay the colliders out in sorted order and count what goes into each stripe.
            Array.Clear(Start);
            for (int i = 0; i < n; i++)
            {
                int from = order[i];
                Vector3 lo = InBounds[from].Min, hi = InBounds[from].Max;
                ref Entry e = ref Dealt[i];
                e.Min = Component(lo, axis);
                e.Max = Component(hi, axis);
                e.MinU = Component(lo, uAxis);
                e.MaxU = Component(hi, uAxis);
                e.MinS = Component(lo, sAxis);
                e.MaxS = Component(hi, sAxis);
                e.Collider = InColliders[from];
                int first = Cell(e.MinS, width), last = Cell(e.MaxS, width);
                if (last - first >= Stripes - 1)
                {
                    first = 0;
                    last = Stripes - 1;
                }
                firstCell[i] = first;
                lastCell[i] = last;
                for (int c = first; c <= last; c++)
                    Start[(c & (Stripes - 1)) + 1]++;
            }
            for (int k = 0; k < Stripes; k++)
                Start[k + 1] += Start[k];
            int total = Start[Stripes];
            if (Slots.Length < total)
                Array.Resize(ref Slots, Math.Max(total, Slots.Length * 2));

            // Deal in sorted order, so every stripe comes out sorted.
            Array.Copy(Start, cursor, Stripes);
            for (int i = 0; i < n; i++)
            {
                for (int c = firstCell[i]; c <= lastCell[i]; c++)
                    Slots[cursor[c & (Stripes - 1)]++] = i;
            }
            // Dealt colliders past the end would keep removed ones alive.
            if (Count > n)
                Array.Clear(Dealt, n, Count - n);
            Count = n;
        }

        /// <summary>Room for this many colliders, each in every stripe at worst, so no step has to grow a list.</summary>
        public void Reserve(int colliders)
        {
            if (InBounds.Length < colliders)
            {
                Array.Resize(ref InBounds, colliders);
                Array.Resize(ref InColliders, colliders);
            }
            if (keys.Length < colliders)
                MakeSortRoom(colliders);
            if (Slots.Length < colliders * Stripes)
                Array.Resize(ref Slots, colliders * Stripes);
        }

        private void MakeSortRoom(int size)
        {
            keys = new uint[size];
            keysSpare = new uint[size];
            order = new int[size];
            orderSpare = new int[size];
            firstCell = new int[size];
            lastCell = new int[size];
            // The dealt colliders stay: the scenery is scanned from its last deal until it changes.
            Array.Resize(ref Dealt, size);
        }

        /// <summary>Ends the gathering; the gathered references go, the dealt ones stay.</summary>
        public void EndGather()
        {
            if (lastInCount > InCount)
                Array.Clear(InColliders, InCount, lastInCount - InCount);
            lastInCount = InCount;
            InCount = 0;
        }

        private const int RadixBits = 11;
        private const int RadixBuckets = 1 << RadixBits;

        /// <summary>Three passes of eleven bits over the 32-bit keys; a short list is cheaper sorted in place.</summary>
        private void RadixSort(int n)
        {
            if (n < 256)
            {
                Array.Sort(keys, order, 0, n);
                return;
            }
            for (int shift = 0; shift < 32; shift += RadixBits)
            {
                Array.Clear(buckets);
                for (int i = 0; i < n; i++)
                    buckets[(int)((keys[i] >> shift) & (RadixBuckets - 1))]++;
                int sum = 0;
                for (int b = 0; b < RadixBuckets; b++)
                {
                    int count = buckets[b];
                    buckets[b] = sum;
                    sum += count;
                }
                for (int i = 0; i < n; i++)
                {
                    int at = buckets[(int)((keys[i] >> shift) & (RadixBuckets - 1))]++;
                    keysSpare[at] = keys[i];
                    orderSpare[at] = order[i];
                }
                (keys, keysSpare) = (keysSpare, keys);
                (order, orderSpare) = (orderSpare, order);
            }
        }

        /// <summary>Float bits turned so that unsigned order is numeric order, negatives included.</summary>
        private static uint SortableBits(float f)
        {
            uint u = BitConverter.SingleToUInt32Bits(f);
            return (u & 0x80000000u) != 0 ? ~u : u | 0x80000000u;
        }
    }

    private readonly StripedSet statics = new();
    private readonly StripedSet moving = new();
    // 0 x, 1 y, 2 z.
    private int axis;
    private int stripeAxis = 2;
    private float stripeWidth = 8f;
    private bool staticsChanged = true;
    private Vector3 movingSum, movingSquares, movingSizes;

    private CandidatePair[] candidates = new CandidatePair[64];
    private int candidateCount;
    private int reserved;

    public int CandidateCount => candidateCount;

    public ref readonly CandidatePair Candidate(int i) => ref candidates[i];

    /// <summary>
    /// Makes room for this many colliders. Called as colliders join the world (a spawn, a group
    /// switched on), so the steps that follow, however the layout changes, never allocate.
    /// </summary>
    public void Reserve(int colliders)
    {
        if (colliders <= reserved)
            return;
        reserved = Math.Max(colliders, 2 * reserved);
        statics.Reserve(reserved);
        moving.Reserve(reserved);
    }

    public void Begin()
    {
        movingSum = Vector3.Zero;
        movingSquares = Vector3.Zero;
        movingSizes = Vector3.Zero;
        candidateCount = 0;
    }

    /// <summary>A static collider, with whether it is new to the static list or has moved.</summary>
    public void AddStatic(Collider c, in Bounds bounds, bool changed)
    {
        if (changed)
            staticsChanged = true;
        statics.Add(c, bounds);
    }

    public void AddMoving(Collider c, in Bounds bounds)
    {
        moving.Add(c, bounds);
        Vector3 centre = bounds.Center;
        movingSum += centre;
        movingSquares += centre * centre;
        movingSizes += bounds.Size;
    }

    /// <summary>Deals what changed into stripes and fills the candidate pairs.</summary>
    public void FindPairs()
    {
        ChooseLayout();
        int uAxis = 3 - axis - stripeAxis;
        // A static collider gone since last step leaves the count short even if nothing else changed.
        if (staticsChanged || statics.InCount != statics.Count)
        {
            statics.Deal(axis, uAxis, stripeAxis, stripeWidth);
            staticsChanged = false;
        }
        moving.Deal(axis, uAxis, stripeAxis, stripeWidth);
        statics.EndGather();
        moving.EndGather();
        for (int k = 0; k < Stripes; k++)
        {
            ScanMoving(k);
            ScanAgainstStatics(k);
        }
    }

    /// <summary>
    /// Sweeps along the axis the moving colliders spread out on most, in stripes across the next,
    /// wide enough that the crowd fills the stripes. Any change re-deals the scenery once, so each
    /// needs a clear gain and the layout does not flicker.
    /// </summary>
    private void ChooseLayout()
    {
        int n = moving.InCount;
        if (n < 8)
            return;
        Vector3 mean = movingSum / n;
        Vector3 spread = Vector3.Max(movingSquares / n - mean * mean, Vector3.Zero);
        int best = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        if (best != axis && Component(spread, best) > 2f * Component(spread, axis))
        {
            if (best == stripeAxis)
                stripeAxis = axis;
            axis = best;
            staticsChanged = true;
        }
        int other = 3 - axis - stripeAxis;
        if (Component(spread, other) > 2f * Component(spread, stripeAxis))
        {
            stripeAxis = other;
            staticsChanged = true;
        }
        // About four standard deviations of the crowd over the stripes, and no thinner than a typical collider.
        float deviation = MathF.Sqrt(Component(spread, stripeAxis));
        float width = MathF.Max(4f * deviation / Stripes, Component(movingSizes, stripeAxis) / n);
        if (width > 0f && (staticsChanged || width > 2f * stripeWidth || width < 0.5f * stripeWidth))
        {
            stripeWidth = width;
            staticsChanged = true;
        }
    }

    private static int Cell(float position, float width) => (int)MathF.Floor(Math.Clamp(position / width, -1e9f, 1e9f));

    /// <summary>A pair that shares several stripes is taken in the one where their shared stretch begins.</summary>
    private bool Home(float minSA, float minSB, int stripe) =>
        (Cell(MathF.Max(minSA, minSB), stripeWidth) & (Stripes - 1)) == stripe;

    /// <summary>Each moving collider against the moving ones of its stripe that start within its reach.</summary>
    private void ScanMoving(int stripe)
    {
        Entry[] m = moving.Dealt;
        int[] slots = moving.Slots;
        int end = moving.Start[stripe + 1];
        for (int i = moving.Start[stripe]; i < end; i++)
        {
            ref Entry a = ref m[slots[i]];
            for (int j = i + 1; j < end; j++)
            {
                ref Entry b = ref m[slots[j]];
                if (!(b.Min <= a.Max))
                    break;
                if (Overlap(a, b, stripe))
                    Emit(a.Collider!, b.Collider!);
            }
        }
    }

    private bool Overlap(in Entry a, in Entry b, int stripe) =>
        a.MinU <= b.MaxU && b.MinU <= a.MaxU && a.MinS <= b.MaxS && b.MinS <= a.MaxS && Home(a.MinS, b.MinS, stripe);

    /// <summary>
    /// Moving against static within a stripe: each pair once, from whichever of the two starts
    /// later (the static one on a tie), as a forward scan from that one over the other list.
    /// </summary>
    private void ScanAgainstStatics(int stripe)
    {
        int mFrom = moving.Start[stripe], mEnd = moving.Start[stripe + 1];
        int sFrom = statics.Start[stripe], sEnd = statics.Start[stripe + 1];
        if (mFrom == mEnd || sFrom == sEnd)
            return;
        Entry[] m = moving.Dealt, s = statics.Dealt;
        int[] ms = moving.Slots, ss = statics.Slots;

        // Moving colliders starting within a static one's stretch, its own start included.
        int first = mFrom;
        for (int j = sFrom; j < sEnd; j++)
        {
            ref Entry b = ref s[ss[j]];
            while (first < mEnd && m[ms[first]].Min < b.Min)
                first++;
            if (first == mEnd)
                break;
            for (int k = first; k < mEnd; k++)
            {
                ref Entry a = ref m[ms[k]];
                if (!(a.Min <= b.Max))
                    break;
                if (Overlap(b, a, stripe))
                    Emit(a.Collider!, b.Collider!);
            }
        }

        // Static ones starting strictly within a moving one's stretch.
        first = sFrom;
        for (int i = mFrom; i < mEnd; i++)
        {
            ref Entry a = ref m[ms[i]];
            while (first < sEnd && s[ss[first]].Min <= a.Min)
                first++;
            if (first == sEnd)
                break;
            for (int k = first; k < sEnd; k++)
            {
                ref Entry b = ref s[ss[k]];
                if (!(b.Min <= a.Max))
                    break;
                if (Overlap(a, b, stripe))
                    Emit(a.Collider!, b.Collider!);
            }
        }
    }

    private void Emit(Collider a, Collider b)
    {
        if (candidateCount == candidates.Length)
            Array.Resize(ref candidates, candidateCount * 2);
        candidates[candidateCount++] = new CandidatePair(a, b);
    }

    /// <summary>Forgets the candidates, so no collider outlives its use through this list.</summary>
    public void End() => Array.Clear(candidates, 0, candidateCount);

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
