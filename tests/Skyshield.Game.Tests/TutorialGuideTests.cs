using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>Where the tutorial's guide stands on screen while the game is frozen on a missile, and what a tap then does.</summary>
public sealed class TutorialGuideTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(3, 1280, 720)]
    [InlineData(8, 1280, 720)]
    [InlineData(1, 480, 800)]
    [InlineData(3, 480, 800)]
    [InlineData(8, 720, 1280)]
    public void The_guide_rings_the_frozen_missile_with_its_hint_beside_it_and_clear_of_the_timer(int seed, int width, int height)
    {
        var h = GameHarness.Host(seed);
        h.Host.ScreenSize = new Vector2(width, height);
        h.Start(CityChapter.Name);
        h.Step();
        Assert.True(h.Click("Start"));
        Vector2 screen = h.Host.ScreenSize;
        for (int shot = 0; shot < CityChapter.TutorialShots; shot++)
        {
            for (int f = 0; f < 600 && h.Host.Time.TimeScale != 0f; f++)
                h.Step();
            Assert.Equal(0f, h.Host.Time.TimeScale);
            h.Step(); // the guide takes its place in its first frame up
            // The one launched last is the one the game froze on; earlier ones may still be in the air.
            EnemyMissile missile = h.Host.Scenes.Current!.Roots.Select(r => r.GetComponent<EnemyMissile>()).OfType<EnemyMissile>().Last();
            Vector3 seen = h.Host.Rendering.MainCamera!.WorldToScreen(missile.Transform.Position, screen);
            var at = new Vector2(seen.X, seen.Y);

            ScreenRect ring = h.Host.Ui.FindElement("Guide")!.ScreenRect(screen);
            ScreenRect label = h.Host.Find("GuideLabel")!.GetComponent<UiText>()!.ScreenRect(screen);
            ScreenRect timer = gameManagerSceneOne!.timerText.ScreenRect(screen);

            // The button is the ring round the missile: the tap that resumes is a tap on it.
            Assert.True(ring.Contains(at), $"missile at {at}, ring {ring}");
            Assert.True(Vector2.Distance(ring.Center, at) < 0.1f * ring.Width, $"missile at {at}, ring {ring}");
            // The hint stands beside the ring, not over the missile, and close enough to read as its own.
            Assert.False(label.Contains(at));
            Assert.True(label.X >= ring.X + ring.Width || label.X + label.Width <= ring.X, $"label {label}, ring {ring}");
            float scale = UiLayout.Scale(screen);
            Assert.True(Vector2.Distance(label.Center, at) < 300f * scale, $"label {label}, missile {at}");
            Assert.False(Overlap(ring, timer), $"ring {ring} covers the timer {timer}");
            Assert.False(Overlap(label, timer), $"label {label} covers the timer {timer}");
            Assert.True(label.X >= 0f && label.X + label.Width <= screen.X, $"label {label}, ring {ring}, in a window {screen.X} wide");

            Assert.True(h.Click("Guide"));
            Assert.Equal(1f, h.Host.Time.TimeScale);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_tap_off_the_ring_fires_nothing_and_the_tap_on_it_resumes_and_downs_the_ringed_missile(int seed)
    {
        var h = GameHarness.Host(seed).Start(CityChapter.Name);
        h.Step();
        Assert.True(h.Click("Start"));
        Spawner tutorial = Spawner.TutorialOf(h.Host)!;
        WeaponSlot slot = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>()!.Current!;
        MissionScore score = MissionScore.Of(h.Host)!;
        for (int shot = 0; shot < CityChapter.TutorialShots; shot++)
        {
            for (int f = 0; f < 600 && h.Host.Time.TimeScale != 0f; f++)
                h.Step();
            h.Step();
            SceneObject missile = tutorial.tutorialMissile!;
            (int ammo, int shots, int hits) = (slot.Ammo, score.shots, score.hits);

            // Open sky below the missile, and the far corner: the game stays frozen and nothing is spent.
            h.Tap(h.Host.Ui.FindElement("Guide")!.ScreenRect(h.Host.ScreenSize).Center + new Vector2(0f, 200f));
            h.Tap(60f, 660f);
            h.Step(8);
            Assert.Equal(0f, h.Host.Time.TimeScale);
            Assert.Equal((ammo, shots), (slot.Ammo, score.shots));

            Assert.True(h.Click("Guide"));
            Assert.Equal(1f, h.Host.Time.TimeScale);
            Assert.Equal(ammo - 1, slot.Ammo);
            for (int f = 0; f < 120 && missile.IsAlive(); f++)
                h.Step();
            Assert.False(missile.IsAlive(), $"tutorial missile {shot + 1} outlived the shot at it");
            Assert.Equal((shots + 1, hits + 1), (score.shots, score.hits));
        }
    }

    [Fact]
    public void With_the_tutorial_switched_off_the_first_wave_never_freezes_and_launches_as_any_other()
    {
        var h = GameHarness.Host(1);
        DisplaySettings.SetTutorial(h.Host, false);
        h.Start(CityChapter.Name);
        h.Step();
        Assert.True(h.Click("Start"));
        int launched = 0;
        var seen = new HashSet<int>();
        var missiles = new List<SceneObject>();
        for (int f = 0; f < 60 * 20; f++)
        {
            h.Step();
            Assert.Equal(1f, h.Host.Time.TimeScale);
            Assert.False(TutorialMode);
            h.Host.FindWithTag(EnemyMissile.EnemyTag, missiles);
            foreach (SceneObject m in missiles)
                if (seen.Add(m.InstanceId))
                    launched++;
        }
        // Regular launches come every two seconds or so; the tutorial's would have frozen after the first.
        Assert.True(launched >= 6, $"only {launched} missiles in twenty seconds");
        Assert.Null(Spawner.TutorialOf(h.Host));
    }
}
