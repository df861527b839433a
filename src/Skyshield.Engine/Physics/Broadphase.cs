using System.Numerics;

namespace Skyshield.Engine.Physics;

/// <summary>
/// Sort and sweep along one axis. Every collider's (swept) bounds go in each step; they are sorted
/// by where they start along the axis the crowd spreads out on most, and each meets those that
/// start before it ends there. Scenery never meets scenery. The pairs come out in id order, so
/// what follows never depends on the axis or on where things happen to stand.
/// </summary>
internal sealed class Broadphase
{
    private Bounds[] bounds = new Bounds[16];
    private bool[] moving = new bool[16];
    private float[] starts = new float[16];
    private int[] order = new int[16];
    private Entry[] movers = new Entry[16];
    private Entry[] scenery = new Entry[16];
    private int lastCount = -1, lastAxis = -1;
    private long[] pairs = new long[64];

    /// <summary>Bounds added since <see cref="Clear"/>; ids run from 0.</summary>
    public int Count { get; private set; }

    /// <summary>Candidate pairs found by the last <see cref="FindPairs"/>.</summary>
    public int PairCount { get; private set; }

    public void Reserve(int n)
    {
        if (bounds.Length >= n)
            return;
        int size = Math.Max(n, bounds.Length * 2);
        Array.Resize(ref bounds, size);
        Array.Resize(ref moving, size);
        Array.Resize(ref starts, size);
        Array.Resize(ref order, size);
        Array.Resize(ref movers, size);
        Array.Resize(ref scenery, size);
    }

    public void Clear() => Count = 0;

    /// <summary>Adds bounds and returns their id; scenery (not moving) is never paired with scenery.</summary>
    public int Add(in Bounds b, bool isMoving)
    {
        if (Count == bounds.Length)
            Reserve(Count + 1);
        bounds[Count] = b;
        moving[Count] = isMoving;
        return Count++;
    }

    public void FindPairs()
    {
        PairCount = 0;
        int n = Count;
        int axis = WidestAxis(n);
        // Last step's order is nearly right when the same colliders are there on the same axis.
        if (n != lastCount || axis != lastAxis)
            for (int i = 0; i < n; i++)
                order[i] = i;
        lastCount = n;
        lastAxis = axis;
        for (int i = 0; i < n; i++)
        {
            // A collider lost at NaN goes first, out of the way: elsewhere it would stop the sort.
            float start = Component(bounds[order[i]].Min, axis);
            starts[i] = float.IsNaN(start) ? float.NegativeInfinity : start;
        }
        Sort(n);
        // Copied out in sweep order, moving and scenery apart, so the sweep reads neighbouring
        // memory and scenery never has to pass over scenery.
        int movingCount = 0, sceneryCount = 0;
        for (int i = 0; i < n; i++)
        {
            int id = order[i];
            if (moving[id])
                movers[movingCount++] = new Entry(bounds[id], axis, id, starts[i]);
            else
                scenery[sceneryCount++] = new Entry(bounds[id], axis, id, starts[i]);
        }
        // Both in start order together: each pair is met from whichever of the two starts first.
        int m = 0, s = 0;
        while (m < movingCount)
        {
            if (s < sceneryCount && Before(scenery[s], movers[m]))
            {
                ref readonly Entry still = ref scenery[s++];
                for (int k = m; k < movingCount && !(movers[k].Start > still.End); k++)
                    if (still.Overlaps(movers[k]))
                        Emit(still.Id, movers[k].Id);
                continue;
            }
            ref readonly Entry a = ref movers[m++];
            for (int k = m; k < movingCount && !(movers[k].Start > a.End); k++)
                if (a.Overlaps(movers[k]))
                    Emit(a.Id, movers[k].Id);
            for (int k = s; k < sceneryCount && !(scenery[k].Start > a.End); k++)
                if (a.Overlaps(scenery[k]))
                    Emit(a.Id, scenery[k].Id);
        }
        Array.Sort(pairs, 0, PairCount);
    }

    /// <summary>
    /// Insertion sort, cheap on last step's order; should things have jumped about too much for
    /// that (many placed by code, say), the general sort takes over from where it got to.
    /// </summary>
    private void Sort(int n)
    {
        long budget = 8L * n + 64;
        for (int i = 1; i < n; i++)
        {
            float key = starts[i];
            int id = order[i], j = i - 1;
            while (j >= 0 && starts[j] > key)
            {
                starts[j + 1] = starts[j];
                order[j + 1] = order[j];
                j--;
                if (--budget == 0)
                    break;
            }
            starts[j + 1] = key;
            order[j + 1] = id;
            if (budget <= 0)
            {
                Array.Sort(starts, order, 0, n);
                return;
            }
        }
    }

    /// <summary>The k-th candidate, the lower id first.</summary>
    public void Pair(int k, out int a, out int b)
    {
        long p = pairs[k];
        a = (int)(p >> 32);
        b = (int)(uint)p;
    }

    /// <summary>Whether the piece of scenery comes first in the sweep (on a tie it does).</summary>
    private static bool Before(in Entry still, in Entry mover) => !(still.Start > mover.Start);

    private void Emit(int a, int b)
    {
        if (a > b)
            (a, b) = (b, a);
        if (PairCount == pairs.Length)
            Array.Resize(ref pairs, PairCount * 2);
        pairs[PairCount++] = ((long)a << 32) | (uint)b;
    }

    /// <summary>The axis the moving colliders' centres spread out on most (all of them when none move).</summary>
    private int WidestAxis(int n)
    {
        Vector3 sum = Vector3.Zero, squares = Vector3.Zero;
        int counted = 0;
        for (int pass = 0; pass < 2 && counted == 0; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                if (pass == 0 && !moving[i])
                    continue;
                Vector3 c = bounds[i].Center;
                // Something flung out to infinity says nothing about the spread.
                if (!float.IsFinite(c.X + c.Y + c.Z))
                    continue;
                sum += c;
                squares += c * c;
                counted++;
            }
        }
        if (counted == 0)
            return 0;
        Vector3 mean = sum / counted;
        Vector3 spread = squares / counted - mean * mean;
        return spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
    }

    /// <summary>Bounds along the sweep axis (Start, its sort key, and End) and the two across it (U, V).</summary>
    private readonly struct Entry(in Bounds b, int axis, int id, float start)
    {
        public readonly float Start = start;
        public readonly float End = Component(b.Max, axis);
        public readonly float MinU = Component(b.Min, axis == 0 ? 1 : 0);
        public readonly float MaxU = Component(b.Max, axis == 0 ? 1 : 0);
        public readonly float MinV = Component(b.Min, axis == 2 ? 1 : 2);
        public readonly float MaxV = Component(b.Max, axis == 2 ? 1 : 2);
        public readonly int Id = id;

        // One unpredictable branch is cheaper than four.
        public bool Overlaps(in Entry o) => (MinU <= o.MaxU) & (o.MinU <= MaxU) & (MinV <= o.MaxV) & (o.MinV <= MaxV);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
