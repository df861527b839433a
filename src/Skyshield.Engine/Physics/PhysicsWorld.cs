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
    public int CandidatePairCount { get; private set; }

    // ---- membership, kept by the components as they are enabled and disabled

    internal void AddCollider(Collider c)
    {
        if (c.WorldIndex >= 0)
            return;
        c.WorldIndex = colliders.Count;
        c.WasStatic = false;
        colliders.Add(c);
        broadphase.Reserve(colliders.Count);
        departed.EnsureCapacity(colliders.Count);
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
        c.WasStatic = false;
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
    }

    // ---- the step

    /// <summary>One fixed step, after the components' physics-step work: integrate, then report new contacts.</summary>
    internal void Step(float dt)
    {
        pairs.Forget(departed);
        departed.Clear();
        Integrate(dt);
        Gather();
        broadphase.FindPairs();
        TestCandidates();
        broadphase.End();
        Report(pairs.Finish());
    }

    private void Integrate(float dt)
    {
        Vector3 gravityStep = Gravity * dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody b = bodies[i];
            if (b.IsKinematic)
            {
                b.StepMotion = Vector3.Zero;
                continue;
            }
            if (b.UseGravity)
                b.Velocity += gravityStep;
            Vector3 move = b.Velocity * dt;
            b.StepMotion = move;
            if (move != Vector3.Zero)
                b.Transform.Position += move;
        }
    }

    /// <summary>Where every collider stands, who it belongs to, and how far it came this step.</summary>
    private void Gather()
    {
        broadphase.Begin();
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.RaysOnly)
                continue;
            RigidBody? body = c.FindBody();
            c.Body = body;
            c.Owner = body is null ? c.Object : body.Object;
            c.ComputeShape(out c.Shape);
            Bounds bounds = c.Shape.Bounds;
            if (body is null)
            {
                c.Motion = Vector3.Zero;
                c.Swept = false;
                bool changed = !c.WasStatic || !bounds.Equals(c.StaticBounds);
                c.WasStatic = true;
                c.StaticBounds = bounds;
                broadphase.AddStatic(c, bounds, changed);
                continue;
            }
            c.WasStatic = false;
            // Only the integrated path is swept: code that sets a position places the object there.
            Vector3 motion = body.StepMotion;
            c.Motion = motion;
            float half = 0.5f * c.Shape.MinSize;
            c.Swept = motion.LengthSquared() > half * half;
            if (c.Swept)
                bounds = bounds.Union(bounds.Offset(-motion));
            broadphase.AddMoving(c, bounds);
        }
    }

    private void TestCandidates()
    {
        int n = broadphase.CandidateCount;
        CandidatePairCount = n;
        for (int i = 0; i < n; i++)
        {
            ref readonly CandidatePair candidate = ref broadphase.Candidate(i);
            Collider a = candidate.A, b = candidate.B;
            SceneObject oa = a.Owner!, ob = b.Owner!;
            // Parts of one body never touch each other; two pieces of scenery never report.
            if (oa == ob || (a.Body is null && b.Body is null))
                continue;
            if (oa.InstanceId > ob.InstanceId)
            {
                (a, b) = (b, a);
                (oa, ob) = (ob, oa);
            }
            bool trigger = a.IsTrigger || b.IsTrigger;
            long key = ContactPairs.Key(oa.InstanceId, ob.InstanceId, trigger);
            if (pairs.AlreadyFromStart(key))
                continue;
            if (!Narrowphase.Touch(a.Shape, a.Motion, b.Shape, b.Motion, a.Swept || b.Swept, out float time, out Vector3 point, out Vector3 normal))
                continue;
            pairs.Record(new TouchingPair { Key = key, A = oa, B = ob, Trigger = trigger, Time = time, Point = point, Normal = normal });
        }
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
    /// Colliders are read as they stand now, not as of the last step.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false)
    {
        hit = default;
        float length = ray.Direction.Length();
        if (!(length > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f)
            return false;
        Vector3 direction = ray.Direction / length;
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
                ? Narrowphase.RaySphere(ray.Origin, direction, shape.Center, shape.Radius, out float distance, out Vector3 normal)
                : Narrowphase.RayBox(ray.Origin, direction, shape, out distance, out normal);
            if (!touched || distance > maxDistance)
                continue;
            // Equal distances go to the older collider, whatever the list order.
            if (distance < bestDistance || (distance == bestDistance && best is not null && c.Object.InstanceId < best.Object.InstanceId))
            {
                best = c;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
        if (best is null)
            return false;
        hit = new RaycastHit(best, ray.Origin + direction * bestDistance, bestNormal, bestDistance);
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
