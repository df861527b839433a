using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>A body the physics step moves by its velocity. No gravity unless asked.</summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity;
    public bool UseGravity;
    /// <summary>Moved by code only; the step does not integrate it.</summary>
    public bool IsKinematic;
    public float Mass = 1f;
}
