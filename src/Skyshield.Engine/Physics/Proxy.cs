using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>
/// A collider as the pair tests and ray casts need it, packed in the world's own arrays so they
/// read neighbouring memory instead of chasing every collider's object and parents.
/// </summary>
internal struct Proxy
{
    public WorldShape Shape;
    /// <summary>How far it came this step; zero for scenery.</summary>
    public Vector3 Motion;
    /// <summary>Instance number of the object that hears about its contacts.</summary>
    public int OwnerId;
    public bool Trigger;
    public bool Swept;
    public Collider? Collider;
    public SceneObject? Owner;
}
