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
        set => center = value;
    }

    [SceneField] private Vector3 center;

    // Only the engine's own shapes: the pair tests know each of them.
    private protected Collider() { }

    // The world's bookkeeping, never copied by Spawn.
    internal int WorldIndex = -1;
    /// <summary>Who heard about this collider's contacts in the last step: its body's object, else its own.</summary>
    internal SceneObject? Owner;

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
