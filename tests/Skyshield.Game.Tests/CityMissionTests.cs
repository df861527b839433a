using Skyshield.Engine;
using Skyshield.Engine.Storage;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>The real city level, played headless from the start panel to its result.</summary>
public sealed class CityMissionTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static HeadlessHost Start(int seed, Preferences? prefs = null)
    {
        var h = GameHarness.Host(seed, prefs).Start(CityChapter.Name);
        h.Step();
        return h;
    }

    [Fact]
    public void Each_tutorial_missile_freezes_the_game_until_its_guide_is_pressed()
    {
        var h = Start(seed: 1);
        Assert.True(h.Click("Start"));
        for (int shot = 0; shot < CityChapter.TutorialShots; shot++)
        {
            int frames = 0;
            while (h.Host.Time.TimeScale != 0f && frames++ < 600)
                h.Step();
            Assert.True(TutorialMode);
            Assert.Equal(0f, h.Host.Time.TimeScale);
            h.RunFor(5); // however long the player takes
            Assert.Equal(0f, h.Host.Time.TimeScale);
            Assert.NotNull(h.Host.Ui.FindElement("Guide"));
            Assert.True(h.Click("Guide"));
            Assert.Equal(1f, h.Host.Time.TimeScale);
            Assert.Null(h.Host.Ui.FindElement("Guide"));
        }
        h.RunFor(5);
        Assert.False(TutorialMode);
        Assert.Equal(1f, h.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_or_restarting_mid_tutorial_clears_the_flag_and_a_restart_begins_the_tutorial_afresh(bool restart)
    {
        var h = Start(seed: 1);
        Assert.True(h.Click("Start"));
        for (int f = 0; f < 600 && h.Host.Time.TimeScale != 0f; f++)
            h.Step();
        Assert.Equal(0f, h.Host.Time.TimeScale); // frozen on the first tutorial missile
        Assert.True(TutorialMode);

        if (restart)
            gameManagerSceneOne!.restart();
        else
            gameManagerSceneOne!.mainmenuShow();
        h.Step();
        Assert.Equal(restart ? CityChapter.Name : "mainmenu", h.Host.Scenes.Current!.Name);
        Assert.False(TutorialMode);

        h.Step(3);
        Assert.Equal(restart, TutorialMode);
    }

    // Mends a flag left set: a tutorial the player walked out of kept the tutorial flag up, and
    // every missile of the next chapter then flew at the tutorial's one aim point.
    [Fact]
    public void A_tutorial_left_halfway_leaves_no_flag_set_and_the_next_chapters_missiles_pick_varied_aim_points()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("ChaptersCleared", 0); // the air base is open
        var h = Start(seed: 1, prefs);
        Assert.True(h.Click("Start"));
        for (int f = 0; f < 600 && h.Host.Time.TimeScale != 0f; f++)
            h.Step();
        Assert.True(h.Click("Guide")); // the first tutorial missile dealt with, the tutorial goes on
        h.Step();
        Assert.True(TutorialMode);
        Assert.True(h.Click("Pause"));
        h.Step();
        Assert.True(h.Click("MainMenu"));
        h.Step();

        Assert.True(h.Click("Play"));
        h.Step();
        Assert.True(h.Click("Chapter2"));
        for (int f = 0; f < 60 * 20 && h.Host.Scenes.Current!.Name != AirBaseChapter.Name; f++)
            h.Step();
        h.Step();
        Assert.True(h.Click("Start"));
        h.RunFor(13); // the opening, then the first wave is released

        // Until the first strike the aim points stand still, so a fixed aim shows as one point.
        var aims = new HashSet<int>();
        var seen = new HashSet<int>();
        var missiles = new List<Engine.Objects.SceneObject>();
        for (int f = 0; f < 60 * 30 && DamageManagerCity.HP == 2000; f++)
        {
            h.Step();
            h.Host.FindWithTag(Missiles.EnemyMissile.EnemyTag, missiles);
            foreach (var missile in missiles)
                if (missile.GetComponent<Missiles.EnemyMissile>()?.Target is { } aim && seen.Add(missile.InstanceId))
                    aims.Add(aim.InstanceId);
        }
        Assert.True(seen.Count >= 4, $"only {seen.Count} missiles came before the first strike");
        Assert.True(aims.Count >= 2, $"{seen.Count} missiles of the air base all flew at one aim point");
        Assert.False(TutorialMode);
    }
}
