using System.Numerics;

namespace Skyshield.Engine.Physics;

/// <summary>Two ids whose (swept) bounds overlap: two moving colliders, or a moving one and a piece of scenery.</summary>
internal readonly struct CandidatePair(int a, int b)
{
    public readonly int A = a;
    public readonly int B = b;
}

/// <summary>Looks at one collider a ray passes near; returns how far the ray still needs to look.</summary>
internal interface IRayVisitor
{
    float Visit(bool scenery, int id, float limit);
}

/// <summary>
/// Sweep and prune along one axis, in cells across the other two. The world is cut into a grid
/// of columns (wrapping round, so it never runs out) and each column is swept on its own along
/// the axis the moving colliders spread out on most. The grid follows the crowd: the thicker it
/// gets, the finer the columns, down to about a collider's size, so a collider meets about as
/// many others in its column however many there are. Moving colliders are sorted every step with
/// a radix sort on where their bounds start and dealt into their columns in that order; scenery is
/// dealt separately, and only again when it is added, removed or moved or the grid changes.
/// Scenery never meets scenery, so those pairs are never looked at.
/// </summary>
internal sealed class Broadphase
{
    /// <summary>
    /// A collider's bounds in one column: along the sweep axis and the two across it. Columns are
    /// sorted by Key, where the bounds start along the axis in 65,536 steps over the crowd's reach,
    /// so the sort takes two passes; the scans stop on KeyMax and test the exact bounds.
    /// </summary>
    private struct Entry
    {
        public float Min;
        public float Max;
        public float MinU;
        public float MaxU;
        public float MinV;
        public float MaxV;
        public int Id;
        public ushort Key;
        public ushort KeyMax;
    }

    /// <summary>How the world is cut: the sweep axis, the two across it, and the columns' widths and counts.</summary>
    private struct Layout
    {
        // 0 x, 1 y, 2 z.
        public int Axis;
        public int UAxis;
        public int VAxis;
        public float WidthU;
        public float WidthV;
        public float InverseU;
        public float InverseV;
        /// <summary>The grid is 2^ShiftU columns along u by 2^ShiftV along v.</summary>
        public int ShiftU;
        public int ShiftV;
        /// <summary>Where the keys start along the axis, and keys per unit.</summary>
        public float Base;
        public float Scale;
        /// <summary>The crowd's middle and reach along the axis when this was chosen.</summary>
        public float Middle;
        public float Reach;

        public readonly int Cells => 1 << (ShiftU + ShiftV);

        public readonly int MaskU => (1 << ShiftU) - 1;

        public readonly int MaskV => (1 << ShiftV) - 1;

        public readonly int CellU(float u) => Cell(u, InverseU);

        public readonly int CellV(float v) => Cell(v, InverseV);

        public readonly int Index(int u, int v) => (u & MaskU) | ((v & MaskV) << ShiftU);

        public readonly ushort KeyOf(float a) => (ushort)(int)MathF.Max(MathF.Min((a - Base) * Scale, 65535f), 0f);

        private static int Cell(float position, float inverse) => (int)MathF.Floor(MathF.Max(MathF.Min(position * inverse, 1e9f), -1e9f));

        /// <summary>A collider's first and last column along u and v (unwrapped); one wider than the grid takes every column once.</summary>
        public readonly void Span(in Entry e, out int u0, out int u1, out int v0, out int v1)
        {
            u0 = CellU(e.MinU);
            u1 = CellU(e.MaxU);
            v0 = CellV(e.MinV);
            v1 = CellV(e.MaxV);
            if (u1 - u0 >= MaskU)
            {
                u0 = 0;
                u1 = MaskU;
            }
            if (v1 - v0 >= MaskV)
            {
                v0 = 0;
                v1 = MaskV;
            }
        }
    }

    /// <summary>Colliders dealt into columns, each column sorted by where their bounds start along the sweep axis.</summary>
    private sealed class CellSet
    {
        // Gathered in any order, with the counts the sort and the columns need.
        private Entry[] gathered = new Entry[16];
        private Entry[] spare = new Entry[16];
        private readonly int[] lowKeys = new int[256];
        private readonly int[] highKeys = new int[256];
        private int count;
        private Vector3 lowest, highest;

