using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Player;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// A glowing token drifting across the sky, side to side and gently bobbing. A burst that
/// touches it takes it; one that is missed leaves at the far side. Its path is laid on the
/// screen and put each frame in the plane the interceptors fly in, so a tap on it bursts there
/// whichever zone still stands.
/// </summary>
public sealed class PowerUp : Component
{
    public const string Tag = "PowerUp";
    /// <summary>Seconds it takes to cross the sky.</summary>
    public const float CrossSeconds = 10f;
    /// <summary>How far past the edges it starts and ends, as a share of the width.</summary>
    public const float Margin = 0.06f;
    /// <summary>The frame its path is laid on: the 16:9 view every chapter is framed for, whatever the window.</summary>
    public static readonly Vector2 Frame = new(1280f, 720f);

    public PowerUpKind kind;
    public PowerUpSpawner? spawner;
    /// <summary>The flight plane of each zone from "z0" on.</summary>
    public float[] depths = Array.Empty<float>();
    /// <summary>The soft glow round the core, which breathes.</summary>
    public Transform? glow;

    private float fromX, toX, lane, bobPhase, bobHeight, age, depth;
    private bool laid, taken;
    private RigidBody? body;

    /// <summary>Share of its crossing done, 0 to 1.</summary>
    public float Crossed => age / CrossSeconds;

    /// <summary>
    /// Lays its path: from one side to the other at a height share of the screen (0 the top).
    /// The bob is a look, so its dice are the effects' own.
    /// </summary>
    public void Lay(bool fromLeft, float laneShare, GameRandom wobble)
    {
        (fromX, toX) = fromLeft ? (-Margin, 1f + Margin) : (1f + Margin, -Margin);
        lane = laneShare;
        bobPhase = wobble.Range(0f, MathF.PI * 2f);
        bobHeight = wobble.Range(0.012f, 0.024f);
        (age, laid, taken) = (0f, true, false);
        body = GetComponent<RigidBody>();
        depth = depths.Length > 0 ? depths[0] : 0f;
        Place(0f);
    }

    protected override void OnFrame()
    {
        if (!laid || taken)
            return;
        float dt = Time.DeltaTime;
        age += dt;
        if (age >= CrossSeconds)
        {
            laid = false;
            spawner?.Missed(this);
            Destroy(Object);
            return;
        }
        Place(dt);
        if (glow is not null)
            glow.LocalScale = new Vector3(1f + 0.12f * MathF.Sin(age * 5f + bobPhase));
    }

    // Only a burst takes it: the interceptor flying through, a missile or a marker pass by.
    protected override void OnTriggerEntered(SceneObject other)
    {
        if (taken || !laid || other.GetComponent<sphereColider>() is null)
            return;
        taken = true;
        spawner?.Take(this);
        Destroy(Object);
    }

    private void Place(float dt)
    {
        Camera? camera = Host.Rendering.MainCamera;
        if (camera is null)
            return;
        depth = ZoneTags.DepthOfFirstStanding(Host, depths) ?? depth;
        float share = Math.Clamp(age / CrossSeconds, 0f, 1f);
        float x = fromX + (toX - fromX) * share;
        float y = lane + bobHeight * MathF.Sin(bobPhase + age * 1.7f);
        Vector3 at = OnPlane(camera, new Vector2(x * Frame.X, y * Frame.Y), depth);
        // Moved by code, not by the physics: its velocity is only there for whoever leads a shot.
        if (body is not null)
            body.Velocity = dt > 0f ? (at - Transform.Position) / dt : body.Velocity;
        Transform.Position = at;
        spawner?.Follow(this);
    }

    /// <summary>Where a point of the frame meets the plane at a depth.</summary>
    public static Vector3 OnPlane(Camera camera, Vector2 framePoint, float depth)
    {
        Ray ray = camera.ScreenPointToRay(framePoint, Frame);
        float along = MathF.Abs(ray.Direction.Z) < 1e-5f ? 0f : (depth - ray.Origin.Z) / ray.Direction.Z;
        return ray.GetPoint(along);
    }
}
