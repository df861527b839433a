using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>
/// The bot plays the first two waves of each chapter, the wave between them included. A frame
/// that makes, destroys, starts and touches nothing (the HUD counting, the banner and its tally
/// coming and going, a wave switched on, the guns' first shots) allocates nothing.
/// </summary>
[Trait("Category", "Allocation")]
public sealed class SteadyFrameTests : IDisposable
{
    private const double Seconds = 135;

    public void Dispose() => GameStatics.Reset();

    public static TheoryData<int, string> Chapters() => new()
    {
        { 1, CityChapter.Name },
        { 2, AirBaseChapter.Name },
        { 3, CarrierChapter.Name },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void Frames_that_make_destroy_start_and_touch_nothing_allocate_nothing(int chapter, string scene)
    {
        // The very same run twice: first calls (types set up, tables built, the runtime's fast path
        // for an operation called by name) are behind us in the second, and the game's own bytes
        // come at the same frame in both, while the runtime's rare bytes of its own (its threads
        // waking at moments of their choosing) do not.
        (Dictionary<int, string> first, _, _) = Play(chapter, scene, seed: 1);
        (Dictionary<int, string> allocating, int steady, int waves) = Play(chapter, scene, seed: 1);

        Assert.True(waves >= 2, "the run reached the second wave");
        Assert.True(steady > Seconds * 60 / 2, "most frames were steady");
        Assert.Empty(allocating.Where(a => first.ContainsKey(a.Key)).Select(a => a.Value).ToList());
    }

    // The guns come up with their wave, in the same frame as its spawners' routines, so the run
    // above does not look at them: here one comes up on its own.
    [Fact]
    public void A_gun_coming_up_with_its_wave_allocates_nothing()
    {
        static long BringUp()
        {
            HeadlessHost h = GameHarness.Host();
            SceneObject gun = null!;
            h.StartFixture(scene =>
            {
                gun = scene.Create("Gun", new Vector3(40f, 6f, 300f));
                gun.AddComponent<CloseInGun>();
                gun.SetActive(false);
            });
            h.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            gun.SetActive(true);
            h.Step(2);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        BringUp();
        Assert.Equal(0, BringUp());
    }

    /// <summary>
    /// Plays frames with the bot (after <paramref name="beforeFrame"/>, told the frame's number from 1):
    /// the steady ones, which make, destroy, start and touch nothing, counted, and those of them
    /// that allocated, by frame number, saying how much and when.
    /// </summary>
    internal static (Dictionary<int, string> Allocating, int Steady) Measure(HeadlessHost h, AutoPlayer bot, int frames, Action<int>? beforeFrame = null)
    {
        var allocating = new Dictionary<int, string>();
        int steady = 0;
        ObjectWorld objects = h.Host.Objects;
        for (int frame = 1; frame <= frames; frame++)
        {
            beforeFrame?.Invoke(frame);
            bot.BeforeFrame(h.Host);
            long made = objects.CreatedCount, gone = objects.DestroyedCount, started = h.Host.Routines.StartedCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (objects.CreatedCount != made || objects.DestroyedCount != gone || h.Host.Routines.StartedCount != started
                || h.Host.Input.TouchCount != 0)
                continue;
            steady++;
            if (bytes != 0)
                allocating[frame] = $"frame {frame} at {h.Host.Time.Time:0.00} s: {bytes} bytes";
        }
        return (allocating, steady);
    }

    /// <summary>Plays the run; the steady frames that allocated, by frame number, say how much and when.</summary>
    private static (Dictionary<int, string> Allocating, int Steady, int Waves) Play(int chapter, string scene, int seed)
    {
        HeadlessHost h = GameHarness.Host(seed);
        MainMenuGM.ChapterSelected = chapter;
        // A long run keeps no lines, as the benchmarks and the executable run it.
        h.Host.Log.Capture = false;
        h.Start(scene);
        var (allocating, steady) = Measure(h, new AutoPlayer(seed), (int)(Seconds * 60));
        int waves = chapter switch { 1 => Mission.GameManagers.wave, 2 => Mission.GameManagersScene2.wave, _ => Mission.GameManagersScene3.wave };
        return (allocating, steady, waves);
    }
}
