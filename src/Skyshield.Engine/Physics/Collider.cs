using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>
/// A solid or trigger volume. It belongs to the nearest enabled rigid body on its object or a
/// parent (so one body can carry several colliders); without one it is static scenery.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports entries (OnTriggerEntered) instead of contacts, and ray casts skip it unless asked.</summary>
    public bool IsTrigger;
    /// <summary>
    /// Found by ray casts only: it never touches or triggers anything, so missiles fly through it
    /// (an invisible plane that catches taps).
    /// </summary>
    public bool RaysOnly;
    /// <summary>Offset from the object's origin, in its own (scaled, rotated) space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Reshaped();
        }
    }

    [SceneField] private Vector3 center;

    // Only the engine's own shapes: the pair tests know each of them.
    private protected Collider() { }

    // The world's bookkeeping, never copied by Spawn.
    internal int WorldIndex = -1;
    /// <summary>Its object's transform, kept at hand so the step does not go through the object for it.</summary>
    internal Transform? Node;
    /// <summary>The body found for it, kept until a body comes or goes above it or a parent changes.</summary>
    internal RigidBody? Body;
    internal bool BodyKnown;
    /// <summary>On its body's own object at the top of the tree: nothing but that transform places it.</summary>
    internal bool OnTop;
    /// <summary>Who hears about this collider's contacts: its body's object, else its own.</summary>
    internal SceneObject? Owner;
    internal int OwnerId;
    /// <summary>Its place among the moving colliders the last step gathered, or -1.</summary>
    internal int MovingIndex = -1;
    /// <summary>Its place among the scenery, or -1 when it is not scenery.</summary>
    internal int StaticSlot = -1;
    /// <summary>What its stored shape was worked out from.</summary>
    internal PoseRecord Pose;
    /// <summary>The last ray cast that has already looked at it.</summary>
    internal int RayMark;
    /// <summary>Switched on since the last step, so not placed yet: ray casts test it as it stands.</summary>
    internal bool Joined;

    /// <summary>World bounds as the object stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeShape(out WorldShape shape);
            return shape.Bounds;
        }
    }

    /// <summary>The body that carries this collider, or null for a static one.</summary>
    public RigidBody? AttachedBody => FindBody();

    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>The shape's own size (a box's size, a ball's radius), which the stored shape depends on.</summary>
    internal abstract Vector3 ShapeSize { get; }

    /// <summary>Its shape changed: like a move, news for a ray cast before the next step.</summary>
    private protected void Reshaped()
    {
        if (WorldIndex >= 0)
            Transform.Changed();
    }

    internal RigidBody? FindBody()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody body && body.IsActiveAndEnabled)
                    return body;
        }
        return null;
    }

    protected internal sealed override void OnEnabled() => Host.Physics.AddCollider(this);

    protected internal sealed override void OnDisabled() => Host.Physics.RemoveCollider(this);
}
