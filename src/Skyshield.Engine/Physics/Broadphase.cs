using System.Numerics;

namespace Skyshield.Engine.Physics;

/// <summary>Two colliders whose (swept) bounds overlap; the pair test decides whether they touch.</summary>
internal readonly struct CandidatePair(Collider a, Collider b)
{
    public readonly Collider A = a;
    public readonly Collider B = b;
}

/// <summary>
/// Sweep and prune along one axis. Moving colliders are sorted every step (a radix sort on the
/// bounds' low ends, so a crowd costs little more than a pass over it); static ones are kept
/// sorted in a list of their own that is only rebuilt when scenery is added, removed or moved.
/// Each collider then scans forward over the ones starting within its reach, so the work is one
/// pass plus the overlaps along the axis. Static-static pairs never report, so they are never
/// looked at.
/// </summary>
internal sealed class Broadphase
{
    /// <summary>Colliders sorted by where their bounds start along the axis.</summary>
    private sealed class SortedSet
    {
        public float[] Min = new float[16];
        public float[] Max = new float[16];
        public Bounds[] Bounds = new Bounds[16];
        public Collider?[] Colliders = new Collider?[16];
        public int Count;

        // Gathered in any order; sorted into the arrays above.
        public Bounds[] InBounds = new Bounds[16];
        public Collider?[] InColliders = new Collider?[16];
        public int InCount;
        private int lastInCount;

        private uint[] keys = new uint[16], keysSpare = new uint[16];
        private int[] order = new int[16], orderSpare = new int[16];
        private readonly int[] buckets = new int[RadixBuckets];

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

        public void Sort(int axis)
        {
            int n = InCount;
            if (Min.Length < n)
            {
                int size = Math.Max(n, Min.Length * 2);
                Min = new float[size];
                Max = new float[size];
                Bounds = new Bounds[size];
                Colliders = new Collider?[size];
                keys = new uint[size];
                keysSpare = new uint[size];
                order = new int[size];
                orderSpare = new int[size];
            }
            for (int i = 0; i < n; i++)
            {
                keys[i] = SortableBits(Component(InBounds[i].Min, axis));
                order[i] = i;
            }
            RadixSort(n);
            for (int i = 0; i < n; i++)
            {
                int from = order[i];
                Bounds[i] = InBounds[from];
                Colliders[i] = InColliders[from];
                Min[i] = Component(InBounds[from].Min, axis);
                Max[i] = Component(InBounds[from].Max, axis);
            }
            // Entries past the end would keep removed colliders alive.
            if (Count > n)
                Array.Clear(Colliders, n, Count - n);
            Count = n;
        }

        /// <summary>Ends the gathering; the gathered references go, the sorted ones stay.</summary>
        public void EndGather()
        {
            if (lastInCount > InCount)
                Array.Clear(InColliders, InCount, lastInCount - InCount);
            lastInCount = InCount;
            InCount = 0;
        }

        private const int RadixBits = 11;
        private const int RadixBuckets = 1 << RadixBits;

        /// <summary>Three passes of eleven bits over the 32-bit keys: stable, so ties keep their gathering order.</summary>
        private void RadixSort(int n)
        {
            if (n < 2)
                return;
            for (int shift = 0; shift < 32; shift += RadixBits)
            {
                Array.Clear(buckets);
                for (int i = 0; i < n; i++)
                    buckets[(int)((keys[i] >> shift) & (RadixBuckets - 1))]++;
                int sum = 0;
                for (int b = 0; b < RadixBuckets; b++)
                {
                    int c = buckets[b];
                    buckets[b] = sum;
                    sum += c;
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

    private readonly SortedSet statics = new();
    private readonly SortedSet moving = new();
    private int axis;
    private bool staticsChanged = true;
    private Vector3 movingSum, movingSquares;

    private CandidatePair[] candidates = new CandidatePair[64];
    private int candidateCount;

    /// <summary>The sweep axis: 0 x, 1 y, 2 z.</summary>
    public int Axis => axis;

    public int CandidateCount => candidateCount;

    public ref readonly CandidatePair Candidate(int i) => ref candidates[i];

    public void Begin()
    {
        movingSum = Vector3.Zero;
        movingSquares = Vector3.Zero;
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
    }

    /// <summary>Sorts what changed and fills the candidate pairs.</summary>
    public void FindPairs()
    {
        ChooseAxis();
        // A static collider gone since last step leaves the count short even if nothing else changed.
        if (staticsChanged || statics.InCount != statics.Count)
        {
            statics.Sort(axis);
            staticsChanged = false;
        }
        moving.Sort(axis);
        statics.EndGather();
        moving.EndGather();
        ScanMoving();
        ScanAgainstStatics();
    }

    /// <summary>Sweeps along the axis the moving colliders spread out on most; changing it re-sorts the scenery once.</summary>
    private void ChooseAxis()
    {
        int n = moving.InCount;
        if (n < 8)
            return;
        Vector3 mean = movingSum / n;
        Vector3 spread = movingSquares / n - mean * mean;
        float current = Component(spread, axis);
        int best = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        // Only for a clear gain, so the axis does not flicker between two similar ones.
        if (best != axis && Component(spread, best) > 2f * current)
        {
            axis = best;
            staticsChanged = true;
        }
    }

    /// <summary>Each moving collider against the moving ones that start within its reach.</summary>
    private void ScanMoving()
    {
        float[] min = moving.Min, max = moving.Max;
        Bounds[] bounds = moving.Bounds;
        int n = moving.Count;
        for (int i = 0; i < n; i++)
        {
            float reach = max[i];
            for (int j = i + 1; j < n && min[j] <= reach; j++)
                if (bounds[i].Intersects(bounds[j]))
                    Emit(moving.Colliders[i]!, moving.Colliders[j]!);
        }
    }

    /// <summary>
    /// Moving against static: each pair once, from whichever of the two starts later (the static
    /// one on a tie), as a forward scan from that one over the other list.
    /// </summary>
    private void ScanAgainstStatics()
    {
        int nm = moving.Count, ns = statics.Count;
        if (nm == 0 || ns == 0)
            return;
        float[] mMin = moving.Min, mMax = moving.Max, sMin = statics.Min, sMax = statics.Max;
        Bounds[] mb = moving.Bounds, sb = statics.Bounds;

        // Moving colliders starting within a static one's stretch, its own start included.
        int first = 0;
        for (int j = 0; j < ns; j++)
        {
            while (first < nm && mMin[first] < sMin[j])
                first++;
            if (first == nm)
                break;
            float reach = sMax[j];
            for (int k = first; k < nm && mMin[k] <= reach; k++)
                if (sb[j].Intersects(mb[k]))
                    Emit(moving.Colliders[k]!, statics.Colliders[j]!);
        }

        // Static ones starting strictly within a moving one's stretch.
        first = 0;
        for (int i = 0; i < nm; i++)
        {
            while (first < ns && sMin[first] <= mMin[i])
                first++;
            if (first == ns)
                break;
            float reach = mMax[i];
            for (int k = first; k < ns && sMin[k] <= reach; k++)
                if (mb[i].Intersects(sb[k]))
                    Emit(moving.Colliders[i]!, statics.Colliders[k]!);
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
