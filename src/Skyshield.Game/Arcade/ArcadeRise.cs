using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;

namespace Skyshield.Game.Arcade;

/// <summary>A rebuilt piece grows back out of the ground, so the player sees which one came back.</summary>
public sealed class ArcadeRise : Component
{
    public const float Seconds = 1.5f;

    private Vector3 scale;
    private Vector3 standsAt;
    private float halfHeight;
    private float grown;

    protected override void OnCreated()
    {
        scale = Transform.LocalScale;
        standsAt = Transform.Position;
        if (GetComponent<ShapeRenderer>() is { } look)
            halfHeight = look.Size.Y * Transform.LossyScale.Y * 0.5f;
        Grow();
    }

    protected override void OnFrame()
    {
        grown = Math.Min(Seconds, grown + Time.DeltaTime);
        Grow();
        if (grown >= Seconds)
            Enabled = false;
    }

    private void Grow()
    {
        // Eased, so it slows as it reaches its height; its foot stays on the ground.
        float share = grown / Seconds;
        float eased = MathF.Max(0.05f, 1f - (1f - share) * (1f - share));
        Transform.LocalScale = new Vector3(scale.X, scale.Y * eased, scale.Z);
        Transform.Position = standsAt - new Vector3(0f, halfHeight * (1f - eased), 0f);
    }
}
