using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Scenes;

/// <summary>The opening shot's camera: a slow glide from one point to another, always on the base.</summary>
public sealed class OpeningFlight : Component
{
    public Vector3 from;
    public Vector3 to;
    public Vector3 lookAt;
    public float seconds = 12f;

    private float age;

    protected override void OnEnabled() => Place();

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float t = seconds <= 0f ? 1f : Math.Clamp(age / seconds, 0f, 1f);
        // Eased, so the shot starts and settles gently.
        float s = t * t * (3f - 2f * t);
        Transform.Position = Vector3.Lerp(from, to, s);
        Transform.Rotation = Geometry.LookRotation(lookAt - Transform.Position);
    }
}