        /// <summary>Column k holds entries Start[k] .. Start[k + 1] - 1.</summary>
        // Sized for the first grid, so a new world's first step makes nothing.
        public int[] Start = new int[InitialCells + 1];
        public Entry[] Entries = new Entry[16];
        /// <summary>Colliders dealt, and where they reach all together (meaningless while none are).</summary>
        public int Count;
        public Bounds Reach;
        private int[] cursor = new int[InitialCells];

        public int Gathered => count;

        /// <summary>
        /// Room for this many colliders in this many columns, each in a few of them. What is dealt
        /// stays as it is: scenery is only dealt again when it changes, so its columns must survive.
        /// </summary>
        public void Reserve(int colliders, int cells)
        {
            if (gathered.Length < colliders)
            {
                Array.Resize(ref gathered, colliders);
                spare = new Entry[colliders];
            }
            // A few that span the whole grid (the ground, the sea) lie in every column.
            int entries = colliders * SpanReserve + 2 * cells;
            if (Entries.Length < entries)
                Array.Resize(ref Entries, entries);
            if (Start.Length < cells + 1)
            {
                Array.Resize(ref Start, cells + 1);
                cursor = new int[cells];
            }
        }

        public void Begin(in Layout layout)
        {
            count = 0;
            int cells = layout.Cells;
            if (Start.Length < cells + 1)
            {
                Start = new int[cells + 1];
                cursor = new int[cells];
            }
            Array.Clear(Start, 0, cells + 1);
            Array.Clear(lowKeys);
            Array.Clear(highKeys);
            lowest = new Vector3(float.PositiveInfinity);
            highest = new Vector3(float.NegativeInfinity);
        }

        public void Add(int id, in Bounds b, in Layout layout)
        {
            if (count == gathered.Length)
            {
                Array.Resize(ref gathered, count * 2);
                spare = new Entry[gathered.Length];
            }
            Vector3 lo = b.Min, hi = b.Max;
            lowest = Vector3.Min(lowest, lo);
            highest = Vector3.Max(highest, hi);
            ref Entry e = ref gathered[count++];
            e.Min = Component(lo, layout.Axis);
            e.Max = Component(hi, layout.Axis);
            e.MinU = Component(lo, layout.UAxis);
            e.MaxU = Component(hi, layout.UAxis);
            e.MinV = Component(lo, layout.VAxis);
            e.MaxV = Component(hi, layout.VAxis);
            e.Id = id;
            e.Key = layout.KeyOf(e.Min);
            e.KeyMax = layout.KeyOf(e.Max);
            lowKeys[e.Key & 255]++;
            highKeys[e.Key >> 8]++;
            layout.Span(e, out int u0, out int u1, out int v0, out int v1);
            for (int v = v0; v <= v1; v++)
                for (int u = u0; u <= u1; u++)
                    Start[layout.Index(u, v) + 1]++;
        }

        /// <summary>Sorts what was gathered by key, two bytes in two passes, and deals it into its columns in that order.</summary>
        public void Deal(in Layout layout)
        {
            int n = count;
            Pass(gathered, spare, n, lowKeys, 0);
            Pass(spare, gathered, n, highKeys, 8);

            int cells = layout.Cells;
            for (int k = 0; k < cells; k++)
                Start[k + 1] += Start[k];
            int total = Start[cells];
            if (Entries.Length < total)
                Entries = new Entry[Math.Max(total, Entries.Length * 2)];
            Array.Copy(Start, cursor, cells);
            for (int i = 0; i < n; i++)
            {
                ref Entry e = ref gathered[i];
                layout.Span(e, out int u0, out int u1, out int v0, out int v1);
                for (int v = v0; v <= v1; v++)
                    for (int u = u0; u <= u1; u++)
                        Entries[cursor[layout.Index(u, v)]++] = e;
            }
            Count = n;
            Reach = new Bounds(lowest, highest);
        }

        private static void Pass(Entry[] from, Entry[] to, int n, int[] counts, int shift)
        {
            int sum = 0;
            for (int b = 0; b < 256; b++)
            {
                int c = counts[b];
                counts[b] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++)
                to[counts[(from[i].Key >> shift) & 255]++] = from[i];
        }
    }

