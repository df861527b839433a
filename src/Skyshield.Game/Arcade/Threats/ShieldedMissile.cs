using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;

namespace Skyshield.Game.Arcade.Threats;

/// <summary>
/// A missile in a glowing shell. A burst that only catches it slows it and knocks the glow down;
/// it takes a direct hit to down it: the interceptor meeting it, or a burst whose centre lies
/// within <see cref="directShare"/> of the blast's radius. Once the glow is knocked out, any burst does.
/// </summary>
public sealed class ShieldedMissile : Component, IWithstandsBlast
{
    /// <summary>Glancing bursts the shield takes before it is gone.</summary>
    public int strength = 2;
    public float directShare = 1f / 3f;
    /// <summary>What is left of its speed after each glancing burst.</summary>
    public float slowTo = 0.6f;
    public ShapeRenderer? shell;
    public Rgba glow = new(120, 200, 255, 120);

    private const float KnockSeconds = 0.25f;

    private int full;
    private int lastBlast = -1;
    private float knocked;
    private float clock;

    protected override void OnFirstFrame() => full = Math.Max(1, strength);

    public bool Withstands(SceneObject blast)
    {
        if (blast.InstanceId == lastBlast)
            return true;
        if (strength <= 0 || blast.GetComponent<sphereColider>() is null)
            return false;
        float radius = blast.GetComponent<SphereCollider>()?.Radius ?? 0f;
        if (Vector3.Distance(blast.Transform.Position, Transform.Position) <= radius * directShare)
            return false;
        lastBlast = blast.InstanceId;
        strength--;
        knocked = KnockSeconds;
        if (GetComponent<EnemyMissile>() is { } flight)
        {
            flight.Speed *= slowTo;
            flight.SpeedMax *= slowTo;
        }
        Host.Audio.PlayOneShot(Clips.ShieldKnock, 0.7f);
        return true;
    }

    protected override void OnFrame()
    {
        if (shell is null)
            return;
        clock += Time.DeltaTime;
        knocked = MathF.Max(0f, knocked - Time.DeltaTime);
        // A slow shimmer, dimmer with each knock; white for a moment when one lands.
        float share = Math.Clamp(strength, 0, full) / (float)Math.Max(1, full);
        float shimmer = 0.8f + 0.2f * MathF.Sin(clock * 9f);
        Rgba colour = knocked > 0f ? Rgba.Mix(glow, new Rgba(255, 255, 255, 230), knocked / KnockSeconds) : glow;
        shell.Color = colour with { A = (byte)(colour.A * (knocked > 0f ? 1f : share * shimmer)) };
        shell.Enabled = shell.Color.A > 0;
    }
}
