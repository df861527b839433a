using Skyshield.Engine;

namespace Skyshield.Game;

/// <summary>The tags of the defended zones, "z0" nearest. A zone stands while an active object carries its tag.</summary>
public static class ZoneTags
{
    public static readonly string[] All = { "z0", "z1", "z2", "z3", "z4", "z5", "z6" };

    /// <summary>Index of the first standing zone among the first <paramref name="count"/>, or -1; a fresh count each call.</summary>
    public static int FirstStanding(GameHost host, int count, int from = 0)
    {
        for (int k = from; k < count; k++)
            if (host.CountWithTag(All[k]) > 0)
                return k;
        return -1;
    }

    /// <summary>The depth of the first standing zone, zone <paramref name="from"/> at depths[0], or null when none stands.</summary>
    public static float? DepthOfFirstStanding(GameHost host, float[] depths, int from = 0)
    {
        int zone = FirstStanding(host, from + depths.Length, from);
        return zone < 0 ? null : depths[zone - from];
    }
}
