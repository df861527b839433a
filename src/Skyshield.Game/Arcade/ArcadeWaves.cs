using Skyshield.Game.Scenes;

namespace Skyshield.Game.Arcade;

/// <summary>
/// One arcade wave: how many enemies in all, how fast, the mean gap between two launches, and the
/// magazine it loads; <see cref="Threats"/> of the enemies are the wave's new threats, the rest plain missiles.
/// </summary>
public readonly record struct ArcadeWave(int Number, int Missiles, float Speed, float Gap, int Magazine, int Threats = 0)
{
    /// <summary>The plain missiles the wave launches.</summary>
    public int Plain => Missiles - Threats;
}

/// <summary>
/// The endless plan: each wave brings more missiles, faster and closer together, from where the
/// chapter's first wave starts to well past its last. The first dozen waves climb to the chapter's
/// last wave; after that the speed keeps creeping up and the number keeps growing, so every run ends.
/// </summary>
public static class ArcadeWaves
{
    /// <summary>Waves that climb from the chapter's first wave to its last.</summary>
    public const int Climb = 12;

    public const int FirstMissiles = 8;
    public const int MoreMissilesPerWave = 2;
    /// <summary>Interceptors per missile the wave brings.</summary>
    public const float ShotsPerMissile = 1.5f;

    public static ArcadeWave For(Chapter chapter, int wave)
    {
        int n = Math.Max(1, wave);
        WavePlan first = chapter.Waves[0], last = chapter.Waves[^1];
        float climb = Math.Min(1f, (n - 1) / (float)(Climb - 1));
        // Past the climb the speed still rises, a little each wave.
        float beyond = Math.Max(0, n - Climb) * 0.025f;
        float speed = (first.Speed + (last.Speed - first.Speed) * climb) * (1f + beyond);
        float gap = MeanDelay(first) + (MeanDelay(last) - MeanDelay(first)) * climb;
        gap *= MathF.Max(0.6f, 1f - beyond);
        int missiles = FirstMissiles + MoreMissilesPerWave * (n - 1);
        // The threats take the place of plain missiles, never more than half of them, so the wave's weight
        // grows as evenly as before; the magazine counts them all.
        int threats = Math.Min(missiles / 2, Threats.ThreatSchedule.Total(n));
        return new ArcadeWave(n, missiles, speed, gap, (int)MathF.Ceiling(missiles * ShotsPerMissile), threats);
    }

    /// <summary>The magazines of the first <paramref name="waves"/> waves; the magazine keeps the last for any wave beyond.</summary>
    public static int[] Magazines(Chapter chapter, int waves)
    {
        var shots = new int[waves];
        for (int w = 0; w < waves; w++)
            shots[w] = For(chapter, w + 1).Magazine;
        return shots;
    }

    // The spawner's draw: any entry but the last, equally likely.
    private static float MeanDelay(WavePlan plan)
    {
        float sum = 0f;
        for (int i = 0; i < plan.Delays.Length - 1; i++)
            sum += plan.Delays[i];
        return sum / Math.Max(1, plan.Delays.Length - 1);
    }
}
