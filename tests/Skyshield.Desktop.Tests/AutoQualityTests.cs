/*
 * Feeds made-up frame times to AutoQuality and WindowQuality and checks which quality comes out.
 * Judge drives an AutoQuality alone from a compact text of frame runs, which the Runs table
 * supplies to its theory. Play starts a headless session on a manual clock, asks WindowQuality for
 * a quality before each host frame, and returns those picks with the log's quality lines. Frame
 * durations are passed in, not measured, so the speed of the test machine does not enter them. The
 * game keeps static state, which is reset before each session and after each test.
 */
using System.Globalization;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;

namespace Skyshield.Desktop.Tests;

/// <summary>Auto's judge on made-up frame times, and the window's quality over a real mission on a manual clock.</summary>
public sealed class AutoQualityTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Plays a run of frames written as "MS*COUNT" pieces (a "menu" piece is not play), at 60 fps,
    /// and returns the final step and what the samples said, repeats of "kept" written once.
    /// </summary>
    private static (int Step, string Said) Judge(string frames)
    {
        var judge = new AutoQuality(displayRate: 60, steps: 3);
        var said = new List<string>();
        bool playing = true;
        foreach (string piece in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (piece is "menu" or "play")
            {
                playing = piece == "play";
                continue;
            }
            string[] parts = piece.Split('*');
            double seconds = double.Parse(parts[0], CultureInfo.InvariantCulture) / 1000.0;
            // Every frame of a piece has the same length: "25*130" observes 0.025 s 130 times.
            // Play or menu stays as last set, and a run starts in play.
            for (int i = 0; i < int.Parse(parts[1], CultureInfo.InvariantCulture); i++)
            {
                // A null answer means this frame brought no verdict, so only verdicts are written
                // down.
                if (judge.Observe(seconds, playing) is not { } j)
                    continue;
                string word = j.Dropped ? "dropped" : "kept";
                // Only "kept" is folded. Two drops in a row stay two words, so "dropped dropped"
                // shows that two steps were taken.
                if (!(word == "kept" && said.Count > 0 && said[^1] == "kept"))
                    said.Add(word);
            }
        }
        return (judge.Step, string.Join(" ", said));
    }

    /// <summary>
    /// The space between copies matters, since Judge splits on it: "16.7*11 19*1" 200 times makes
    /// 400 pieces and 2400 frames.
    /// </summary>
    private static string Repeat(string pattern, int times) => string.Join(" ", Enumerable.Repeat(pattern, times));

    /// <summary>
    /// Each row holds the reason, the frames, the final step and the verdicts. At 60 fps a frame
    /// lasts 16.67 ms, and a tenth more is 18.33 ms, so 18.3 counts as on time and 18.4 as late.
    /// </summary>
    public static TheoryData<string, string, int, string> Runs => new()
    {
        { "a fast renderer keeps the finest step", "16.7*1200", 0, "kept" },
        { "frames just inside the display's frame and a tenth hold", "18.3*1200", 0, "kept" },
        { "frames just over it are late, and a sample of them drops", "18.4*200", 1, "dropped" },
        { "a slow renderer drops step by step to the cheapest, then stops judging", "25*2000", 2, "dropped dropped" },
        { "the step that holds is kept, and faster frames there never take it back up", "25*130 16.7*120 8*2000", 1, "dropped kept" },
        { "borderline: one late frame in twelve holds, sample after sample", Repeat("16.7*11 19*1", 200), 0, "kept" },
        { "two late frames in five miss the rate, step after step", Repeat("16.7*3 19*2", 500), 2, "dropped dropped" },
        { "a hitch a second is no reason to drop", Repeat("16.7*59 250*1", 20), 0, "kept" },
        { "a busier second later on still drops a step that held at first", "16.7*600 30*40 16.7*600", 1, "kept dropped kept" },
        { "slow frames in the menu tell nothing", "menu 40*2000", 0, "" },
        { "the first second of play is not judged", "play 100*10 16.7*300", 0, "kept" },
        { "leaving play breaks the sample off", Repeat("play 25*100 menu 25*1", 10), 0, "" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Auto_steps_down_only_on_samples_of_play_that_miss_the_display_rate(string why, string frames, int step, string said)
    {
        // The message runs Judge again. That is harmless, as each call builds its own AutoQuality.
        Assert.True((step, said) == Judge(frames), $"{why}: got {Judge(frames)}");
    }

    /// <summary>
    /// A windowed run's quality, frame by frame, without the window, on a manual clock: the bot
    /// plays the city (or, with <paramref name="scene"/> given, nobody touches anything there).
    /// Returns what each frame was drawn with and the quality lines of the log.
    /// </summary>
    private static (List<RenderQuality> Picked, string[] Lines) Play(QualityLevel? commandLine, QualityLevel setting, double frameSeconds, int frames,
        string? scene = null)
    {
        GameStatics.Reset();
        var clock = new ManualClock(60);
        var options = new LaunchOptions { Headless = true, Scene = scene ?? "Demo2D", Seed = 2, Quality = commandLine };
        var log = new StringWriter();
        GameHost host = GameSession.Create(options, clock, Preferences.InMemory(), new Diagnostics(), log, null);
        DisplaySettings.SetQuality(host, setting);
        GameSession.Start(host, options);
        // With a scene given there is no bot, so nothing presses Start and a mission stays on its
        // start panel.
        var bot = scene is null ? new AutoPlayer(2) : null;
        var quality = new WindowQuality(commandLine, displayRate: 60);
        var picked = new List<RenderQuality>();
        for (int i = 0; i < frames; i++)
        {
            // The clock steps first, then the bot acts, then the quality is picked, and only then
            // does the host run the frame. The clock is set to 60 whatever frameSeconds says, so
            // slow frames reach the quality judge without changing the game's own pace.
            clock.StepFrame();
            bot?.BeforeFrame(host);
            picked.Add(quality.ForFrame(host, frameSeconds));
            host.Frame();
        }
        // Flushed before the writer is read, so that lines still held by the log are not missed.
        host.Log.Flush();
        return (picked, log.ToString().Split('\n').Where(l => l.StartsWith("quality:", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void Under_auto_a_slow_mission_steps_down_to_the_cheapest_saying_each_pick_in_one_line()
    {
        // 720 frames at 25 ms give the judge 18 seconds of frame time, enough for both drops.
        var (picked, lines) = Play(commandLine: null, QualityLevel.Auto, frameSeconds: 0.025, frames: 60 * 12);

        // Finest first, then each step once, in order, and never back.
        var steps = picked.Select(q => Array.IndexOf(RenderQuality.AutoSteps, q)).ToArray();
        // Distinct keeps the order of first appearance, so this proves that each step was reached.
        // A quality outside AutoSteps would show up as -1 and fail here.
        Assert.Equal([0, 1, 2], steps.Distinct());
        // Catches a step back up, which Distinct hides: 0, 1, 0, 2 passes the check above but not
        // this one.
        Assert.Equal(steps.Order(), steps);
        Assert.Equal(
            [
                "quality: auto picked no smoothing, full effects (25.0 ms a frame, 100 % late for 60 fps)",
                "quality: auto picked no smoothing, effects at 0.5 (25.0 ms a frame, 100 % late for 60 fps)",
            ],
            lines);
    }

    [Fact]
    public void Under_auto_a_fast_mission_keeps_multisampling_and_says_so_once()
    {
        var (picked, lines) = Play(commandLine: null, QualityLevel.Auto, frameSeconds: 1 / 60.0, frames: 60 * 12);

        Assert.All(picked, q => Assert.Equal(RenderQuality.High, q));
        Assert.Equal(["quality: auto picked 4x MSAA, full effects (16.7 ms a frame, 0 % late for 60 fps)"], lines);
    }

    [Theory]
    [InlineData("mainmenu")]
    [InlineData("Demo2D")]
    public void Slow_frames_in_the_menu_or_on_a_mission_s_start_panel_count_for_nothing(string scene)
    {
        // 50 ms is three times a 60 fps frame, so these frames would cause drops if they counted
        // as play.
        var (picked, lines) = Play(commandLine: null, QualityLevel.Auto, frameSeconds: 0.05, frames: 60 * 6, scene);

        Assert.All(picked, q => Assert.Equal(RenderQuality.High, q));
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData(null, QualityLevel.High, "High")]
    [InlineData(null, QualityLevel.Low, "Low")]
    [InlineData(QualityLevel.High, QualityLevel.Low, "High")]
    [InlineData(QualityLevel.Low, QualityLevel.Auto, "Low")]
    public void A_forced_quality_ignores_the_frame_times_and_the_command_line_wins_over_the_setting(QualityLevel? commandLine, QualityLevel setting, string expected)
    {
        // The frames are as slow as in the menu test, but here the bot plays, so an automatic pick
        // would have reason to drop. The last row shows that a command line choice also switches
        // Auto off.
        var (picked, lines) = Play(commandLine, setting, frameSeconds: 0.05, frames: 60 * 6);

        RenderQuality wanted = expected == "High" ? RenderQuality.High : RenderQuality.Low;
        Assert.All(picked, q => Assert.Equal(wanted, q));
        Assert.Empty(lines);
    }
}
