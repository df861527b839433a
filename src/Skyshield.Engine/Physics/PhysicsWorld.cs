using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;

namespace Skyshield.Engine.Physics;

/// <summary>
/// The host's physics: bodies, colliders, the fixed step, contacts and ray casts. A step moves
/// the bodies by their velocities, finds what touches (sweeping whatever moved further than half
/// its size, so nothing fast slips through thin scenery) and reports each pair once when it
/// starts touching. Nothing pushes back: there is no collision response. Every step places every
/// collider again (our scenes hold a few hundred); only scenery that has not moved keeps its shape.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly Broadphase broadphase = new();
    private readonly ContactPairs pairs = new();
    private readonly HashSet<int> departed = new();
    // This step's colliders as the pair tests need them, by broadphase id.
    private Proxy[] proxies = new Proxy[16];
    private int proxyHighWater;

    internal PhysicsWorld(GameHost host) => this.host = host;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public LayerNames LayerNames { get; } = new();

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Enabled bodies on active objects.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Pairs of objects touching after the last step.</summary>
    public int TouchingPairCount => pairs.TouchingCount;

    /// <summary>Colliders whose bounds overlapped in the last step, before the exact pair tests.</summary>
    public int CandidatePairCount => broadphase.PairCount;

    // ---- membership, kept by the components as they are enabled and disabled

    // Colliders made and not yet destroyed, enabled or not: what the arrays are kept sized for.
    private int madeColliders;

    /// <summary>A collider is made (perhaps in a group that is still off): room for it now, so switching it on later makes nothing.</summary>
    internal void Prepare(Collider c)
    {
        madeColliders++;
        broadphase.Reserve(madeColliders);
        departed.EnsureCapacity(madeColliders);
        if (proxies.Length < madeColliders)
            Array.Resize(ref proxies, Math.Max(madeColliders, proxies.Length * 2));
    }

    internal void Forget(Collider c) => madeColliders--;

    internal void AddCollider(Collider c)
    {
        if (c.WorldIndex >= 0)
            return;
        c.WorldIndex = colliders.Count;
        c.BodyFoundAt = -1;
        c.ShapeTree = -1;
        colliders.Add(c);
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
        // Its object (or body) has left: touching again after it comes back is news. A body that
        // loses one of several colliders starts afresh too; that is rare enough to keep simple.
        if (c.Owner is not null)
            departed.Add(c.Owner.InstanceId);
        c.Owner = null;
        c.Body = null;
    }

    internal void AddBody(RigidBody b)
    {
        if (b.WorldIndex >= 0)
            return;
        b.WorldIndex = bodies.Count;
        bodies.Add(b);
        TreeChanged();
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
        TreeChanged();
    }

    // Bumped whenever a collider's body may have changed: a body came or went, or a parent changed.
    private int treeVersion;

    internal void TreeChanged() => treeVersion++;

    // ---- the step

    /// <summary>One fixed step, after the components' physics-step work: integrate, then report new contacts.</summary>
    internal void Step(float dt)
    {
        pairs.Forget(departed);
        departed.Clear();
        for (int i = 0; i < bodies.Count; i++)
            Move(bodies[i], dt);
        Gather();
        broadphase.FindPairs();
        for (int k = 0; k < broadphase.PairCount; k++)
        {
            broadphase.Pair(k, out int a, out int b);
            if (Touch(ref proxies[a], ref proxies[b], out TouchingPair pair))
                pairs.Record(pair);
        }
        Report(pairs.Finish());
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
            b.Transform.Position += move;
    }

    /// <summary>Every collider that touches things, where it stands once every body has moved, in the order they joined.</summary>
    private void Gather()
    {
        broadphase.Clear();
        int n = colliders.Count;
        if (proxies.Length < n)
            Array.Resize(ref proxies, Math.Max(n, proxies.Length * 2));
        for (int i = 0; i < n; i++)
        {
            Collider c = colliders[i];
            if (c.RaysOnly)
                continue;
            if (c.BodyFoundAt != treeVersion)
            {
                c.Body = c.FindBody();
                c.BodyFoundAt = treeVersion;
            }
            RigidBody? body = c.Body;
            SceneObject owner = body is null ? c.Object : body.Object;
            c.Owner = owner;
            ref Proxy p = ref proxies[broadphase.Count];
            p.Owner = owner;
            p.OwnerId = owner.InstanceId;
            p.Trigger = c.IsTrigger;
            // Only the integrated path is swept: code that sets a position places the object there.
            p.Motion = body?.StepMotion ?? Vector3.Zero;
            if (body is null)
                c.SceneryShape(treeVersion, out p.Shape);
            else
                c.ComputeShape(out p.Shape);
            float half = 0.5f * p.Shape.MinSize;
            p.Swept = p.Motion.LengthSquared() > half * half;
            Bounds bounds = p.Shape.Bounds;
            if (p.Swept)
                bounds = bounds.Union(bounds.Offset(-p.Motion));
            broadphase.Add(bounds, body is not null);
        }
        // Objects gone since the last step must not be kept alive from here.
        if (proxyHighWater > broadphase.Count)
            Array.Clear(proxies, broadphase.Count, proxyHighWater - broadphase.Count);
        proxyHighWater = broadphase.Count;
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
    /// Colliders are read as they stand now, not as of the last step, so whatever code moved,
    /// turned, reparented or resized since is met where it is: the game casts a few rays a frame.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false)
    {
        hit = default;
        float length = ray.Direction.Length();
        if (!(length > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        Vector3 origin = ray.Origin, direction = ray.Direction / length;
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if ((c.IsTrigger && !hitTriggers) || !Layers.Contains(layerMask, c.Object.Layer))
                continue;
            c.ComputeShape(out WorldShape shape);
            bool touched = shape.Kind == ShapeKind.Sphere
                ? Narrowphase.RaySphere(origin, direction, shape.Center, shape.Radius, out float distance, out Vector3 normal)
                : Narrowphase.RayBox(origin, direction, shape, out distance, out normal);
            if (!touched || distance > maxDistance)
                continue;
            // Equal distances go to the older collider, whatever the order they are met in.
            if (distance < bestDistance || (distance == bestDistance && best is not null && c.Object.InstanceId < best.Object.InstanceId))
            {
                best = c;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
        if (best is null)
            return false;
        hit = new RaycastHit(best, origin + direction * bestDistance, bestNormal, bestDistance);
        return true;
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
