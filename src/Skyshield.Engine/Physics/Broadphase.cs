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
/// many others in its column however many there are. Moving colliders are dealt into their columns
/// every step, band by band (a band is a run of neighbouring columns, sorted on its own); scenery is
/// dealt separately, and only again when it is added, removed or moved or the grid changes.
/// Scenery never meets scenery, so those pairs are never looked at.
/// </summary>
internal sealed class Broadphase
{
    /// <summary>
    /// A collider's bounds in one column: along the sweep axis and the two across it. Columns are
    /// sorted by Key, where the bounds start along the axis in 65,536 steps over the crowd's reach;
    /// the scans stop on KeyMax and test the exact bounds.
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

    /// <summary>
    /// Colliders dealt into columns, each column sorted by where their bounds start along the sweep
    /// axis, by id on a tie. They are read by id from their owner's arrays (holes skipped) and
    /// dealt in two rounds: first into bands (runs of neighbouring columns) by chunks of ids, then
    /// each band, sorted by key with two counting passes, into its own columns in that order.
    /// Every chunk and every band writes only its own share, so both rounds can run on several
    /// threads, and sums are joined in chunk order: what comes out never depends on the threads.
    /// </summary>
    private sealed class CellSet
    {
        private const int ChunkSize = 512;
        /// <summary>The most bands; a grid with fewer columns has a band for each.</summary>
        public const int MostBands = 64;

        /// <summary>One chunk's share of what the layout is chosen from, and of the reach.</summary>
        private struct ChunkSums
        {
            public int Count;
            public Vector3 Lowest;
            public Vector3 Highest;
            public Vector3 Sum;
            public Vector3 Squares;
            public Vector3 Sizes;
        }

        // By id, as gathered, and which bands each lies in (one bit a band).
        private Entry[] gathered = new Entry[16];
        private ulong[] bandsOf = new ulong[16];
        private ChunkSums[] sums = new ChunkSums[4];
        // By chunk and band: how many ids and how many column places the chunk brings to the band;
        // then, for the ids, where the chunk's go among the banded ids.
        private int[] chunkIds = new int[4 * MostBands];
        private int[] chunkPlaces = new int[4 * MostBands];
        // Entries band by band: band b's are banded[bandIds[b] .. bandIds[b + 1] - 1], and its
        // columns' entries start at Entries[bandPlaces[b]].
        private Entry[] banded = new Entry[16];
        // Where a band's entries go between the two counting passes, in the band's own stretch.
        private Entry[] spare = new Entry[16];
        private readonly int[] bandIds = new int[MostBands + 1];
        private readonly int[] bandPlaces = new int[MostBands + 1];
        private int[] cursor = new int[InitialCells];

        /// <summary>Column k holds entries Start[k] .. Start[k + 1] - 1.</summary>
        // Sized for the first grid, so a new world's first step makes nothing.
        public int[] Start = new int[InitialCells + 1];
        public Entry[] Entries = new Entry[16];
        /// <summary>Colliders dealt, and where they reach all together (meaningless while none are).</summary>
        public int Count;
        public Bounds Reach;
        /// <summary>Sums over the dealt colliders of their centres, squared centres and sizes.</summary>
        public Vector3 Sum, Squares, Sizes;
        /// <summary>Bands of this deal; band b holds columns b * BandCells .. (b + 1) * BandCells - 1.</summary>
        public int Bands;
        private int bandShift;

        // This deal's inputs, for the chunks.
        private Bounds[] bounds = Array.Empty<Bounds>();
        private bool[] live = Array.Empty<bool>();
        private int ids;
        private Layout layout;
        private readonly Action<int> countChunk;
        private readonly Action<int> bandChunk;

        public CellSet()
        {
            countChunk = CountChunk;
            bandChunk = BandChunk;
        }

        public int BandCells => 1 << bandShift;