    private readonly CellSet statics = new();
    private readonly CellSet moving = new();
    // A collider about a column wide lies in up to four; wider ones are rare enough to grow for.
    private const int SpanReserve = 4;
    private int reserved;
    /// <summary>What the dealt colliders were dealt with, and what the next step will use.</summary>
    private Layout layout = Initial(), next;
    private bool nextChosen;
    private Vector3 movingSum, movingSquares, movingSizes;

    // Scenery by slot: the bounds it was last placed with, and whether the slot is taken.
    private Bounds[] staticBounds = new Bounds[16];
    private bool[] staticTaken = new bool[16];
    private int staticSlots;
    private bool staticsChanged = true;

    private CandidatePair[] movingPairs = new CandidatePair[64];
    private int movingPairCount;
    private CandidatePair[] staticPairs = new CandidatePair[64];
    private int staticPairCount;

    /// <summary>Pairs of moving colliders, by their gathering ids.</summary>
    public int MovingPairCount => movingPairCount;

    public ref readonly CandidatePair MovingPair(int i) => ref movingPairs[i];

    /// <summary>Pairs of a moving collider (A, its gathering id) and a piece of scenery (B, its slot).</summary>
    public int StaticPairCount => staticPairCount;

    public ref readonly CandidatePair StaticPair(int i) => ref staticPairs[i];

    private const int InitialCells = 1 << (3 + 3);

    private static Layout Initial() => new()
    {
        Axis = 0,
        UAxis = 1,
        VAxis = 2,
        WidthU = 8f,
        WidthV = 8f,
        InverseU = 1f / 8f,
        InverseV = 1f / 8f,
        ShiftU = 3,
        ShiftV = 3,
        Base = -1000f,
        Scale = 65536f / 2000f,
        Middle = 0f,
        Reach = 500f,
    };

    /// <summary>
    /// Makes room for this many colliders, called as they join the world (a spawn, a group switched
    /// on), so that the steps after it do not grow an array mid-play as the crowd and its grid change.
    /// </summary>
    public void Reserve(int colliders)
    {
        if (colliders <= reserved)
            return;
        reserved = Math.Max(colliders, 2 * reserved);
        int cells = 1 << MostShift(reserved);
        statics.Reserve(reserved, cells);
        moving.Reserve(reserved, cells);
        if (staticBounds.Length < reserved)
        {
            Array.Resize(ref staticBounds, reserved);
            Array.Resize(ref staticTaken, reserved);
        }
        if (movingPairs.Length < 2 * reserved)
            Array.Resize(ref movingPairs, 2 * reserved);
        if (staticPairs.Length < 2 * reserved)
            Array.Resize(ref staticPairs, 2 * reserved);
        // A crowd big enough for threads: each run of columns room for its share of the pairs, and then some.
        if (reserved >= ParallelFrom)
        {
            int share = 4 * reserved / ScanChunks + 64;
            for (int i = 0; i < ScanChunks; i++)
            {
                ref ChunkPairs chunk = ref chunkPairs[i];
                if (chunk.Moving.Length < share)
                    Array.Resize(ref chunk.Moving, share);
                if (chunk.Static.Length < share)
                    Array.Resize(ref chunk.Static, share);
            }
        }
    }

    /// <summary>Starts gathering this step's moving colliders.</summary>
    public void Begin()
    {
        if (nextChosen)
        {
            layout = next;
            nextChosen = false;
            staticsChanged = true;
        }
        moving.Begin(layout);
        movingSum = Vector3.Zero;
        movingSquares = Vector3.Zero;
        movingSizes = Vector3.Zero;
    }

    public void AddMoving(int id, in Bounds bounds)
    {
        moving.Add(id, bounds, layout);
        Vector3 centre = bounds.Center;
        movingSum += centre;
        movingSquares += centre * centre;
        movingSizes += bounds.Size;
    }

    /// <summary>Places a piece of scenery, new or moved; bounds it already had change nothing.</summary>
    public void PlaceStatic(int slot, in Bounds bounds)
    {
        if (slot >= staticBounds.Length)
        {
            int size = Math.Max(slot + 1, staticBounds.Length * 2);
            Array.Resize(ref staticBounds, size);
            Array.Resize(ref staticTaken, size);
        }
        if (slot >= staticSlots)
            staticSlots = slot + 1;
        if (staticTaken[slot] && staticBounds[slot].Equals(bounds))
            return;
        staticTaken[slot] = true;
        staticBounds[slot] = bounds;
        staticsChanged = true;
    }

