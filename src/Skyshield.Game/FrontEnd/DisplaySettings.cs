using System.Runtime.CompilerServices;
using Skyshield.Engine;
using Skyshield.Engine.Storage;

namespace Skyshield.Game.FrontEnd;

/// <summary>How hard the camera shakes at an impact.</summary>
public enum ShakeLevel
{
    On = 0,
    Reduced = 1,
    Off = 2,
}

/// <summary>How finely the window draws: measured and chosen by the window, or fixed by the player.</summary>
public enum QualityLevel
{
    Auto = 0,
    High = 1,
    Low = 2,
}

/// <summary>
/// The player's display and play choices: screen shake, colour-blind-safe colours, the drawing
/// quality, the tutorial, the magazine and the music and effects volumes. They live in a small
/// file of their own beside the preferences (the preferences keep only the keys they always had),
/// written the same safe way; with the preferences in memory, so are these.
/// </summary>
public static class DisplaySettings
{
    public const string FileName = "display.json";

    /// <summary>Reduced shake keeps a hint of the impact without throwing the view about.</summary>
    public const float ReducedShakeScale = 0.35f;

    private const string ShakeKey = "shake";
    private const string ColourSafeKey = "colourSafe";
    private const string QualityKey = "quality";
    private const string TutorialKey = "tutorial";
    private const string UnlimitedKey = "unlimited";
    private const string MusicVolumeKey = "musicVolume";
    private const string EffectsVolumeKey = "effectsVolume";

    /// <summary>The keys of the file, and its name in messages.</summary>
    public static readonly PreferenceRules Rules = new("Display settings file",
        [ShakeKey, ColourSafeKey, QualityKey, TutorialKey, UnlimitedKey, MusicVolumeKey, EffectsVolumeKey]);

    // One store per preferences store, opened on first use and gone with it.
    private static readonly ConditionalWeakTable<Preferences, Preferences> Stores = new();

    public static ShakeLevel Shake(GameHost host) =>
        Store(host).GetInt(ShakeKey, 0) switch { 1 => ShakeLevel.Reduced, 2 => ShakeLevel.Off, _ => ShakeLevel.On };

    public static void SetShake(GameHost host, ShakeLevel level) => Store(host).SetInt(ShakeKey, (int)level);

    /// <summary>What the camera's shake amount is multiplied by.</summary>
    public static float ShakeScale(ShakeLevel level) => level switch
    {
        ShakeLevel.Reduced => ReducedShakeScale,
        ShakeLevel.Off => 0f,
        _ => 1f,
    };

    public static bool ColourSafe(GameHost host) => Store(host).GetInt(ColourSafeKey, 0) == 1;

    public static void SetColourSafe(GameHost host, bool on) => Store(host).SetInt(ColourSafeKey, on ? 1 : 0);

    /// <summary>Drawing quality only: it never reaches a rule of the game.</summary>
    public static QualityLevel Quality(GameHost host) =>
        Store(host).GetInt(QualityKey, 0) switch { 1 => QualityLevel.High, 2 => QualityLevel.Low, _ => QualityLevel.Auto };

    public static void SetQuality(GameHost host, QualityLevel level) => Store(host).SetInt(QualityKey, (int)level);

    /// <summary>Whether the city's first wave runs its guided tutorial: on until the player switches it off.</summary>
    public static bool Tutorial(GameHost host) => Store(host).GetInt(TutorialKey, 1) != 0;

    public static void SetTutorial(GameHost host, bool on) => Store(host).SetInt(TutorialKey, on ? 1 : 0);

    /// <summary>
    /// Whether the launcher fires without a magazine: chosen in the settings, or for one run from
    /// the command line (which leaves the stored choice as it is).
    /// </summary>
    public static bool Unlimited(GameHost host) => host.Shared.Get<UnlimitedRun>() is not null || Store(host).GetInt(UnlimitedKey, 0) == 1;

    public static void SetUnlimited(GameHost host, bool on) => Store(host).SetInt(UnlimitedKey, on ? 1 : 0);

    /// <summary>The music's volume, 0 to 1: full until the player turns it down.</summary>
    public static float MusicVolume(GameHost host) => Volume(host, MusicVolumeKey);

    public static void SetMusicVolume(GameHost host, float volume) => SetVolume(host, MusicVolumeKey, volume);

    /// <summary>Every other sound's volume, 0 to 1.</summary>
    public static float EffectsVolume(GameHost host) => Volume(host, EffectsVolumeKey);

    public static void SetEffectsVolume(GameHost host, float volume) => SetVolume(host, EffectsVolumeKey, volume);

    /// <summary>Hands the stored volumes to the audio system: done once a run starts, and by the sliders as they move.</summary>
    public static void ApplyVolumes(GameHost host)
    {
        host.Audio.MusicVolume = MusicVolume(host);
        host.Audio.EffectsVolume = EffectsVolume(host);
    }

    // Kept in whole percent: the file holds whole numbers only, and a copy of the game that knows
    // no volumes must still read it. Anything outside 0 to 100 is not a volume we wrote.
    private static float Volume(GameHost host, string key) =>
        Store(host).GetInt(key, 100) is int percent and >= 0 and <= 100 ? percent / 100f : 1f;

    private static void SetVolume(GameHost host, string key, float volume)
    {
        if (!float.IsNaN(volume))
            Store(host).SetInt(key, (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f));
    }

    /// <summary>Unlimited interceptors for this run only.</summary>
    public static void UnlimitedForThisRun(GameHost host) => host.Shared.Put(UnlimitedRun.Instance);

    /// <summary>The settings file beside the preferences file.</summary>
    public static string PathBeside(string preferencesPath) =>
        Path.Combine(Path.GetDirectoryName(preferencesPath) ?? string.Empty, FileName);

    private static Preferences Store(GameHost host)
    {
        Preferences preferences = host.Preferences;
        if (Stores.TryGetValue(preferences, out Preferences? store))
            return store;
        store = preferences.Path.Length == 0
            ? Preferences.InMemory()
            : Preferences.Open(PathBeside(preferences.Path), host.Diagnostics, Rules);
        Stores.AddOrUpdate(preferences, store);
        return store;
    }

    private sealed class UnlimitedRun
    {
        public static readonly UnlimitedRun Instance = new();
    }
}
