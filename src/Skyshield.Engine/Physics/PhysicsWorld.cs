using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;

namespace Skyshield.Engine.Physics;

/// <summary>
/// The host's physics: bodies, colliders, the fixed step, contacts and ray casts. A step moves
/// the bodies by their velocities, finds what touches (sweeping whatever moved further than half
/// its size, so nothing fast slips through thin scenery) and reports each pair once when it
/// starts touching. Nothing pushes back: there is no collision response.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly Broadphase broadphase = new();
    private readonly ContactPairs pairs = new();
    private readonly HashSet<int> departed = new();
    private readonly RayProbe probe;
    private readonly Action<int> findChunk;
    private readonly Action<int> testChunk;

    // This step's moving colliders by their index among the colliders (the rest are holes), and the scenery by slot.
    private Proxy[] movers = new Proxy[16];
    private Bounds[] moverBounds = new Bounds[16];
    private bool[] moverLive = new bool[16];
    private int moverHighWater;
    /// <summary>Colliders below a body, placed once every body has moved.</summary>
    private readonly List<Collider> waiting = new();
    // What ray casts test as it stands, because the last step did not place it or it may have
    // moved since: colliders only rays see, colliders switched on since, and transforms changed since.
    private readonly List<Collider> raysOnly = new();
    private readonly List<Collider> joined = new();
    private readonly List<Transform> changed = new();
    private int stepStamp;
    private Proxy[] scenery = new Proxy[16];
    private int scenerySlots;
    private int[] freeSlots = new int[16];
    private int freeSlotCount;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        probe = new RayProbe(this);
        findChunk = FindChunk;
        testChunk = TestChunk;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public LayerNames LayerNames { get; } = new();

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Enabled bodies on active objects.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Pairs of objects touching after the last step.</summary>
    public int TouchingPairCount => pairs.TouchingCount;

    /// <summary>Colliders whose bounds overlapped in the last step, before the exact pair tests.</summary>
    public int CandidatePairCount { get; private set; }

    // ---- membership, kept by the components as they are enabled and disabled

    // Colliders made and not yet destroyed, enabled or not: what the arrays are kept sized for.
    private int madeColliders;

    /// <summary>A collider is made (perhaps in a group that is still off): room for it now, so switching it on later makes nothing.</summary>
    internal void Prepare(Collider c)
    {
        madeColliders++;
        Reserve(madeColliders);
        c.Pose.Reserve(c.Transform);
    }

    internal void Forget(Collider c) => madeColliders--;

    private void Reserve(int n)
    {
        broadphase.Reserve(n);
        departed.EnsureCapacity(n);
        raysOnly.EnsureCapacity(n);
        joined.EnsureCapacity(2 * n + 64);
        // A collider's parents may hold colliders too, or none.
        changed.EnsureCapacity(2 * n);
        if (movers.Length < n)
        {
            int size = Math.Max(n, movers.Length * 2);
            Array.Resize(ref movers, size);
            Array.Resize(ref moverBounds, size);
            Array.Resize(ref moverLive, size);
            Array.Resize(ref found, size);
            Array.Resize(ref scenery, Math.Max(size, scenery.Length));
            Array.Resize(ref freeSlots, Math.Max(size, freeSlots.Length));
        }
        int chunks = Chunks(n, ShapeChunkSize);
        if (chunkMoved.Length < chunks)
            Array.Resize(ref chunkMoved, Math.Max(chunks, chunkMoved.Length * 2));
        // Room for the threads' outcomes too, once a crowd is big enough for them.
        if (n >= parallelFrom && outcomes.Length < n)
            outcomes = new Outcome[Math.Max(n, outcomes.Length * 2)];
    }

    internal void AddCollider(Collider c)
    {
        if (c.WorldIndex >= 0)
            return;
        c.WorldIndex = colliders.Count;
        c.Node = c.Transform;
        c.BodyKnown = false;
        c.MovingIndex = -1;
        colliders.Add(c);
        c.Node.NoteColliders();
        if (!c.Joined)
        {
            c.Joined = true;
            joined.Add(c);
            // Without steps (a paused game that keeps spawning) the list would only grow.
            if (joined.Count > 2 * colliders.Count + 64)
                ForgetGoneNewcomers();
        }
        // The arrays already have room for it (made with it, see Prepare); its chain of parents may
        // have grown deeper since.
        c.Pose.Reserve(c.Transform);
    }

    internal void RemoveCollider(Collider c)
    {
        int i = c.WorldIndex;
        if (i < 0)
            return;
        int last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].WorldIndex = i;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
        c.MovingIndex = -1;
        if (c.StaticSlot >= 0)
            ReleaseStatic(c);
        c.Pose.Forget();
        // Its object (or body) has left: touching again after it comes back is news. A body that
        // loses one of several colliders starts afresh too; that is rare enough to keep simple.
        if (c.Owner is not null)
            departed.Add(c.Owner.InstanceId);
        c.Owner = null;
        c.Body = null;
        c.BodyKnown = false;
    }

    internal void AddBody(RigidBody b)
    {
        if (b.WorldIndex >= 0)
            return;
        b.WorldIndex = bodies.Count;
        b.Node = b.Transform;
        bodies.Add(b);
        Unsettle(b.Transform);
    }

    internal void RemoveBody(RigidBody b)
    {
        int i = b.WorldIndex;
        if (i < 0)
            return;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].WorldIndex = i;
        bodies.RemoveAt(last);
        b.WorldIndex = -1;
        b.StepMotion = Vector3.Zero;
        departed.Add(b.Object.InstanceId);
        Unsettle(b.Transform);
    }

    /// <summary>A body came or went here: the colliders on this object and below look for theirs again.</summary>
    private static void Unsettle(Transform t)
    {
        var comps = t.Object.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c)
                c.BodyKnown = false;
        for (int i = 0; i < t.ChildCount; i++)
            Unsettle(t.GetChild(i));
    }

    /// <summary>Newcomers switched off again before any step: nothing for a ray to test.</summary>
    private void ForgetGoneNewcomers()
    {
        int kept = 0;
        for (int i = 0; i < joined.Count; i++)
        {
            Collider c = joined[i];
            if (c.WorldIndex >= 0)
                joined[kept++] = c;
            else
                c.Joined = false;
        }
        joined.RemoveRange(kept, joined.Count - kept);
    }

    /// <summary>A transform that has held colliders here or below changed between steps.</summary>
    internal void NoteMoved(Transform t)
    {
        t.Object.MovedForPhysics = true;
        changed.Add(t);
    }

    // ---- the step

    /// <summary>One fixed step, after the components' physics-step work: integrate, then report new contacts.</summary>
    internal void Step(float dt)
    {
        pairs.Forget(departed);
        departed.Clear();
        Gather(dt);
        broadphase.FindPairs(colliders.Count, moverBounds, moverLive, threaded ? workers : null);
        TestCandidates();
        Report(pairs.Finish());
    }

    /// <summary>
    /// Moves every body by its velocity and finds where every collider stands, who it belongs to,
    /// and how far it came, in two passes. The first, on several threads for a big crowd, finds
    /// each collider's body and, for a collider on top (on its body's own object at the top of the
    /// tree, so nothing else places it), moves the body and works out the shape; each body is
    /// claimed once, so its transform is read once a step. The second, on one thread, keeps the
    /// scenery's slots in walk order (worked out again only when it has moved), moves the bodies no
    /// collider on top moved, and then places the colliders that wait for every body to have moved:
    /// those below a body, and a second collider on a body's object. A collider's body is looked for
    /// again only when something above it changed. Moving colliders keep their index as their id.
    /// </summary>
    private void Gather(float dt)
    {
        int n = colliders.Count;
        gatherStamp = ++stepStamp;
        gatherDt = dt;
        broadphase.Begin();
        waiting.Clear();
        raysOnly.Clear();
        if (found.Length < n)
            Reserve(n);
        int chunks = Chunks(n, ShapeChunkSize);
        threaded = Big(n);
        if (threaded)
            workers!.Run(findChunk, chunks);
        else
            for (int k = 0; k < chunks; k++)
                FindChunk(k);

        int moved = 0;
        for (int k = 0; k < chunks; k++)
            moved += chunkMoved[k];
        for (int i = 0; i < n; i++)
        {
            Found f = found[i];
            if (f == Found.Done)
                continue;
            Collider c = colliders[i];
            Found kind = f & Found.KindMask;
            if (kind == Found.Scenery)
            {
                GatherStatic(c, c.Node!, (f & Found.SameChain) != 0);
                continue;
            }
            // Anything else is no scenery now.
            if (c.StaticSlot >= 0)
                ReleaseStatic(c);
            if (kind == Found.RaysOnly)
                raysOnly.Add(c);
            else if (kind == Found.Waits)
                waiting.Add(c);
        }
        if (moved < bodies.Count)
        {
            int stamp = gatherStamp;
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].MovedAt != stamp)
                    Integrate(bodies[i], dt, stamp);
        }
        for (int i = 0; i < waiting.Count; i++)
        {
            Collider c = waiting[i];
            int id = c.WorldIndex;
            Fill(ref movers[id], c, c.Body!);
            PlaceShape(c, ref movers[id], out moverBounds[id]);
            c.MovingIndex = id;
        }
        waiting.Clear();
        // Everything is placed as it stands: what changed before now is no longer news.
        for (int i = 0; i < changed.Count; i++)
            changed[i].Object.MovedForPhysics = false;
        changed.Clear();
        for (int i = 0; i < joined.Count; i++)
            joined[i].Joined = false;
        joined.Clear();
        // Colliders gone since last step must not be kept alive from here.
        if (moverHighWater > n)
        {
            Array.Clear(movers, n, moverHighWater - n);
            Array.Clear(moverLive, n, moverHighWater - n);
        }
        moverHighWater = n;
    }

    [Flags]
    private enum Found : byte
    {
        /// <summary>Nothing left for the second pass: a collider on top placed in the first (the common case), or scenery where it was.</summary>
        Done = 0,
        RaysOnly = 1,
        Scenery = 2,
        /// <summary>Moving, placed once every body has moved.</summary>
        Waits = 3,
        KindMask = 3,
        /// <summary>Scenery whose chain of parents is the one noted.</summary>
        SameChain = 4,
        /// <summary>Moving now, but still holding a scenery slot.</summary>
        WasScenery = 8,
    }

    private Found[] found = new Found[16];
    private int[] chunkMoved = new int[16];
    private int gatherStamp;
    private float gatherDt;
    // Whether this step's big parts run on the threads.
    private bool threaded;

    private void FindChunk(int chunk)
    {
        int from = chunk * ShapeChunkSize, to = Math.Min(from + ShapeChunkSize, colliders.Count);
        int stamp = gatherStamp, moved = 0;
        for (int i = from; i < to; i++)
        {
            Collider c = colliders[i];
            c.MovingIndex = -1;
            if (c.RaysOnly)
            {
                found[i] = Found.RaysOnly;
                Vacate(i);
                continue;
            }
            // A collider on top keeps no record of its chain: it has none while it stays on top.
            bool sameChain = c.BodyKnown && c.OnTop ? c.Node!.Parent is null : c.Pose.SameChain(c.Node!);
            if (!sameChain)
                c.BodyKnown = false;
            if (!c.BodyKnown)
                Settle(c);
            RigidBody? body = c.Body;
            if (body is null)
            {
                Vacate(i);
                // Scenery that has not moved keeps its slot and its shape; the slot is its own to write.
                if (sameChain && c.StaticSlot >= 0 && c.Pose.Compare(c.Node!, c.Center, c.ShapeSize) == PoseChange.Same)
                {
                    scenery[c.StaticSlot].Trigger = c.IsTrigger;
                    found[i] = Found.Done;
                    continue;
                }
                found[i] = sameChain ? Found.Scenery | Found.SameChain : Found.Scenery;
                continue;
            }
            moverLive[i] = true;
            Found f = c.StaticSlot >= 0 ? Found.WasScenery : Found.Done;
            // Whoever claims the body moves it; another collider on it may not see it moved yet, so it waits.
            if (!c.OnTop || !Claim(body, stamp))
            {
                found[i] = f | Found.Waits;
                continue;
            }
            found[i] = f;
            Move(body, gatherDt);
            moved++;
            ref Proxy p = ref movers[i];
            Fill(ref p, c, body);
            PlaceShape(c, ref p, out moverBounds[i]);
            c.MovingIndex = i;
        }
        chunkMoved[chunk] = moved;
    }

    /// <summary>Whether this collider is the first to reach its body this step.</summary>
    private bool Claim(RigidBody body, int stamp)
    {
        if (threaded)
            return Interlocked.Exchange(ref body.MovedAt, stamp) != stamp;
        if (body.MovedAt == stamp)
            return false;
        body.MovedAt = stamp;
        return true;
    }

    /// <summary>Not moving this step: a hole among the movers, holding nothing.</summary>
    private void Vacate(int i)
    {
        moverLive[i] = false;
        ref Proxy p = ref movers[i];
        if (p.Collider is not null)
            p = default;
    }

    private void Integrate(RigidBody b, float dt, int stamp)
    {
        b.MovedAt = stamp;
        Move(b, dt);
    }

    private void Move(RigidBody b, float dt)
    {
        if (b.IsKinematic)
        {
            b.StepMotion = Vector3.Zero;
            return;
        }
        if (b.UseGravity)
            b.Velocity += Gravity * dt;
        Vector3 move = b.Velocity * dt;
        b.StepMotion = move;
        if (move != Vector3.Zero)
            b.Node!.MoveQuietly(move);
    }

    /// <summary>Finds the collider's body, and whether nothing but its own transform places it.</summary>
    private static void Settle(Collider c)
    {
        RigidBody? body = c.FindBody();
        c.Body = body;
        c.Owner = body is null ? c.Object : body.Object;
        c.OwnerId = c.Owner.InstanceId;
        c.OnTop = body is not null && body.Object == c.Object && c.Node!.Parent is null;
        c.BodyKnown = true;
    }

    private static void Fill(ref Proxy p, Collider c, RigidBody body)
    {
        // Unchanged references are left alone: storing them again costs the collector's bookkeeping.
        if (p.Collider != c)
            p.Collider = c;
        if (p.Owner != c.Owner)
            p.Owner = c.Owner;
        p.OwnerId = c.OwnerId;
        p.Trigger = c.IsTrigger;
        // Only the integrated path is swept: code that sets a position places the object there.
        p.Motion = body.StepMotion;
    }

    /// <summary>The collider's shape, whether it is swept (its motion already noted), and its bounds over the step.</summary>
    private static void PlaceShape(Collider c, ref Proxy p, out Bounds bounds)
    {
        c.ComputeShape(out p.Shape);
        if (!c.OnTop)
            c.Pose.Take(c.Node!, c.Center, c.ShapeSize);
        Vector3 motion = p.Motion;
        float half = 0.5f * p.Shape.MinSize;
        p.Swept = motion.LengthSquared() > half * half;
        bounds = p.Shape.Bounds;
        if (p.Swept)
            bounds = bounds.Union(bounds.Offset(-motion));
    }

    // ---- threads for big crowds

    /// <summary>
    /// Moving colliders from which the independent parts of a step go to several threads. The
    /// game's scenes stay well below, on one thread; results are the same either way.
    /// </summary>
    internal int ParallelFrom
    {
        get => parallelFrom;
        set
        {
            parallelFrom = value;
            broadphase.ParallelFrom = value;
        }
    }

    private int parallelFrom = 20_000;
    private StepWorkers? workers;
    private const int ShapeChunkSize = 512;
    private const int TestChunkSize = 256;

    /// <summary>Whether this much work goes to the threads; they are started the first time it does.</summary>
    private bool Big(int count)
    {
        if (count < parallelFrom)
            return false;
        if (workers is null)
        {
            workers = StepWorkers.Shared;
            if (workers is null)
                return false;
        }
        return true;
    }

    private static int Chunks(int count, int size) => (count + size - 1) / size;

    private void GatherStatic(Collider c, Transform t, bool sameChain)
    {
        Vector3 size = c.ShapeSize;
        PoseChange change = sameChain ? c.Pose.Compare(t, c.Center, size) : PoseChange.Rehomed;
        int slot = c.StaticSlot;
        if (slot < 0)
        {
            slot = freeSlotCount > 0 ? freeSlots[--freeSlotCount] : scenerySlots++;
            if (slot == scenery.Length)
                Array.Resize(ref scenery, slot * 2);
            c.StaticSlot = slot;
            ref Proxy fresh = ref scenery[slot];
            fresh.Collider = c;
            fresh.Owner = c.Owner;
            fresh.OwnerId = c.OwnerId;
            fresh.Motion = Vector3.Zero;
            fresh.Swept = false;
            change = PoseChange.Moved;
        }
        ref Proxy p = ref scenery[slot];
        p.Trigger = c.IsTrigger;
        if (change == PoseChange.Same)
            return;
        c.ComputeShape(out p.Shape);
        c.Pose.Take(t, c.Center, size);
        broadphase.PlaceStatic(slot, p.Shape.Bounds);
    }

    private void ReleaseStatic(Collider c)
    {
        int slot = c.StaticSlot;
        scenery[slot] = default;
        if (freeSlotCount == freeSlots.Length)
            Array.Resize(ref freeSlots, freeSlotCount * 2);
        freeSlots[freeSlotCount++] = slot;
        broadphase.RemoveStatic(slot);
        c.StaticSlot = -1;
    }

    /// <summary>One candidate's exact test, worked out on a thread and recorded afterwards in candidate order.</summary>
    private struct Outcome
    {
        public bool Hit;
        public TouchingPair Pair;
    }

    private Outcome[] outcomes = new Outcome[64];

    private void TestCandidates()
    {
        int moving = broadphase.MovingPairCount, total = moving + broadphase.StaticPairCount;
        CandidatePairCount = total;
        if (threaded)
        {
            if (outcomes.Length < total)
                Array.Resize(ref outcomes, Math.Max(total, outcomes.Length * 2));
            workers!.Run(testChunk, Chunks(total, TestChunkSize));
            // Only the record of what touches is left to this thread: the pairs' objects are not read again.
            for (int i = 0; i < total; i++)
            {
                ref Outcome o = ref outcomes[i];
                if (o.Hit)
                    pairs.Record(o.Pair);
            }
            Array.Clear(outcomes, 0, total);
            return;
        }
        for (int i = 0; i < total; i++)
            if (TestCandidate(i, moving, out TouchingPair pair))
                pairs.Record(pair);
    }

    private void TestChunk(int chunk)
    {
        int moving = broadphase.MovingPairCount, total = moving + broadphase.StaticPairCount;
        int end = Math.Min((chunk + 1) * TestChunkSize, total);
        for (int i = chunk * TestChunkSize; i < end; i++)
        {
            ref Outcome o = ref outcomes[i];
            o.Hit = TestCandidate(i, moving, out o.Pair);
        }
    }

    /// <summary>The i-th candidate: the moving pairs first, then a moving collider with scenery.</summary>
    private bool TestCandidate(int i, int moving, out TouchingPair pair)
    {
        if (i < moving)
        {
            ref readonly CandidatePair candidate = ref broadphase.MovingPair(i);
            return Touch(ref movers[candidate.A], ref movers[candidate.B], out pair);
        }
        ref readonly CandidatePair withScenery = ref broadphase.StaticPair(i - moving);
        return Touch(ref movers[withScenery.A], ref scenery[withScenery.B], out pair);
    }

    /// <summary>The exact test of a candidate, the lower instance number first. Parts of one body never touch each other.</summary>
    private static bool Touch(ref Proxy a, ref Proxy b, out TouchingPair pair)
    {
        pair = default;
        if (a.OwnerId == b.OwnerId)
            return false;
        if (a.OwnerId > b.OwnerId)
            return Touch(ref b, ref a, out pair);
        if (!Narrowphase.Touch(a.Shape, a.Motion, b.Shape, b.Motion, a.Swept || b.Swept, out float time, out Vector3 point, out Vector3 normal))
            return false;
        bool trigger = a.Trigger || b.Trigger;
        pair = new TouchingPair
        {
            Key = ContactPairs.Key(a.OwnerId, b.OwnerId, trigger),
            A = a.Owner!,
            B = b.Owner!,
            Trigger = trigger,
            Time = time,
            Point = point,
            Normal = normal,
        };
        return true;
    }

    /// <summary>Both sides hear of each new pair, lower instance number first.</summary>
    private void Report(int fresh)
    {
        for (int i = 0; i < fresh; i++)
        {
            ref readonly TouchingPair p = ref pairs.Fresh(i);
            if (p.Trigger)
            {
                host.Objects.DeliverTriggerEntered(p.A, p.B);
                host.Objects.DeliverTriggerEntered(p.B, p.A);
            }
            else
            {
                host.Objects.DeliverContact(p.A, new Contact(p.B, p.Point, p.Normal));
                host.Objects.DeliverContact(p.B, new Contact(p.A, p.Point, -p.Normal));
            }
        }
    }

    // ---- ray casts

    /// <summary>
    /// The nearest collider along the ray within the distance, on a layer in the mask. Triggers
    /// are skipped unless asked for. A ray that starts inside a collider hits it at distance 0.
    /// Colliders are read as they stand now, not as of the last step: what the last step placed
    /// and has not changed since is found through the broadphase, and the rest (rays-only
    /// colliders, newcomers, whatever code has moved, turned, reparented or resized) is tested as
    /// it stands, so a ray costs what it passes near plus what changed since the step.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false)
    {
        hit = default;
        float length = ray.Direction.Length();
        if (!(length > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        Vector3 direction = ray.Direction / length;
        probe.Begin(ray.Origin, direction, maxDistance, layerMask, hitTriggers);
        for (int i = 0; i < raysOnly.Count; i++)
            OfferAsItStands(raysOnly[i]);
        for (int i = 0; i < joined.Count; i++)
            OfferAsItStands(joined[i]);
        for (int i = 0; i < changed.Count; i++)
            OfferBelow(changed[i]);
        broadphase.CastRay(ray.Origin, direction, probe.Limit, probe);
        return probe.Finish(out hit);
    }

    private void OfferAsItStands(Collider c)
    {
        // Switched off since, or already looked at through another change.
        if (c.WorldIndex < 0 || c.RayMark == probe.Mark)
            return;
        c.ComputeShape(out WorldShape shape);
        probe.Offer(c, shape);
    }

    /// <summary>Every collider on this transform and below, only down the branches that have held any.</summary>
    private void OfferBelow(Transform t)
    {
        if (!t.Object.HoldsColliders)
            return;
        var comps = t.Object.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c)
                OfferAsItStands(c);
        for (int i = 0; i < t.ChildCount; i++)
            OfferBelow(t.GetChild(i));
    }

    /// <summary>One ray cast's search: the colliders it has looked at are marked, so each is tested once.</summary>
    private sealed class RayProbe(PhysicsWorld world) : IRayVisitor
    {
        private int mark;

        /// <summary>This cast's mark: a collider carrying it has been looked at.</summary>
        public int Mark => mark;
        private Vector3 origin;
        private Vector3 direction;
        private float maxDistance;
        private int layerMask;
        private bool hitTriggers;
        private Collider? best;
        private float bestDistance;
        private Vector3 bestNormal;

        /// <summary>How far the search still needs to look.</summary>
        public float Limit => MathF.Min(maxDistance, bestDistance);

        public void Begin(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
        {
            mark++;
            this.origin = origin;
            this.direction = direction;
            this.maxDistance = maxDistance;
            this.layerMask = layerMask;
            this.hitTriggers = hitTriggers;
            best = null;
            bestDistance = float.PositiveInfinity;
        }

        public float Visit(bool scenery, int id, float limit)
        {
            ref Proxy p = ref scenery ? ref world.scenery[id] : ref world.movers[id];
            Collider? c = p.Collider;
            // Gone, moved or already tested since the last step placed it here.
            if (c is null || c.RayMark == mark || (scenery ? c.StaticSlot : c.MovingIndex) != id)
                return limit;
            Offer(c, p.Shape);
            return Limit;
        }

        public void Offer(Collider c, in WorldShape shape)
        {
            c.RayMark = mark;
            if ((c.IsTrigger && !hitTriggers) || !Layers.Contains(layerMask, c.Object.Layer))
                return;
            bool touched = shape.Kind == ShapeKind.Sphere
                ? Narrowphase.RaySphere(origin, direction, shape.Center, shape.Radius, out float distance, out Vector3 normal)
                : Narrowphase.RayBox(origin, direction, shape, out distance, out normal);
            if (!touched || distance > maxDistance)
                return;
            // Equal distances go to the older collider, whatever the order they are met in.
            if (distance < bestDistance || (distance == bestDistance && best is not null && c.Object.InstanceId < best.Object.InstanceId))
            {
                best = c;
                bestDistance = distance;
                bestNormal = normal;
            }
        }

        public bool Finish(out RaycastHit hit)
        {
            Collider? found = best;
            best = null;
            if (found is null)
            {
                hit = default;
                return false;
            }
            hit = new RaycastHit(found, origin + direction * bestDistance, bestNormal, bestDistance);
            return true;
        }
    }

    /// <summary>A ray cast from the main camera through a screen point (pixels from the top left); false without a camera.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask)
    {
        Camera? camera = host.Rendering.MainCamera;
        if (camera is null)
        {
            hit = default;
            return false;
        }
        return Raycast(camera.ScreenPointToRay(screenPoint, host.ScreenSize), out hit, maxDistance, layerMask);
    }
}
