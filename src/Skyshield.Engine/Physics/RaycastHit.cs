using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>Where a ray first met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Object = collider.Object;
        Body = collider.FindBody();
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Vector3 Point { get; }

    /// <summary>The surface's outward normal; against the ray for a ray that starts inside.</summary>
    public Vector3 Normal { get; }

    /// <summary>Along the ray from its origin; 0 when the ray starts inside the collider.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The collider's own object.</summary>
    public SceneObject Object { get; }

    /// <summary>The body carrying the collider, if any.</summary>
    public RigidBody? Body { get; }
}
