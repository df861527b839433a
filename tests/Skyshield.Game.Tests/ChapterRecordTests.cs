using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>A chapter is its record: the scene built from it has what it states, and a new record alone makes a new chapter.</summary>
public sealed class ChapterRecordTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    public static TheoryData<int> Numbers => new(Chapters.All.Select(c => c.Number));

    private static HeadlessHost Open(IEnumerable<Chapter> chapters, Chapter chapter, Preferences prefs, int seed = 2)
    {
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(chapters), seed: seed, preferences: prefs);
        GameStatics.Attach(h.Host);
        MainMenuGM.ChapterSelected = chapter.Number;
        h.Start(chapter.Scene);
        h.Step();
        return h;
    }

    private static MissionManager Manager(HeadlessHost h) => h.Host.Find("GameManager")!.GetComponent<MissionManager>()!;

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_scene_built_from_a_record_has_its_zones_waves_and_magazines(int number)
    {
        Chapter chapter = Chapters.ByNumber(number)!;
        var h = Open(Chapters.All, chapter, Preferences.InMemory());
        Assert.Equal(chapter.Scene, h.Host.Scenes.Current!.Name);
        MissionManager gm = Manager(h);
        Assert.Equal(chapter.Waves.Length, gm.spawnerWave1.Transform.Parent!.ChildCount);
        Assert.Equal(chapter.Waves.Length, gm.cityWave1.Transform.Parent!.ChildCount);
        // The rows are the zones from "z0" on, those the world builds first; the first wave's world
        // stands, every zone it builds carrying its tag, and no other zone does.
        Assert.Equal(ZoneTags.All.Take(chapter.Zones.Length), chapter.Zones.Select(z => z.Tag));
        for (int z = 0; z < ZoneTags.All.Length; z++)
            Assert.Equal(z < chapter.Depths.Length, h.Host.CountWithTag(ZoneTags.All[z]) > 0);
        Assert.Equal(chapter.Waves[0].Magazine, h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponent<Magazine>()!.perWave[0]);
    }

    /// <summary>A copy of the city under another number and scene; with a sixth wave, the city's last one again.</summary>
    private static Chapter Fourth(bool sixthWave)
    {
        Chapter city = CityChapter.Record;
        Chapter fourth = city with { Number = 4, Scene = "harbour-again", Key = "second city", Name = "Chapter 4: The Harbour" };
        return sixthWave ? fourth with { Waves = [.. city.Waves, city.Waves[^1]] } : fourth;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_menu_shows_each_chapter_as_its_record_says(int number)
    {
        Chapter chapter = Chapters.ByNumber(number)!;
        var h = GameHarness.Start(MainMenuScene.Name);
        h.Step();
        Assert.True(h.Click("Play"));
        SceneObject card = h.Host.Ui.FindElement($"Chapter{number}")!.Object;
        Assert.Equal(chapter.Name, card.FindChild("Name")!.GetComponent<UiText>()!.Text);
        Assert.Equal(chapter.Line, card.FindChild("Line")!.GetComponent<UiText>()!.Text);
        Assert.Equal(chapter.Sprite, card.FindChild("Picture")!.GetComponent<UiImage>()!.Sprite);
        SceneObject help = h.Host.Find("MainMenu")!.GetComponent<MainMenuGM>()!.helpmenuDialog;
        var lines = new List<UiText>();
        help.GetComponentsInChildren(lines, includeInactive: true);
        int heading = lines.FindIndex(t => t.Text == chapter.Name);
        Assert.True(heading >= 0);
        Assert.Equal(chapter.Help, lines[heading + 1].Text);
    }

    public static TheoryData<string> Played => new([.. Chapters.All.Select(c => c.Key), "fourth", "fourth with six waves"]);

    private static Chapter Named(string key) => key switch
    {
        "fourth" => Fourth(sixthWave: false),
        "fourth with six waves" => Fourth(sixthWave: true),
        _ => Chapters.All.Single(c => c.Key == key),
    };

    // The two copies of the city are chapters made of a record alone: nothing else knows them.
    [Theory]
    [MemberData(nameof(Played))]
    public void The_bot_defends_each_chapter_to_level_complete_and_its_progress_is_stored(string key)
    {
        Chapter chapter = Named(key);
        var prefs = Preferences.InMemory();
        var h = Open(Chapters.All.Contains(chapter) ? Chapters.All : Chapters.All.Append(chapter), chapter, prefs);
        var bot = new AutoPlayer(seed: 2);
        MissionManager gm = Manager(h);
        for (int f = 0; f < 60 * 480 && gm.MenuNumber is not (3 or 4); f++)
        {
            bot.BeforeFrame(h.Host);
            h.Step();
        }
        Assert.Equal(4, gm.MenuNumber); // level complete
        Assert.Equal(chapter.Waves.Length + 1, gm.CurrentWave);
        Assert.Equal(chapter.Number - 1, prefs.GetInt(PreferenceKeys.ChaptersCleared, -1));
        Assert.Equal((chapter.Number, chapter.Waves.Length), (h.Host.Shared.Get<MissionResult>()?.Chapter, h.Host.Shared.Get<MissionResult>()?.Waves));
        Assert.True(bot.Shots > 50);

        // Play again comes back to the chapter's own scene.
        Assert.True(h.Click("Restart"));
        h.Step(2);
        Assert.Equal(chapter.Scene, h.Host.Scenes.Current!.Name);
    }

    /// <summary>Started from its start panel with no wave of missiles, once its launcher answers (after the air base's opening).</summary>
    internal static (HeadlessHost H, MissionManager Gm) ClearSky(Chapter chapter, System.Numerics.Vector2? screen = null)
    {
        var h = Open(Chapters.All, chapter, Preferences.InMemory(), seed: 1);
        if (screen is { } size)
            h.Host.ScreenSize = size;
        MissionManager gm = Manager(h);
        // No tutorial missile either: the city's comes with its first wave.
        gm.spawnerWave1.SetActive(false);
        Assert.True(h.Click("Start"));
        for (int f = 0; f < 60 * 20 && h.Host.Rendering.MainCamera is null; f++)
            h.Step();
        h.Step();
        Assert.False(gm.spawnerWave1.ActiveSelf);
        return (h, gm);
    }

    // Each zone's flight plane as its chapter states it; the carriers' taps sit higher, over the sea.
    public static TheoryData<int, int, float> TapPlanes => new()
    {
        { 1, 0, 0f }, { 1, 1, 100f }, { 1, 2, 200f }, { 1, 3, 300f }, { 1, 4, 400f },
        { 2, 0, 0f }, { 2, 1, 100f }, { 2, 2, 200f }, { 2, 3, 300f }, { 2, 4, 400f },
        { 3, 0, 50f }, { 3, 1, 250f }, { 3, 2, 450f },
    };

    [Theory]
    [MemberData(nameof(TapPlanes))]
    public void A_tap_bursts_where_it_was_made_in_the_plane_of_the_first_zone_still_standing(int number, int fallen, float depth)
    {
        var (h, _) = ClearSky(Chapters.ByNumber(number)!);
        Taps.Fell(h, fallen);
        if (number == 3)
            Taps.AssertBurstsWhereTapped(h, depth, new(420f, 240f), new(880f, 300f), new(640f, 160f));
        else
            Taps.AssertBurstsWhereTapped(h, depth, new(420f, 260f), new(900f, 330f), new(640f, 180f));
    }

    // Undefended, the city's tenth block goes between about 40 s and a little after the minute, as
    // the draws fall; its seed here goes with a quarter of the minute to spare.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void Undefended_each_chapter_falls_in_the_first_wave_and_nothing_is_stored(int number, int seed)
    {
        var prefs = Preferences.InMemory();
        var h = Open(Chapters.All, Chapters.ByNumber(number)!, prefs, seed);
        MissionManager gm = Manager(h);
        Assert.True(h.Click("Start"));
        for (int f = 0; f < 60 * 120 && gm.MenuNumber != 3; f++)
        {
            if (h.Host.Ui.FindElement("Guide") is not null)
                h.Click("Guide");
            h.Step();
        }
        Assert.Equal(3, gm.MenuNumber); // game over
        Assert.Equal(1, gm.CurrentWave);
        Assert.True(DamageManagerCity.HP <= 0);
        Assert.False(prefs.HasKey(PreferenceKeys.ChaptersCleared));
    }
}
