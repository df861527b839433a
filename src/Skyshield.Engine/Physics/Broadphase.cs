using System.Numerics;

namespace Skyshield.Engine.Physics;

/// <summary>
/// A uniform grid over the two axes the moving colliders spread out on most, its cells four
/// times their typical size. Each step every mover's (swept) bounds go into every cell they
/// cover; then each collider meets the movers in the cells it covers, in the first cell the two
/// share, so each pair once. What would cover too many cells (huge scenery) or none (bounds at
/// infinity or NaN) is tested against everything instead. Scenery never meets scenery. The
/// pairs come out in id order, so what follows never depends on the grid or on where things
/// happen to stand.
/// </summary>
internal sealed class Broadphase
{
    // Cells for each collider at most: more only cost clearing and looking up.
    private const int CellsPerCollider = 2;

    private Bounds[] bounds = new Bounds[16];
    private bool[] moving = new bool[16];
    private Cover[] covers = new Cover[16];
    // This step's ids of the colliders tested against all, and of every mover.
    private int[] wide = new int[16];
    private int[] movers = new int[16];
    // Cell by cell, where its movers start in members (one more at the end), and a fill cursor.
    private int[] cellStart = new int[CellsPerCollider * 16 + 2];
    private int[] cellNext = new int[CellsPerCollider * 16 + 1];
    // The movers' ids cell by cell, in id order.
    private int[] members = new int[4 * 16];
    private long[] pairs = new long[64];
    // This step's grid: axes u and v, the corner it starts at and cells per unit along each.
    private int axisU, axisV, columns, rows;
    private float lowU, lowV, scaleU, scaleV;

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
        Array.Resize(ref covers, size);
        Array.Resize(ref wide, size);
        Array.Resize(ref movers, size);
        Array.Resize(ref cellStart, CellsPerCollider * size + 2);
        Array.Resize(ref cellNext, CellsPerCollider * size + 1);
        // Room for each mover in four cells; a step that needs more grows it once.
        if (members.Length < 4 * size)
            Array.Resize(ref members, 4 * size);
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
        PlaceGrid(n);
        int cells = columns * rows, wideCount = 0, moverCount = 0;
        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (moving[i])
                movers[moverCount++] = i;
            if (!Covers(bounds[i], out covers[i]))
                wide[wideCount++] = i;
            else if (moving[i])
                for (int v = covers[i].V0; v <= covers[i].V1; v++)
                    for (int u = covers[i].U0; u <= covers[i].U1; u++)
                        cellStart[v * columns + u + 1]++;
        }
        for (int c = 0; c < cells; c++)
            cellStart[c + 1] += cellStart[c];
        if (members.Length < cellStart[cells])
            Array.Resize(ref members, Math.Max(cellStart[cells], members.Length * 2));
        Array.Copy(cellStart, cellNext, cells);
        for (int i = 0; i < n; i++)
        {
            if (!moving[i] || covers[i].U0 < 0)
                continue;
            for (int v = covers[i].V0; v <= covers[i].V1; v++)
                for (int u = covers[i].U0; u <= covers[i].U1; u++)
                    members[cellNext[v * columns + u]++] = i;
        }
        // Only movers are in the cells: each collider meets the movers in the cells it covers
        // (a mover only those after it), in the first cell the two share.
        for (int a = 0; a < n; a++)
        {
            Cover c = covers[a];
            if (c.U0 < 0)
                continue;
            Bounds ba = bounds[a];
            bool mover = moving[a];
            for (int v = c.V0; v <= c.V1; v++)
            {
                for (int u = c.U0; u <= c.U1; u++)
                {
                    int end = cellStart[v * columns + u + 1];
                    for (int k = cellStart[v * columns + u]; k < end; k++)
                    {
                        int b = members[k];
                        if (mover && b <= a)
                            continue;
                        if ((Math.Max(c.U0, covers[b].U0) == u) & (Math.Max(c.V0, covers[b].V0) == v) & Overlap(ba.Min, ba.Max, bounds[b].Min, bounds[b].Max))
                            Emit(a, b);
                    }
                }
            }
        }
        // A wide mover meets everything, wide scenery every mover; two wide ones meet from the first.
        for (int w = 0; w < wideCount; w++)
        {
            int a = wide[w];
            bool mover = moving[a];
            int others = mover ? n : moverCount;
            for (int k = 0; k < others; k++)
            {
                int b = mover ? k : movers[k];
                if (b == a || (covers[b].U0 < 0 && b < a) || !(mover || moving[b]))
                    continue;
                if (Overlap(bounds[a].Min, bounds[a].Max, bounds[b].Min, bounds[b].Max))
                    Emit(a, b);
            }
        }
        Array.Sort(pairs, 0, PairCount);
    }

    /// <summary>
    /// Lays this step's grid over the moving crowd: the two axes its centres spread out on most,
    /// cells four times its typical size, from where it starts to where it ends (stragglers far out
    /// fall in the edge cells), and never more cells than <see cref="CellsPerCollider"/> allows.
    /// </summary>
    private void PlaceGrid(int n)
    {
        Vector3 sum = Vector3.Zero, squares = Vector3.Zero, size = Vector3.Zero;
        Vector3 low = new(float.PositiveInfinity), high = new(float.NegativeInfinity);
        int counted = 0;
        for (int i = 0; i < n; i++)
        {
            if (!moving[i])
                continue;
            Vector3 c = bounds[i].Center, s = bounds[i].Size;
            // Something flung out to infinity says nothing about the crowd.
            if (!float.IsFinite(c.X + c.Y + c.Z + s.X + s.Y + s.Z))
                continue;
            sum += c;
            squares += c * c;
            size += s;
            low = Vector3.Min(low, c);
            high = Vector3.Max(high, c);
            counted++;
        }
        Vector3 mean = Vector3.Zero, spread = Vector3.Zero;
        if (counted > 0)
        {
            mean = sum / counted;
            spread = Vector3.Max(squares / counted - mean * mean, Vector3.Zero);
            size /= counted;
            // Three standard deviations hold the crowd; one straggler far out does not stretch the grid.
            Vector3 reach = 3f * Vector3.SquareRoot(spread);
            low = Vector3.Max(low, mean - reach);
            high = Vector3.Min(high, mean + reach);
        }
        else
        {
            low = high = Vector3.Zero;
        }
        int narrow = spread.X < spread.Y && spread.X < spread.Z ? 0 : spread.Y < spread.Z ? 1 : 2;
        axisU = narrow == 0 ? 1 : 0;
        axisV = narrow == 2 ? 1 : 2;
        float cell = 2f * (Component(size, axisU) + Component(size, axisV));
        float spanU = Component(high, axisU) - Component(low, axisU), spanV = Component(high, axisV) - Component(low, axisV);
        int cap = CellsPerCollider * n + 1;
        columns = Cells(spanU, cell, cap);
        rows = Cells(spanV, cell, cap);
        if ((long)columns * rows > cap)
        {
            double shrink = Math.Sqrt(cap / ((double)columns * rows));
            columns = Math.Max(1, (int)(columns * shrink));
            rows = Math.Max(1, (int)(rows * shrink));
        }
        lowU = Component(low, axisU);
        lowV = Component(low, axisV);
        scaleU = spanU > 0f ? columns / spanU : 0f;
        scaleV = spanV > 0f ? rows / spanV : 0f;
    }

    /// <summary>How many cells of the given size a span needs, at least one and at most the cap.</summary>
    private static int Cells(float span, float cell, int cap)
    {
        double want = Math.Ceiling(span / (double)cell);
        return want >= 1 ? (int)Math.Min(want, cap) : 1;
    }

    /// <summary>The cells the bounds cover; false when that is everything or nothing (they are tested against all).</summary>
    private bool Covers(in Bounds b, out Cover cover)
    {
        cover = new Cover(-1, -1, -1, -1);
        if (!float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z))
            return false;
        int u0 = Cell(Component(b.Min, axisU), lowU, scaleU, columns), u1 = Cell(Component(b.Max, axisU), lowU, scaleU, columns);
        int v0 = Cell(Component(b.Min, axisV), lowV, scaleV, rows), v1 = Cell(Component(b.Max, axisV), lowV, scaleV, rows);
        // Each cell costs a look-up and the tests in it; past a quarter as many cells as there
        // are colliders, one quick test against each of them is cheaper.
        if ((long)(u1 - u0 + 1) * (v1 - v0 + 1) > Count / 4)
            return false;
        cover = new Cover(u0, v0, u1, v1);
        return true;
    }

    private static int Cell(float x, float low, float scale, int count)
    {
        // NaN (a grid laid over nonsense) lands in the first cell, like everything else then.
        float t = (x - low) * scale;
        return t > 0f ? (t < count - 1 ? (int)t : count - 1) : 0;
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
        if (a > b)
            (a, b) = (b, a);
        if (PairCount == pairs.Length)
            Array.Resize(ref pairs, PairCount * 2);
        pairs[PairCount++] = ((long)a << 32) | (uint)b;
    }

    /// <summary>The first and last cell a collider covers along each grid axis; all -1 for one tested against all.</summary>
    private readonly record struct Cover(int U0, int V0, int U1, int V1);

    /// <summary>Bounds that touch or share a face; one unpredictable branch is cheaper than six.</summary>
    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        (minA.X <= maxB.X) & (minB.X <= maxA.X) & (minA.Y <= maxB.Y) & (minB.Y <= maxA.Y) & (minA.Z <= maxB.Z) & (minB.Z <= maxA.Z);

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
