using Skyshield.Engine.Scenes;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Arcade;

/// <summary>
/// One world an arcade run can be played on: a chapter's world under its own scene, the key the
/// command line and the high-score file know it by, and the name the menu shows.
/// </summary>
public sealed record ArcadeWorld(string Key, Chapter Chapter, string Scene, string Name)
{
    /// <summary>The top ten of this world's runs in the high-score file.</summary>
    public string TableKey => "arcade-" + Key;

    /// <summary>The chapter record played endlessly: no tutorial, no opening, its own titles and scene.</summary>
    public Chapter Record { get; } = Chapter with
    {
        Scene = Scene,
        Title = "Arcade: " + Name,
        MissionText = "Hold out as long as you can: the waves never stop.",
        HowTo = "What falls stays rubble; every third wave rebuilds one piece. The run ends when nothing stands.",
        LostTitle = "Run over",
        Opening = null,
    };
}

/// <summary>The arcade worlds in the order the menu offers them, one per chapter.</summary>
public static class ArcadeWorlds
{
    public static readonly IReadOnlyList<ArcadeWorld> All = new[]
    {
        new ArcadeWorld("city", CityChapter.Record, "ArcadeCity", "The City"),
        new ArcadeWorld("airbase", AirBaseChapter.Record, "ArcadeAirBase", "The Air Base"),
        new ArcadeWorld("carriers", CarrierChapter.Record, "ArcadeCarriers", "The Carriers"),
    };

    /// <summary>"city, airbase or carriers", for help and refusals.</summary>
    public static string KeyList => "city, airbase or carriers";

    public static ArcadeWorld? ByKey(string key) => All.FirstOrDefault(w => w.Key == key);

    public static ArcadeWorld? ByScene(string scene) => All.FirstOrDefault(w => w.Scene == scene);

    /// <summary>Adds a scene for each world, after every chapter, so the chapters' build order stays as it is.</summary>
    public static SceneCatalog AddTo(SceneCatalog catalog)
    {
        foreach (ArcadeWorld world in All)
            catalog.Add(world.Scene, scene => ArcadeScene.Build(scene, world));
        catalog.Add(ArcadeDaily.Scene, scene => ArcadeScene.Build(scene, ArcadeDaily.World, ArcadeDaily.Date ?? ArcadeDaily.Today));
        return catalog;
    }
}