    public void RemoveStatic(int slot)
    {
        staticTaken[slot] = false;
        staticsChanged = true;
    }

    /// <summary>Deals what changed into columns, fills the candidate pairs, and picks the grid for the next step.</summary>
    public void FindPairs()
    {
        if (staticsChanged)
        {
            statics.Begin(layout);
            for (int slot = 0; slot < staticSlots; slot++)
                if (staticTaken[slot])
                    statics.Add(slot, staticBounds[slot], layout);
            statics.Deal(layout);
            staticsChanged = false;
        }
        moving.Deal(layout);
        movingPairCount = 0;
        staticPairCount = 0;
        int cells = layout.Cells;
        if (Workers is null || moving.Gathered < ParallelFrom || cells < ScanChunks)
        {
            for (int k = 0; k < cells; k++)
                Scan(k, ref movingPairs, ref movingPairCount, ref staticPairs, ref staticPairCount);
        }
        else
        {
            Workers.Run(scanChunk ??= ScanChunk, ScanChunks);
            for (int c = 0; c < ScanChunks; c++)
            {
                ref ChunkPairs chunk = ref chunkPairs[c];
                Append(ref movingPairs, ref movingPairCount, chunk.Moving, chunk.MovingCount);
                Append(ref staticPairs, ref staticPairCount, chunk.Static, chunk.StaticCount);
            }
        }
        ChooseLayout();
    }

    /// <summary>Threads for the sweep of a big crowd; none keeps it on the caller's thread.</summary>
    public StepWorkers? Workers;

    /// <summary>Moving colliders from which the columns are swept on several threads.</summary>
    public int ParallelFrom = 20_000;

    // The columns are cut into this many runs, each with its own pairs, joined in column order.
    private const int ScanChunks = 64;

    private struct ChunkPairs
    {
        public CandidatePair[] Moving;
        public int MovingCount;
        public CandidatePair[] Static;
        public int StaticCount;
    }

    private readonly ChunkPairs[] chunkPairs = NewChunks();
    private Action<int>? scanChunk;

    private static ChunkPairs[] NewChunks()
    {
        var chunks = new ChunkPairs[ScanChunks];
        for (int i = 0; i < chunks.Length; i++)
        {
            chunks[i].Moving = new CandidatePair[64];
            chunks[i].Static = new CandidatePair[64];
        }
        return chunks;
    }

    private void ScanChunk(int chunk)
    {
        int cells = layout.Cells;
        int from = (int)((long)cells * chunk / ScanChunks), to = (int)((long)cells * (chunk + 1) / ScanChunks);
        ref ChunkPairs c = ref chunkPairs[chunk];
        c.MovingCount = 0;
        c.StaticCount = 0;
        for (int k = from; k < to; k++)
            Scan(k, ref c.Moving, ref c.MovingCount, ref c.Static, ref c.StaticCount);
    }

    private static void Append(ref CandidatePair[] pairs, ref int count, CandidatePair[] more, int n)
    {
        if (count + n > pairs.Length)
            Array.Resize(ref pairs, Math.Max(count + n, pairs.Length * 2));
        Array.Copy(more, 0, pairs, count, n);
        count += n;
    }

