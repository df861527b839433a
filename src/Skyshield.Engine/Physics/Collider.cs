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
    /// <summary>Who heard about this collider's contacts in the last step: its body's object, else its own.</summary>
    internal SceneObject? Owner;
    /// <summary>Its body as found when the world's tree was at <see cref="BodyFoundAt"/>.</summary>
    internal RigidBody? Body;
    internal int BodyFoundAt = -1;
    /// <summary>Scenery's shape as last worked out, with the tree and the versions of its transforms then.</summary>
    internal WorldShape Shape;
    internal int ShapeTree = -1;
    internal int ShapeVersions;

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

    /// <summary>Its own size or offset changed: the shape kept for scenery is out of date.</summary>
    private protected void Reshaped() => ShapeTree = -1;

    /// <summary>The shape as it stands, worked out again only when something placing it changed since.</summary>
    internal void SceneryShape(int tree, out WorldShape shape)
    {
        // Versions only grow, so on the same chain of parents an unchanged sum means nothing changed.
        int versions = 0;
        for (Transform? t = Transform; t is not null; t = t.Parent)
            versions += t.Version;
        if (ShapeTree != tree || ShapeVersions != versions)
        {
            ComputeShape(out Shape);
            ShapeTree = tree;
            ShapeVersions = versions;
        }
        shape = Shape;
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
