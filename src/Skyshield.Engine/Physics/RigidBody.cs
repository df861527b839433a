using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>
/// A body the physics step moves by its velocity. No gravity unless asked. There is no collision
/// response: bodies pass through each other and through scenery, and only hear that they touched
/// (our missiles steer by setting their velocity every step and die on contact).
/// </summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity;
    public bool UseGravity;
    /// <summary>Moved by code only; the step does not integrate it.</summary>
    public bool IsKinematic;
    /// <summary>Kept for game code that reads it; nothing pushes anything, so the step never uses it.</summary>
    public float Mass = 1f;

    internal int WorldIndex = -1;
    /// <summary>How far the step's integration moved it: the path its colliders are swept along.</summary>
    internal Vector3 StepMotion;

    protected internal override void OnEnabled() => Host.Physics.AddBody(this);

    protected internal override void OnDisabled() => Host.Physics.RemoveBody(this);
}
