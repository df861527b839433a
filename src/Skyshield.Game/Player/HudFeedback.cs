using System.Globalization;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Player;

/// <summary>
/// The health bar's number and colour: green while the pool is healthy, amber below half, red
/// below a quarter, with a warning the moment it turns red.
/// </summary>
public sealed class HealthBarLook : Component
{
    public static readonly Rgba Healthy = new(90, 220, 120);
    public static readonly Rgba Amber = new(255, 180, 40);
    public static readonly Rgba Low = new(235, 60, 50);

    public UiSlider? slider;
    public UiText? label;

    private int shown = int.MinValue;

    public static Rgba ColorFor(float share) => share > 0.5f ? Healthy : share > 0.25f ? Amber : Low;

    protected override void OnFrame()
    {
        int hp = Math.Max(0, DamageManagerCity.HP);
        if (hp == shown || !slider.IsAlive())
            return;
        float max = slider!.MaxValue;
        bool wasLow = shown != int.MinValue && ColorFor(shown / max) == Low;
        slider.Fill = ColorFor(hp / max);
        if (!wasLow && hp > 0 && slider.Fill == Low && shown != int.MinValue)
            Host.Audio.PlayOneShot(Clips.LowPool, 0.8f);
        shown = hp;
        if (label.IsAlive())
        {
            Span<char> chars = stackalloc char[12];
            hp.TryFormat(chars, out int n, default, CultureInfo.InvariantCulture);
            label!.SetText(chars[..n]);
        }
    }
}

/// <summary>The banner between two waves names the one about to start: "Wave 2 of 5".</summary>
public sealed class NextWaveBanner : Component
{
    public MissionManager? manager;
    public UiText? label;

    // Written in place: the banner comes up mid-play, between two waves.
    protected override void OnEnabled()
    {
        if (manager.IsAlive() && label.IsAlive())
            label!.SetText($"Wave {Math.Min(manager!.CurrentWave, manager.totalWaves)} of {manager.totalWaves}");
    }
}

/// <summary>
/// The mission's sound cues, read from the screens: the tense loop while the HUD is up, an alarm
/// as a wave begins, a sting as one ends, and the verdicts at game over and level complete.
/// </summary>
public sealed class MissionCues : Component
{
    public MissionManager? manager;
    /// <summary>On the HUD, so the loop is cut whenever the HUD goes.</summary>
    public AudioSource? music;

    private bool hudUp, bannerUp, overUp, doneUp;
    private int wave = int.MinValue;

    protected override void OnFrame()
    {
        if (!manager.IsAlive())
            return;
        MissionManager gm = manager!;
        bool hud = gm.HUD.IsAlive() && gm.HUD.ActiveInScene;
        if (hud && !hudUp)
        {
            music?.Play();
            // The first wave starts with the HUD; later ones as the banner goes.
            if (gm.CurrentWave == 1)
                Host.Audio.PlayOneShot(Clips.WaveAlarm, 0.7f);
        }
        hudUp = hud;

        int now = gm.CurrentWave;
        if (wave != int.MinValue && now > wave)
            Host.Audio.PlayOneShot(Clips.WaveEnd, 0.8f);
        wave = now;

        bool banner = gm.nextwavepanel.IsAlive() && gm.nextwavepanel.ActiveInScene;
        if (bannerUp && !banner && hud && now <= gm.totalWaves)
            Host.Audio.PlayOneShot(Clips.WaveAlarm, 0.7f);
        bannerUp = banner;

        overUp = Rising(gm.gameOverDailog, overUp, Clips.GameOver);
        doneUp = Rising(gm.levelCompleteDailog, doneUp, Clips.LevelComplete);
    }

    private bool Rising(SceneObject? panel, bool was, string clip)
    {
        bool up = panel.IsAlive() && panel!.ActiveInScene;
        if (up && !was)
            Host.Audio.PlayOneShot(clip);
        return up;
    }
}
