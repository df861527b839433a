using System.Globalization;

namespace Skyshield.Game.Arcade;

/// <summary>
/// The daily challenge: an arcade run on the city whose seed comes from the date alone, so every
/// player on every machine meets the same waves that day, with a top ten of its own per date.
/// </summary>
public static class ArcadeDaily
{
    public const string Scene = "DailyCity";

    /// <summary>The date the daily scene plays; null plays today's, by the game's clock.</summary>
    public static DateOnly? Date;

    /// <summary>Dailies the high-score file keeps, the latest ones; older dates drop out so the file stays small.</summary>
    public const int KeptDays = 30;

    public static ArcadeWorld World { get; } = new("city", Scenes.CityChapter.Record, Scene, "The City");

    /// <summary>The day a replay was kept on: while it plays, that is today, so its Daily button plays the day it did.</summary>
    public static DateOnly? KeptDay;

    public static DateOnly Today => KeptDay ?? DateOnly.FromDateTime(DateTime.Now);

    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>FNV-1a of the date's text: the same on every machine and run, different from one date to the next.</summary>
    public static int SeedOf(DateOnly date)
    {
        uint hash = 2166136261;
        foreach (char c in Text(date))
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    public static string TableKey(DateOnly date) => "daily-" + Text(date);

    /// <summary>The date of a daily table's key, or null for any other key.</summary>
    public static DateOnly? DateOfKey(string key) =>
        key.StartsWith("daily-", StringComparison.Ordinal)
        && DateOnly.TryParseExact(key.AsSpan(6), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly date)
            ? date
            : null;
}
