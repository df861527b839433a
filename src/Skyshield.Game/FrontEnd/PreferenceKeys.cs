using Skyshield.Engine.Storage;

namespace Skyshield.Game.FrontEnd;

/// <summary>
/// The keys the game keeps in its preferences file. Only these are written back, and the
/// chapters cleared are progress: when two copies of the game save, the larger value stays.
/// </summary>
public static class PreferenceKeys
{
    public const string Sound = "sound";
    public const string ChaptersCleared = "ChaptersCleared";

    /// <summary>What the launcher opens the preferences file with.</summary>
    public static readonly PreferenceRules Rules = new("Preferences file", [Sound, ChaptersCleared], rising: [ChaptersCleared]);
}