    /// <summary>
    /// Sweeps along the axis the moving colliders spread out on most and cuts the other two into
    /// columns: as many as the crowd needs for a collider to meet about one other in twice its
    /// stretch of the axis, and none thinner than a typical collider. Any change re-deals the
    /// scenery once, so each needs a clear gain and the grid does not flicker.
    /// </summary>
    private void ChooseLayout()
    {
        int n = moving.Gathered;
        if (n < 8)
            return;
        Vector3 mean = movingSum / n;
        Vector3 spread = Vector3.Max(movingSquares / n - mean * mean, Vector3.Zero);
        Vector3 size = movingSizes / n;
        int axis = layout.Axis;
        int widest = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        if (widest != axis && Component(spread, widest) > 2f * Component(spread, axis))
            axis = widest;
        int uAxis = axis == 0 ? 1 : 0, vAxis = axis == 2 ? 1 : 2;

        // About four standard deviations of the crowd each way, and never less than a collider.
        float reachA = MathF.Max(4f * MathF.Sqrt(Component(spread, axis)), MathF.Max(Component(size, axis), 1e-3f));
        float reachU = MathF.Max(4f * MathF.Sqrt(Component(spread, uAxis)), Component(size, uAxis));
        float reachV = MathF.Max(4f * MathF.Sqrt(Component(spread, vAxis)), Component(size, vAxis));
        float columns = Math.Clamp(n * 4f * Component(size, axis) / reachA, 1f, n);
        float width = MathF.Sqrt(reachU * reachV / columns);
        float widthU = width, widthV = width;
        if (reachV <= width)
        {
            widthV = reachV;
            widthU = reachU / columns;
        }
        else if (reachU <= width)
        {
            widthU = reachU;
            widthV = reachV / columns;
        }
        widthU = MathF.Max(widthU, MathF.Max(Component(size, uAxis), 1e-4f));
        widthV = MathF.Max(widthV, MathF.Max(Component(size, vAxis), 1e-4f));
        float middle = Component(mean, axis);
        if (!float.IsFinite(widthU) || !float.IsFinite(widthV) || !float.IsFinite(reachA) || !float.IsFinite(middle))
            return;
        // Enough columns that the crowd never wraps onto itself, and no more than a few per collider.
        int shiftU = Shift(reachU / widthU), shiftV = Shift(reachV / widthV);
        int most = MostShift(n);
        while (shiftU + shiftV > most)
        {
            if (shiftU >= shiftV)
                shiftU--;
            else
                shiftV--;
        }

        bool change = axis != layout.Axis
            || Far(widthU, layout.WidthU) || Far(widthV, layout.WidthV)
            || shiftU > layout.ShiftU || shiftV > layout.ShiftV
            || shiftU + 2 < layout.ShiftU || shiftV + 2 < layout.ShiftV
            || Far(reachA, layout.Reach) || MathF.Abs(middle - layout.Middle) > 0.5f * layout.Reach;
        if (!change)
            return;
        // Keys over three reaches of the crowd: the few beyond share the end keys and cost a little more.
        next = new Layout
        {
            Axis = axis,
            UAxis = uAxis,
            VAxis = vAxis,
            WidthU = widthU,
            WidthV = widthV,
            InverseU = 1f / widthU,
            InverseV = 1f / widthV,
            ShiftU = shiftU,
            ShiftV = shiftV,
            Base = middle - 1.5f * reachA,
            Scale = 65535f / (3f * reachA),
            Middle = middle,
            Reach = reachA,
        };
        nextChosen = true;
    }

    /// <summary>The power of two just above the count plus one, as a shift, at most 2^12.</summary>
    private static int Shift(float count)
    {
        int shift = 0;
        while (shift < 12 && (1 << shift) < count + 1f)
            shift++;
        return shift;
    }

    /// <summary>The grid's columns for this many moving colliders, as a shift: a few per collider, at least 2^6, at most 2^20.</summary>
    private static int MostShift(int colliders)
    {
        int most = 6;
        while (most < 20 && (1 << most) < 4 * colliders)
            most++;
        return most;
    }

    private static bool Far(float a, float b) => a > 2f * b || a < 0.5f * b;

    /// <summary>A pair that shares several columns is taken in the one where their shared stretch begins.</summary>
    private bool Home(in Entry a, in Entry b, int cell) =>
        layout.Index(layout.CellU(MathF.Max(a.MinU, b.MinU)), layout.CellV(MathF.Max(a.MinV, b.MinV))) == cell;

    /// <summary>
    /// Keys only order the columns roughly, so the exact bounds decide, along the axis too. All six
    /// are compared every time: one unpredictable branch is cheaper than six.
    /// </summary>
    private static bool Overlap(in Entry a, in Entry b) =>
        (a.Min <= b.Max) & (b.Min <= a.Max) & (a.MinU <= b.MaxU) & (b.MinU <= a.MaxU) & (a.MinV <= b.MaxV) & (b.MinV <= a.MaxV);

