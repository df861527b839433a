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
/// The player's display choices: screen shake, colour-blind-safe colours and the drawing quality. They live in a small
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

    /// <summary>The keys of the file, and its name in messages.</summary>
    public static readonly PreferenceRules Rules = new("Display settings file", [ShakeKey, ColourSafeKey, QualityKey]);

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
}