        /// <summary>
        /// Room for this many colliders in this many columns, each in a few of them. What is dealt
        /// stays as it is: scenery is only dealt again when it changes, so its columns must survive.
        /// </summary>
        public void Reserve(int colliders, int cells)
        {
            if (gathered.Length < colliders)
            {
                Array.Resize(ref gathered, colliders);
                Array.Resize(ref bandsOf, colliders);
            }
            int chunks = (colliders + ChunkSize - 1) / ChunkSize;
            if (sums.Length < chunks)
            {
                Array.Resize(ref sums, chunks);
                Array.Resize(ref chunkIds, chunks * MostBands);
                Array.Resize(ref chunkPlaces, chunks * MostBands);
            }
            // A few that span the whole grid (the ground, the sea) lie in every column and every band.
            int entries = colliders * SpanReserve + 2 * cells;
            if (Entries.Length < entries)
                Array.Resize(ref Entries, entries);
            // A collider lies in no more bands than columns, so this is room enough for the bands too.
            if (banded.Length < entries)
            {
                banded = new Entry[entries];
                spare = new Entry[entries];
            }
            if (Start.Length < cells + 1)
            {
                Array.Resize(ref Start, cells + 1);
                cursor = new int[cells];
            }
        }

        /// <summary>
        /// The first round: the ids below <paramref name="ids"/> that are live are read by their
        /// bounds for the layout, counted and put in their bands. <see cref="DealBand"/> finishes
        /// each band.
        /// </summary>
        public void Gather(int ids, Bounds[] bounds, bool[] live, in Layout layout, StepWorkers? workers)
        {
            this.ids = ids;
            this.bounds = bounds;
            this.live = live;
            this.layout = layout;
            int cells = layout.Cells;
            Bands = Math.Min(MostBands, cells);
            bandShift = BitOperations.Log2((uint)cells) - BitOperations.Log2((uint)Bands);
            if (Start.Length < cells + 1)
            {
                Start = new int[cells + 1];
                cursor = new int[cells];
            }
            if (gathered.Length < ids)
            {
                Array.Resize(ref gathered, Math.Max(ids, gathered.Length * 2));
                Array.Resize(ref bandsOf, gathered.Length);
            }
            int chunks = (ids + ChunkSize - 1) / ChunkSize;
            if (sums.Length < chunks)
            {
                Array.Resize(ref sums, Math.Max(chunks, sums.Length * 2));
                Array.Resize(ref chunkIds, sums.Length * MostBands);
                Array.Resize(ref chunkPlaces, sums.Length * MostBands);
            }
            Run(workers, countChunk, chunks);

            ChunkSums all = Empty();
            for (int c = 0; c < chunks; c++)
            {
                ref ChunkSums part = ref sums[c];
                all.Count += part.Count;
                all.Lowest = Vector3.Min(all.Lowest, part.Lowest);
                all.Highest = Vector3.Max(all.Highest, part.Highest);
                all.Sum += part.Sum;
                all.Squares += part.Squares;
                all.Sizes += part.Sizes;
            }
            // Bands in order, and within a band the chunks in order.
            int idAt = 0, placeAt = 0;
            for (int b = 0; b < Bands; b++)
            {
                bandIds[b] = idAt;
                bandPlaces[b] = placeAt;
                for (int c = 0; c < chunks; c++)
                {
                    int k = c * MostBands + b;
                    int n = chunkIds[k];
                    chunkIds[k] = idAt;
                    idAt += n;
                    placeAt += chunkPlaces[k];
                }
            }
            bandIds[Bands] = idAt;
            bandPlaces[Bands] = placeAt;
            // Where each band starts, now: a band's last column ends where the next band starts,
            // and that one may not be dealt yet.
            for (int b = 0; b <= Bands; b++)
                Start[b << bandShift] = bandPlaces[b];
            if (Entries.Length < placeAt)
                Entries = new Entry[Math.Max(placeAt, Entries.Length * 2)];
            if (banded.Length < idAt)
            {
                banded = new Entry[Math.Max(idAt, banded.Length * 2)];
                spare = new Entry[banded.Length];
            }
            Run(workers, bandChunk, chunks);
            Count = all.Count;
            Reach = new Bounds(all.Lowest, all.Highest);
            Sum = all.Sum;
            Squares = all.Squares;
            Sizes = all.Sizes;
        }

        /// <summary>Both rounds on this thread, every band sorted: for scenery, dealt only when it changes.</summary>
        public void DealAll(int ids, Bounds[] bounds, bool[] live, in Layout layout)
        {
            Gather(ids, bounds, live, layout, null);
            for (int b = 0; b < Bands; b++)
                DealBand(b);
        }

        private static void Run(StepWorkers? workers, Action<int> job, int chunks)
        {
            if (workers is null)
            {
                for (int c = 0; c < chunks; c++)
                    job(c);
                return;
            }
            workers.Run(job, chunks);
        }