    /// <summary>
    /// One column's sweep, moving and static colliders taken together in key order: each moving
    /// one meets the moving ones after it within its stretch, and every moving-static pair is met
    /// once, from whichever of the two has the later key (the static one on a tie).
    /// </summary>
    private void Scan(int cell, ref CandidatePair[] movingPairs, ref int movingPairCount,
        ref CandidatePair[] staticPairs, ref int staticPairCount)
    {
        int i = moving.Start[cell], mEnd = moving.Start[cell + 1];
        int j = statics.Start[cell], sEnd = statics.Start[cell + 1];
        Entry[] m = moving.Entries, s = statics.Entries;
        while (i < mEnd)
        {
            if (j < sEnd && s[j].Key <= m[i].Key)
            {
                ref Entry b = ref s[j++];
                for (int k = i; k < mEnd && m[k].Key <= b.KeyMax; k++)
                    if (Overlap(b, m[k]) && Home(b, m[k], cell))
                        Emit(ref staticPairs, ref staticPairCount, m[k].Id, b.Id);
                continue;
            }
            ref Entry a = ref m[i++];
            for (int k = i; k < mEnd && m[k].Key <= a.KeyMax; k++)
                if (Overlap(a, m[k]) && Home(a, m[k], cell))
                    Emit(ref movingPairs, ref movingPairCount, a.Id, m[k].Id);
            for (int k = j; k < sEnd && s[k].Key <= a.KeyMax; k++)
                if (Overlap(a, s[k]) && Home(a, s[k], cell))
                    Emit(ref staticPairs, ref staticPairCount, a.Id, s[k].Id);
        }
    }

    private static void Emit(ref CandidatePair[] pairs, ref int count, int a, int b)
    {
        if (count == pairs.Length)
            Array.Resize(ref pairs, count * 2);
        pairs[count++] = new CandidatePair(a, b);
    }

    // ---- rays

    /// <summary>
    /// Walks a ray (unit direction) through the columns, nearest first, and shows the visitor
    /// every dealt collider whose bounds it meets within the limit; the visitor may shorten the
    /// limit as it finds hits. Only what the last step dealt is here: the caller looks after the rest.
    /// </summary>
    public void CastRay<T>(Vector3 origin, Vector3 direction, float limit, T visitor) where T : IRayVisitor
    {
        Bounds reach;
        if (moving.Count > 0 && statics.Count > 0)
            reach = moving.Reach.Union(statics.Reach);
        else if (moving.Count > 0)
            reach = moving.Reach;
        else if (statics.Count > 0)
            reach = statics.Reach;
        else
            return;
        Vector3 inverse = new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        if (!Slab(origin, inverse, reach, limit, out float from, out float to))
            return;

        int uAxis = layout.UAxis, vAxis = layout.VAxis;
        float du = MathF.Abs(Component(direction, uAxis)), dv = MathF.Abs(Component(direction, vAxis));
        // Short stretches of the ray, each crossing at most one column boundary either way.
        float stretch = MathF.Min(du > 1e-12f ? layout.WidthU / du : float.PositiveInfinity,
            dv > 1e-12f ? layout.WidthV / dv : float.PositiveInfinity);
        if (!float.IsFinite(stretch))
        {
            // Straight along the sweep axis: one column holds all it can meet.
            Vector3 at = origin + direction * from;
            VisitCell(layout.Index(layout.CellU(Component(at, uAxis)), layout.CellV(Component(at, vAxis))),
                origin, direction, inverse, from, to, ref limit, visitor);
            return;
        }
        float count = MathF.Ceiling((to - from) / stretch);
        if (!(count <= 4f * layout.Cells + 64f))
        {
            // So far across the grid that walking would cost more than looking in every column.
            for (int cell = 0; cell < layout.Cells; cell++)
                VisitCell(cell, origin, direction, inverse, from, to, ref limit, visitor);
            return;
        }
        // A hair wider, so a ray along a column boundary sees both sides.
        float padU = layout.WidthU * 1e-3f, padV = layout.WidthV * 1e-3f;
        for (int step = 0; step < (int)count; step++)
        {
            float start = from + step * stretch;
            if (start > Loose(limit))
                return;
            float end = MathF.Min(from + (step + 1) * stretch, to);
            Vector3 a = origin + direction * start, b = origin + direction * end;
            int u0 = layout.CellU(MathF.Min(Component(a, uAxis), Component(b, uAxis)) - padU);
            int u1 = layout.CellU(MathF.Max(Component(a, uAxis), Component(b, uAxis)) + padU);
            int v0 = layout.CellV(MathF.Min(Component(a, vAxis), Component(b, vAxis)) - padV);
            int v1 = layout.CellV(MathF.Max(Component(a, vAxis), Component(b, vAxis)) + padV);
            for (int v = v0; v <= v1; v++)
                for (int u = u0; u <= u1; u++)
                    VisitCell(layout.Index(u, v), origin, direction, inverse, start, end, ref limit, visitor);
        }
    }

