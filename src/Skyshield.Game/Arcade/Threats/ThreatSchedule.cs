namespace Skyshield.Game.Arcade.Threats;

/// <summary>
/// One threat's place in the arcade: the wave it first comes in, how many that wave brings, one
/// more every <see cref="EveryWaves"/> waves after, and never more than <see cref="Most"/> a wave.
/// </summary>
public sealed record ThreatRow(ThreatKind Kind, string Name, int FromWave, int First, int EveryWaves, int Most)
{
    public int CountIn(int wave) => wave < FromWave ? 0 : Math.Min(Most, First + (wave - FromWave) / EveryWaves);
}

/// <summary>When each threat comes and how many: the table to tune.</summary>
public static class ThreatSchedule
{
    public static readonly ThreatRow[] Rows =
    {
        new(ThreatKind.Fast, "fast missile", FromWave: 3, First: 2, EveryWaves: 2, Most: 6),
        new(ThreatKind.Splitting, "splitting warhead", FromWave: 5, First: 1, EveryWaves: 3, Most: 3),
        new(ThreatKind.Bomber, "bomber", FromWave: 7, First: 1, EveryWaves: 5, Most: 2),
        new(ThreatKind.Shielded, "shielded missile", FromWave: 9, First: 1, EveryWaves: 3, Most: 3),
    };

    /// <summary>The most threats any one wave can bring.</summary>
    public static int MostInAWave
    {
        get
        {
            int most = 0;
            foreach (ThreatRow row in Rows)
                most += row.Most;
            return most;
        }
    }

    public static ThreatRow Row(ThreatKind kind) => Rows[(int)kind];

    /// <summary>How many threats of every kind the wave brings.</summary>
    public static int Total(int wave)
    {
        int n = 0;
        foreach (ThreatRow row in Rows)
            n += row.CountIn(wave);
        return n;
    }

    /// <summary>How many of a kind the wave brings.</summary>
    public static int Count(ThreatKind kind, int wave) => Row(kind).CountIn(wave);

    /// <summary>Writes the wave's threats into <paramref name="into"/>, kind by kind, and returns how many.</summary>
    public static int Fill(int wave, ThreatKind[] into)
    {
        int n = 0;
        foreach (ThreatRow row in Rows)
            for (int i = row.CountIn(wave); i > 0; i--)
                into[n++] = row.Kind;
        return n;
    }
}
