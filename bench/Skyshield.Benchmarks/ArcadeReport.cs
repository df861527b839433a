/*
 * Plays arcade runs with a bot on a headless host and prints how far bots of three strengths get.
 * ArcadePlay builds a new host for one world and seed, then repeats two steps, the bot's move and
 * the host's frame, until the run is over, a wave begins or time runs out. ArcadeReport.Run does
 * this for each chosen world, player and seed, adds up the threats sent and power-ups taken, and
 * compares the mean waves. The game keeps static state that the constructor resets, so one run
 * must finish before the next is built.
 */
using Skyshield.Engine;
using Skyshield.Engine.Storage;
using Skyshield.Game;
using Skyshield.Game.Arcade;
using Skyshield.Game.Arcade.PowerUps;
using Skyshield.Game.Arcade.Threats;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;

namespace Skyshield.Benchmarks;

/// <summary>One arcade run played headless by a bot, to its end or to a wave.</summary>
internal sealed class ArcadePlay
{
    public HeadlessHost Host { get; }
    public int Wave => manager.CurrentWave;
    public bool Over => manager.MenuNumber == MenuStates.GameOver;
    public long Frames { get; private set; }
    private readonly AutoPlayer bot;
    private readonly MissionManager manager;

    public ArcadePlay(ArcadeWorld world, int seed, AutoPlayer bot, bool unlimited = false, double fps = 60)
    {
        // The statics are reset before the new host is built and attached, so the last run's state
        // does not leak into this one.
        GameStatics.Reset();
        var prefs = Preferences.InMemory();
        Host = new HeadlessHost(SkyshieldGame.CreateCatalog(), fps, seed, preferences: prefs, catchComponentErrors: true);
        Host.Host.Log.Capture = false;
        GameStatics.Attach(Host.Host);
        if (unlimited)
            DisplaySettings.UnlimitedForThisRun(Host.Host);
        // The chapter is chosen before the scene starts, and GameManager is looked up only after,
        // since the scene brings it in.
        MainMenuGM.ChapterSelected = world.Chapter.Number;
        Host.Start(world.Scene);
        manager = Host.Host.Find("GameManager")!.GetComponent<MissionManager>()!;
        this.bot = bot;
    }

    /// <summary>Plays until the run ends or <paramref name="untilWave"/> begins; <paramref name="perFrame"/> steps each frame if given.</summary>
    public ArcadePlay Play(int untilWave = int.MaxValue, double maxSeconds = 7200, Action<HeadlessHost>? perFrame = null)
    {
        // Simulated time, not real time: 7200 seconds at 60 frames a second is 432,000 frames.
        long limit = (long)(maxSeconds * Host.Clock.FramesPerSecond);
        for (long f = 0; f < limit && !Over && Wave < untilWave; f++)
        {
            // The bot moves before the step so the frame sees its input. A given perFrame must
            // call Step itself, or the game stands still.
            bot.BeforeFrame(Host.Host);
            if (perFrame is null)
                Host.Step();
            else
                perFrame(Host);
            Frames++;
        }
        return this;
    }
}

/// <summary>The wave each bot reaches in each arcade world over several seeds: the good player should outlast the average one, who outlasts the blind tapper.</summary>
internal static class ArcadeReport
{
    /// <summary>
    /// Null counts, from a spawner that was not found, add nothing; otherwise counts must be at
    /// least as long as into.
    /// </summary>
    private static void Add(int[] into, int[]? counts)
    {
        for (int i = 0; counts is not null && i < into.Length; i++)
            into[i] += counts[i];
    }

    /// <summary>
    /// The order matters: Run compares the means by position, strongest first. A reaction of
    /// exactly 0 selects the blind tapper.
    /// </summary>
    public static readonly (string Name, float Reaction, float Aim)[] Players =
        { ("good player", 0.45f, 2.5f), ("average player", 0.8f, 4.5f), ("blind tapper", 0f, 0f) };

    /// <returns>False, having said so, when no world goes by <paramref name="only"/>.</returns>
    public static bool Run(int seeds, int firstSeed = 1, string? only = null)
    {
        ArcadeWorld[] worlds = ArcadeWorlds.All.Where(w => only is null || w.Key.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToArray();
        if (worlds.Length == 0)
        {
            Console.Error.WriteLine($"No arcade world is called \"{only}\": the worlds are {ArcadeWorlds.KeyList}.");
            return false;
        }
        foreach (ArcadeWorld world in worlds)
        {
            Console.WriteLine($"arcade {world.Key}, wave reached over seeds {firstSeed} to {firstSeed + seeds - 1} (mean, least to most):");
            var means = new double[Players.Length];
            for (int p = 0; p < Players.Length; p++)
            {
                var (name, reaction, aim) = Players[p];
                var reached = new int[seeds];
                var sent = new int[ThreatSchedule.Rows.Length];
                var taken = new int[PowerUpKinds.All.Length];
                for (int s = 0; s < seeds; s++)
                {
                    int seed = firstSeed + s;
                    var bot = reaction == 0f ? AutoPlayer.BlindTapper(seed) : new AutoPlayer(seed, reaction, aim);
                    ArcadePlay play = new ArcadePlay(world, seed, bot).Play();
                    reached[s] = play.Wave;
                    Add(sent, play.Host.Host.Find("Threat Spawner")?.GetComponent<ThreatSpawner>()?.SentByKind);
                    Add(taken, play.Host.Host.Find("PowerUps")?.GetComponent<PowerUpSpawner>()?.TakenByKind);
                }
                // Needs at least one seed, as Average throws on an empty array.
                means[p] = reached.Average();
                Console.WriteLine($"  {name,-16} {means[p],6:0.0}   {reached.Min(),3} to {reached.Max(),3}   threats sent: "
                    + string.Join(", ", ThreatSchedule.Rows.Select(r => $"{r.Name} {sent[(int)r.Kind]}"))
                    + "; power-ups taken: " + string.Join(", ", PowerUpKinds.All.Select(k => $"{PowerUpKinds.Name(k)} {taken[(int)k]}")));
            }
            // Strict, so equal means print as out of order; the return value stays true.
            bool ordered = means[0] > means[1] && means[1] > means[2];
            Console.WriteLine($"  {(ordered ? "in order" : "OUT OF ORDER")}: good {means[0]:0.0} > average {means[1]:0.0} > blind {means[2]:0.0}");
        }
        return true;
    }
}
