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
        for (int i = 0; i < n; i++)
        {
            starts[i] = Component(bounds[i].Min, axis);
            order[i] = i;
        }
        Array.Sort(starts, order, 0, n);
        for (int i = 0; i < n; i++)
        {
            int a = order[i];
            ref readonly Bounds ba = ref bounds[a];
            float end = Component(ba.Max, axis);
            bool aMoving = moving[a];
            for (int j = i + 1; j < n && starts[j] <= end; j++)
            {
                int b = order[j];
                if ((aMoving || moving[b]) && ba.Intersects(bounds[b]))
                    Emit(Math.Min(a, b), Math.Max(a, b));
            }
        }
        Array.Sort(pairs, 0, PairCount);
    }

    /// <summary>The k-th candidate, the lower id first.</summary>
    public void Pair(int k, out int a, out int b)
    {
        long p = pairs[k];
        a = (int)(p >> 32);
        b = (int)(uint)p;
    }

    private void Emit(int a, int b)
    {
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

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
