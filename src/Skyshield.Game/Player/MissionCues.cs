using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Player;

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
