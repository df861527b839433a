using Skyshield.Engine;
using Skyshield.Engine.Storage;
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
        // The first wave's world stands: every zone it builds carries its tag, and no other zone does.
        for (int z = 0; z < ZoneTags.All.Length; z++)
            Assert.Equal(z < chapter.Depths.Length, h.Host.CountWithTag(ZoneTags.All[z]) > 0);
        Assert.Equal(chapter.Waves[0].Magazine, h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponent<Magazine>()!.perWave[0]);
    }

    [Fact]
    public void A_fourth_chapter_made_only_of_a_record_plays_to_its_result_and_stores_its_progress()
    {
        Chapter fourth = CityChapter.Record with { Number = 4, Scene = "harbour-again", Key = "second city", Name = "Chapter 4: The Harbour" };
        var prefs = Preferences.InMemory();
        var h = Open(Chapters.All.Append(fourth), fourth, prefs);
        Assert.True(h.Click("Start"));
        var bot = new AutoPlayer(seed: 2);
        MissionManager gm = Manager(h);
        for (int f = 0; f < 60 * 400 && gm.MenuNumber is not (3 or 4); f++)
        {
            bot.BeforeFrame(h.Host);
            h.Step();
        }
        Assert.Equal(4, gm.MenuNumber); // level complete
        Assert.Equal(fourth.Waves.Length + 1, gm.CurrentWave);
        Assert.Equal(3, prefs.GetInt(PreferenceKeys.ChaptersCleared, -1));
        Assert.Equal(4, MissionScore.PendingResult?.Chapter);

        // Play again comes back to the new chapter's own scene.
        Assert.True(h.Click("Restart"));
        h.Step(2);
        Assert.Equal(fourth.Scene, h.Host.Scenes.Current!.Name);
    }
}
