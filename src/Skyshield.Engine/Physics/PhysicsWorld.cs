namespace Skyshield.Engine.Physics;

/// <summary>The host's physics: bodies, colliders, the fixed step, contacts and ray casts.</summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;

    internal PhysicsWorld(GameHost host) => this.host = host;

    /// <summary>One fixed step, after the components' physics-step work: integrate, then report new contacts.</summary>
    internal void Step(float dt)
    {
        _ = host;
        _ = dt;
    }
}
