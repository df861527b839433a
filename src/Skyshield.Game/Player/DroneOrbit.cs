/*
 * Each frame advances an angle, places the object on a closed path around its first-frame
 * position, then turns it along the step just taken.
 */
using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>A recon drone's flight: slow circles round where it was launched, rising and falling a little.</summary>
public sealed class DroneOrbit : Component
{
    public float radius = 60f;
    public float degreesPerSecond = 24f;
    public float bob = 6f;

    private Vector3 centre;
    private float angle;

    protected override void OnFirstFrame() => centre = Transform.Position;

    protected override void OnFrame()
    {
        angle += degreesPerSecond * Time.DeltaTime;
        float a = angle * MathF.PI / 180f;
        // Halving z makes the lap an ellipse, 60 by 30 at the defaults; the doubled angle gives
        // two rises per lap.
        var at = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 2f) * bob, MathF.Sin(a) * radius * 0.5f);
        Vector3 heading = at - Transform.Position;
        Transform.Position = at;
        // A near-zero step has no usable direction, so the last rotation stays.
        if (heading.LengthSquared() > 1e-6f)
            Transform.Rotation = Geometry.LookRotation(heading);
    }
}
