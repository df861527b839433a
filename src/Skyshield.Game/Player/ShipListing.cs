using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// A ship that takes on water as it is struck: each strike lists it a few degrees more about its
/// length and thickens the smoke off its deck. Only its drawing leans; its colliders, and so
/// every shot and strike, stay where they were.
/// </summary>
public sealed class ShipListing : Component
{
    /// <summary>Degrees more of list a strike.</summary>
    public float PerStrike = 2.5f;
    public float MostDegrees = 8f;
    /// <summary>Degrees a second it leans over towards its list.</summary>
    public float LeanSpeed = 3f;
    /// <summary>Where the smoke leaves, over the ship's own origin.</summary>
    public Vector3 SmokeFrom = new(0f, 10f, 0f);

    [NotCopied] public int strikes;
    [NotCopied] public float degrees;
    private readonly List<ShapeRenderer> looks = new();

    private static readonly ParticleLook Smoke = new()
    {
        Kind = ParticleKind.Smoke, Speed = 1f, Drift = new Vector3(1.5f, 6f, 0f), Spread = 12f, Drag = 0.1f, Life = 5f,
        StartSize = 3f, EndSize = 12f, StartColor = new Rgba(44, 42, 44, 130), EndColor = new Rgba(80, 80, 86, 0),
    };

    [NotCopied] private float owed;

    public float TargetDegrees => MathF.Min(MostDegrees, strikes * PerStrike);

    /// <summary>A piece of this ship was struck; what now stands on it leans with it.</summary>
    public void Struck()
    {
        strikes++;
        looks.Clear();
        Object.GetComponentsInChildren(looks);
    }

    protected override void OnFrame()
    {
        if (strikes == 0)
            return;
        float target = TargetDegrees;
        if (degrees != target)
        {
            degrees = MathF.Min(target, degrees + LeanSpeed * Time.DeltaTime);
            Vector3 pivot = Transform.Position;
            Matrix4x4 sway = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateRotationX(degrees * MathF.PI / 180f)
                * Matrix4x4.CreateTranslation(pivot);
            for (int i = 0; i < looks.Count; i++)
                if (looks[i].IsAlive())
                    looks[i].Sway = sway;
        }
        owed += strikes * 0.6f * Time.DeltaTime;
        for (; owed >= 1f; owed -= 1f)
            Smoke.EmitInto(Host.Rendering.Particles, Host.EffectsRandom, Transform.Position + SmokeFrom);
    }
}
