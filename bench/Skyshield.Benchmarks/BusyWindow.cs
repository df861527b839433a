using Skyshield.Engine.Rendering;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Benchmarks;

/// <summary>
/// The busiest stretch of a chapter's last wave, as the bot plays it on the manual clock: the run
/// of <see cref="Length"/> frames (counted from the mission's first frame) with the most to draw.
/// </summary>
/// <param name="Load">What each frame of the whole run left to draw (see <see cref="BusyWindow.LoadOf"/>).</param>
internal sealed record BusyWindow(Chapter Chapter, int Seed, int Wave, int Start, int Length, int PeakFrame, int[] Load)
{
    public const int Fps = 60;

    public int End => Start + Length;

    public double MeanLoad
    {
        get
        {
            long sum = 0;
            for (int f = Start; f < End; f++)
                sum += Load[f];
            return sum / (double)Length;
        }
    }

    /// <summary>
    /// What a frame has to draw: every shape, every live smoke puff, every burning fire, every
    /// trail and every line. Each of them is at least one mesh or ribbon in the picture.
    /// </summary>
    public static int LoadOf(RenderWorld world)
    {
        int load = world.Shapes.Count + world.Trails.Count + world.Lines.Count;
        for (int i = 0; i < world.Fireballs.Count; i++)
            load += world.Fireballs[i].Visible ? 1 : 0;
        for (int i = 0; i < world.Smoke.Count; i++)
            load += world.Smoke[i].LiveCount;
        return load;
    }

    /// <summary>
    /// Plays the chapter headless with the bot (its dice and the game's from <paramref name="seed"/>)
    /// and picks, among the frames of <paramref name="wave"/> under way (the HUD up), the
    /// <paramref name="length"/> in a row with the largest total load; the earliest on a tie.
    /// A bot that never reaches the wave gives the last wave it played.
    /// </summary>
    public static BusyWindow Find(Chapter chapter, int seed, int wave = 5, int length = 10 * Fps)
    {
        var run = new MissionRun(chapter, seed, new AutoPlayer(seed));
        MissionManager manager = null!;
        var load = new List<int>(40_000);
        var waveOf = new List<int>(40_000);
        run.Play(perFrame: h =>
        {
            h.Step();
            manager ??= h.Host.Find("GameManager")!.GetComponent<MissionManager>()!;
            load.Add(LoadOf(h.Host.Rendering));
            waveOf.Add(manager.MenuNumber == MenuStates.Hud ? manager.CurrentWave : 0);
        });
        int reached = Math.Min(wave, waveOf.Count == 0 ? 0 : waveOf.Max());
        int start = -1, peak = -1;
        long best = -1;
        // A sliding sum over the frames; a window counts only when every frame in it is of the wave.
        long sum = 0;
        int inWave = 0;
        for (int f = 0; f < load.Count; f++)
        {
            sum += load[f];
            inWave += waveOf[f] == reached ? 1 : 0;
            if (f >= length)
            {
                sum -= load[f - length];
                inWave -= waveOf[f - length] == reached ? 1 : 0;
            }
            int first = f - length + 1;
            if (first >= 0 && inWave == length && sum > best)
            {
                best = sum;
                start = first;
            }
        }
        if (start < 0)
            throw new InvalidOperationException($"{chapter.Key}: the bot never played {length} frames of wave {reached} in a row.");
        for (int f = start; f < start + length; f++)
            if (peak < 0 || load[f] > load[peak])
                peak = f;
        return new BusyWindow(chapter, seed, reached, start, length, peak, load.ToArray());
    }
}
