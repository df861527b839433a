using Skyshield.Engine.Objects;

namespace Skyshield.Game.Scenes;

/// <summary>Turns its object about the vertical axis (a radar dish).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 90f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Transform.LocalRotation * Geometry.Euler(0f, degreesPerSecond * Time.DeltaTime, 0f);
}
