using Skyshield.Engine.Audio;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// One kind's effect while it lasts: it changes the game when taken, keeps it so while its clock
/// (scaled time, so a pause holds it) runs, and puts everything back when it ends. Taking the
/// same kind again winds the clock back up.
/// </summary>
public abstract class PowerUpEffect : Component
{
    public PowerUpKind kind;
    public MissionManager gm = null!;

    /// <summary>Seconds left; 0 when not under way.</summary>
    public float Left { get; private set; }

    public bool Active => Left > 0f;

    /// <summary>What is left of it, 1 just taken, 0 gone: the HUD's bar.</summary>
    public float Share => Left / PowerUpKinds.Seconds(kind);

    public void Begin()
    {
        bool was = Active;
        Left = PowerUpKinds.Seconds(kind);
        if (!was)
            Apply();
    }

    /// <summary>Ends it now (a wave's end, the mission's); quiet, as something else is being said then.</summary>
    public void End()
    {
        if (Active)
            Finish(heard: false);
    }

    protected abstract void Apply();

    protected abstract void Restore();

    /// <summary>Every frame while it lasts, after the clock.</summary>
    protected virtual void Hold() { }

    protected override void OnFrame()
    {
        if (!Active)
            return;
        Left -= Time.DeltaTime;
        if (Left <= 0f)
        {
            Finish(heard: true);
            return;
        }
        Hold();
    }

    // A scene switch takes the effect with it: what it changed outside the scene is put back.
    protected override void OnDestroyed()
    {
        if (!Active)
            return;
        Left = 0f;
        Restore();
    }

    private void Finish(bool heard)
    {
        Left = 0f;
        Restore();
        Host.Log.Write(PowerUpKinds.EndedLine(kind));
        if (heard)
            Host.Audio.PlayOneShot(Clips.PowerEnd, 0.7f);
    }

    /// <summary>The launcher's weapon, if the mission has one.</summary>
    protected ProjectileLauncher? Weapon() =>
        gm.myControl.IsAlive() ? gm.myControl.GetComponentInChildren<ProjectileLauncher>(includeInactive: true) : null;
}