        private static ChunkSums Empty() => new()
        {
            Lowest = new Vector3(float.PositiveInfinity),
            Highest = new Vector3(float.NegativeInfinity),
        };

        private void CountChunk(int chunk)
        {
            int from = chunk * ChunkSize, to = Math.Min(from + ChunkSize, ids);
            int counts = chunk * MostBands;
            Array.Clear(chunkIds, counts, MostBands);
            Array.Clear(chunkPlaces, counts, MostBands);
            Layout l = layout;
            int shift = bandShift;
            ChunkSums s = Empty();
            for (int id = from; id < to; id++)
            {
                if (!live[id])
                    continue;
                ref readonly Bounds b = ref bounds[id];
                Vector3 lo = b.Min, hi = b.Max;
                ref Entry e = ref gathered[id];
                e.Min = Component(lo, l.Axis);
                e.Max = Component(hi, l.Axis);
                e.MinU = Component(lo, l.UAxis);
                e.MaxU = Component(hi, l.UAxis);
                e.MinV = Component(lo, l.VAxis);
                e.MaxV = Component(hi, l.VAxis);
                e.Id = id;
                e.Key = l.KeyOf(e.Min);
                e.KeyMax = l.KeyOf(e.Max);
                s.Count++;
                s.Lowest = Vector3.Min(s.Lowest, lo);
                s.Highest = Vector3.Max(s.Highest, hi);
                Vector3 centre = (lo + hi) * 0.5f;
                s.Sum += centre;
                s.Squares += centre * centre;
                s.Sizes += hi - lo;
                l.Span(e, out int u0, out int u1, out int v0, out int v1);
                ulong mask = 0;
                for (int v = v0; v <= v1; v++)
                    for (int u = u0; u <= u1; u++)
                    {
                        int band = l.Index(u, v) >> shift;
                        mask |= 1UL << band;
                        chunkPlaces[counts + band]++;
                    }
                bandsOf[id] = mask;
                for (ulong m = mask; m != 0; m &= m - 1)
                    chunkIds[counts + BitOperations.TrailingZeroCount(m)]++;
            }
            sums[chunk] = s;
        }

        private void BandChunk(int chunk)
        {
            int from = chunk * ChunkSize, to = Math.Min(from + ChunkSize, ids);
            int at = chunk * MostBands;
            for (int id = from; id < to; id++)
            {
                if (!live[id])
                    continue;
                for (ulong m = bandsOf[id]; m != 0; m &= m - 1)
                    banded[chunkIds[at + BitOperations.TrailingZeroCount(m)]++] = gathered[id];
            }
        }

        /// <summary>
        /// The second round for one band: its colliders sorted by key (ids already in order break
        /// ties) and dealt in that order into its columns, which so come out sorted.
        /// </summary>
        public void DealBand(int band)
        {
            int first = band << bandShift, end = first + (1 << bandShift);
            int from = bandIds[band], to = bandIds[band + 1];
            Entry[] sorted = SortBand(from, to);
            Array.Clear(cursor, first, end - first);
            for (int t = from; t < to; t++)
                Walk(sorted[t], first, end, place: false);
            int at = bandPlaces[band];
            for (int k = first; k < end; k++)
            {
                Start[k] = at;
                at += cursor[k];
                cursor[k] = Start[k];
            }
            for (int t = from; t < to; t++)
                Walk(sorted[t], first, end, place: true);
        }

        /// <summary>The band's entries, put in its stretch of the banded buffer by the first round, in key order.</summary>
        private Entry[] SortBand(int from, int to)
        {
            Entry[] a = banded, b = spare;
            if (to - from <= 32)
            {
                // Too few for the counting passes to pay.
                for (int t = from + 1; t < to; t++)
                {
                    Entry e = a[t];
                    ulong key = Order(e);
                    int j = t - 1;
                    while (j >= from && Order(a[j]) > key)
                    {
                        a[j + 1] = a[j];
                        j--;
                    }
                    a[j + 1] = e;
                }
                return a;
            }
            // Two counting passes, a byte of the key each; both keep the order they are given.
            Span<int> low = stackalloc int[256], high = stackalloc int[256];
            for (int t = from; t < to; t++)
            {
                ushort key = a[t].Key;
                low[key & 255]++;
                high[key >> 8]++;
            }
            int lowAt = from, highAt = from;
            for (int k = 0; k < 256; k++)
            {
                int l = low[k], h = high[k];
                low[k] = lowAt;
                high[k] = highAt;
                lowAt += l;
                highAt += h;
            }
            for (int t = from; t < to; t++)
                b[low[a[t].Key & 255]++] = a[t];
            for (int t = from; t < to; t++)
                a[high[b[t].Key >> 8]++] = b[t];
            return a;
        }

