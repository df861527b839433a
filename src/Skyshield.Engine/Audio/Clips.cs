/*
 * Keys a sound by a plain string, which sources and the audio system hand to the output in place
 * of sound data. AudioSystem.IsMusic matches two of these names in a constant pattern, so those
 * must remain compile-time constants.
 */
namespace Skyshield.Engine.Audio;

/// <summary>The names of every clip the game may ask for; the desktop makes one sound for each.</summary>
public static class Clips
{
    public const string Click = "click";
    public const string Launch = "launch";
    public const string Explosion = "explosion";
    /// <summary>
    /// Plays at the music volume, as WaveMusic does: at 0.8 with MusicVolume 0.5 it goes out at
    /// 0.4. Any other name takes the effects volume.
    /// </summary>
    public const string MenuTheme = "menu_theme";
    public const string WaveAlarm = "wave_alarm";
    public const string LowPool = "low_pool";
    public const string Hit = "hit";
    public const string WaveEnd = "wave_end";
    public const string GameOver = "game_over";
    public const string LevelComplete = "level_complete";
    public const string WaveMusic = "wave_music";
    public const string DryClick = "dry_click";
    public const string Impact = "impact";
    public const string Crack = "crack";
    public const string Purchase = "purchase";
    public const string SplitPop = "split_pop";
    public const string FastWhistle = "fast_whistle";
    public const string BomberDrone = "bomber_drone";
    public const string ShieldKnock = "shield_knock";
    public const string PowerSlow = "power_slow";
    public const string PowerWide = "power_wide";
    public const string PowerReload = "power_reload";
    public const string PowerShield = "power_shield";
    public const string PowerEnd = "power_end";

    /// <summary>
    /// Listed by hand, so a new constant must be added here too or readers of the list miss it.
    /// Built once; each read returns the same array.
    /// </summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        Click, Launch, Explosion, MenuTheme, WaveAlarm, LowPool, Hit, WaveEnd, GameOver, LevelComplete, WaveMusic,
        DryClick, Impact, Crack,
        Purchase,
        SplitPop, FastWhistle, BomberDrone, ShieldKnock,
        PowerSlow, PowerWide, PowerReload, PowerShield, PowerEnd,
    };
}
