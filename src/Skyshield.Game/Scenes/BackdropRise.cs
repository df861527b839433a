using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Scenes;

/// <summary>A tracer's climb: straight on for a while, then a burst where it ends.</summary>
public sealed class BackdropRise : Component
{
    public Vector3 velocity;
    public float seconds = 1.5f;
    public SceneObject burst = null!;

    private float age;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        age += dt;
        Transform.Position += velocity * dt;
        if (age < seconds)
            return;
        Spawn(burst, Transform.Position, Quaternion.Identity);
        Destroy(Object);
    }
}