        private static ulong Order(in Entry e) => ((ulong)e.Key << 32) | (uint)e.Id;

        /// <summary>Counts or places one collider in those of its columns that lie between first and end.</summary>
        private void Walk(in Entry e, int first, int end, bool place)
        {
            Layout l = layout;
            l.Span(e, out int u0, out int u1, out int v0, out int v1);
            int maskU = l.MaskU;
            for (int v = v0; v <= v1; v++)
            {
                int row = (v & l.MaskV) << l.ShiftU;
                if (row + maskU < first || row >= end)
                    continue;
                for (int u = u0; u <= u1; u++)
                {
                    int k = row | (u & maskU);
                    if (k < first || k >= end)
                        continue;
                    if (place)
                        Entries[cursor[k]++] = e;
                    else
                        cursor[k]++;
                }
            }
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

    /// <summary>Starts a step: the grid chosen by the last one comes into use, and the scenery is dealt into it again.</summary>
    public void Begin()
    {
        if (nextChosen)
        {
            layout = next;
            nextChosen = false;
            staticsChanged = true;
        }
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

    /// <summary>
    /// Deals this step's moving colliders (the live ids below <paramref name="ids"/>, by their
    /// bounds) and any scenery that changed into columns, fills the candidate pairs, and picks the
    /// grid for the next step. With workers, the big parts run on several threads.
    /// </summary>
    public void FindPairs(int ids, Bounds[] bounds, bool[] live, StepWorkers? workers)
    {
        if (staticsChanged)
        {
            statics.DealAll(staticSlots, staticBounds, staticTaken, layout);
            staticsChanged = false;
        }
        moving.Gather(ids, bounds, live, layout, workers);
        movingPairCount = 0;
        staticPairCount = 0;
        int bands = moving.Bands;
        if (workers is null || bands < CellSet.MostBands)
        {
            for (int b = 0; b < bands; b++)
                DealAndScan(b, ref movingPairs, ref movingPairCount, ref staticPairs, ref staticPairCount);
        }
        else
        {
            workers.Run(scanChunk ??= ScanChunk, bands);
            for (int c = 0; c < bands; c++)
            {
                ref ChunkPairs chunk = ref chunkPairs[c];
                Append(ref movingPairs, ref movingPairCount, chunk.Moving, chunk.MovingCount);
                Append(ref staticPairs, ref staticPairCount, chunk.Static, chunk.StaticCount);
            }
        }
        ChooseLayout();
    }

    /// <summary>Colliders from which the world's steps run on several threads: the pair lists are sized for it.</summary>
    public int ParallelFrom = 20_000;

    // The columns are cut into this many runs, each with its own pairs, joined in column order.
    private const int ScanChunks = CellSet.MostBands;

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

    /// <summary>One band: its moving colliders dealt into its columns, and the columns swept.</summary>
    private void ScanChunk(int band)
    {
        ref ChunkPairs c = ref chunkPairs[band];
        c.MovingCount = 0;
        c.StaticCount = 0;
        DealAndScan(band, ref c.Moving, ref c.MovingCount, ref c.Static, ref c.StaticCount);
    }

    private void DealAndScan(int band, ref CandidatePair[] movingPairs, ref int movingPairCount,
        ref CandidatePair[] staticPairs, ref int staticPairCount)
    {
        moving.DealBand(band);
        int from = band * moving.BandCells, to = from + moving.BandCells;
        for (int k = from; k < to; k++)
            Scan(k, ref movingPairs, ref movingPairCount, ref staticPairs, ref staticPairCount);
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
        int n = moving.Count;
        if (n < 8)
            return;
        Vector3 mean = moving.Sum / n;
        Vector3 spread = Vector3.Max(moving.Squares / n - mean * mean, Vector3.Zero);
        Vector3 size = moving.Sizes / n;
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