    /// <summary>Everything in one column that the stretch from..to of the ray could meet.</summary>
    private void VisitCell<T>(int cell, Vector3 origin, Vector3 direction, Vector3 inverse, float from, float to,
        ref float limit, T visitor) where T : IRayVisitor
    {
        int axis = layout.Axis;
        float a0 = Component(origin, axis) + Component(direction, axis) * from;
        float a1 = Component(origin, axis) + Component(direction, axis) * to;
        // A hair further, so rounding along the ray never drops a collider that starts right there.
        float high = MathF.Max(a0, a1);
        high += MathF.Max(MathF.Abs(high) * 1e-5f, 1e-5f);
        ushort key = layout.KeyOf(high);
        VisitEntries(moving, false, cell, origin, inverse, key, ref limit, visitor);
        VisitEntries(statics, true, cell, origin, inverse, key, ref limit, visitor);
    }

    private void VisitEntries<T>(CellSet set, bool scenery, int cell, Vector3 origin, Vector3 inverse, ushort key,
        ref float limit, T visitor) where T : IRayVisitor
    {
        if (set.Count == 0)
            return;
        Entry[] entries = set.Entries;
        int end = set.Start[cell + 1];
        for (int i = set.Start[cell]; i < end && entries[i].Key <= key; i++)
        {
            ref Entry e = ref entries[i];
            if (Slab(origin, inverse, Unpack(e), limit, out _, out _))
                limit = visitor.Visit(scenery, e.Id, limit);
        }
    }

    private Bounds Unpack(in Entry e)
    {
        Vector3 lo = default, hi = default;
        Set(ref lo, layout.Axis, e.Min);
        Set(ref hi, layout.Axis, e.Max);
        Set(ref lo, layout.UAxis, e.MinU);
        Set(ref hi, layout.UAxis, e.MaxU);
        Set(ref lo, layout.VAxis, e.MinV);
        Set(ref hi, layout.VAxis, e.MaxV);
        return new Bounds(lo, hi);
    }

    /// <summary>Where a ray (given by its inverse direction) is inside the box, within 0 and a hair past the limit.</summary>
    private static bool Slab(Vector3 origin, Vector3 inverse, in Bounds box, float limit, out float near, out float far)
    {
        Vector3 t1 = (box.Min - origin) * inverse, t2 = (box.Max - origin) * inverse;
        Vector3 lo = Vector3.Min(t1, t2), hi = Vector3.Max(t1, t2);
        // A ray along a face gives 0 x infinity; such an axis does not limit the ray.
        lo = FixParallel(lo, float.NegativeInfinity, origin, box);
        hi = FixParallel(hi, float.PositiveInfinity, origin, box);
        near = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        far = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, Loose(limit)));
        return near <= far;
    }

    /// <summary>
    /// A hair beyond the limit: bounds worked out in the world round differently from the exact
    /// test in the shape's own frame, and a collider exactly as far as the best so far must still
    /// be met, since the older of the two wins.
    /// </summary>
    private static float Loose(float limit) => limit + MathF.Max(MathF.Abs(limit) * 1e-5f, 1e-5f);

    private static Vector3 FixParallel(Vector3 t, float open, Vector3 origin, in Bounds box)
    {
        if (float.IsNaN(t.X))
            t.X = origin.X >= box.Min.X && origin.X <= box.Max.X ? open : -open;
        if (float.IsNaN(t.Y))
            t.Y = origin.Y >= box.Min.Y && origin.Y <= box.Max.Y ? open : -open;
        if (float.IsNaN(t.Z))
            t.Z = origin.Z >= box.Min.Z && origin.Z <= box.Max.Z ? open : -open;
        return t;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else if (axis == 1)
            v.Y = value;
        else
            v.Z = value;
    }
}
