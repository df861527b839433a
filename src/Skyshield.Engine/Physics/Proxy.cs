using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>A collider as the pair tests need it this step, packed in the world's own array.</summary>
internal struct Proxy
{
    public WorldShape Shape;
    /// <summary>How far it came this step; zero for scenery.</summary>
    public Vector3 Motion;
    /// <summary>Instance number of the object that hears about its contacts.</summary>
    public int OwnerId;
    public bool Trigger;
    public bool Swept;
    public SceneObject? Owner;
}
