using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Timing;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Scenes;

/// <summary>
/// One zone of a chapter, by tag. <see cref="Depth"/> is where the world builds it (null: it builds
/// none there); <see cref="Flight"/> the plane the interceptor flies in and the launcher sets its
/// marker in while it is the first standing zone (null: they know no such zone);
/// <see cref="Struck"/> whether the enemy missile counts a hit on it.
/// </summary>
public sealed record ZoneRow(string Tag, float? Depth, float? Flight, bool Struck = true);

/// <summary>How a tap becomes a target point: straight through the flat view, a ray, or a ray that knows the lead carrier.</summary>
public enum AimMode
{
    Screen,
    Ray,
    Fleet,
}

/// <summary>Everything that tells one chapter from another, stated once. A new chapter may start as a copy of another (with).</summary>
public sealed record Chapter
{
    public required int Number { get; init; }
    public required string Scene { get; init; }
    /// <summary>A short name to pick the chapter by, e.g. in the balance report: "city".</summary>
    public required string Key { get; init; }

    /// <summary>The name on the chapter card and the briefing, e.g. "Chapter 1: The City".</summary>
    public required string Name { get; init; }
    public required string Sprite { get; init; }
    /// <summary>The card's line under the name.</summary>
    public required string Line { get; init; }
    public required string Tip { get; init; }
    /// <summary>The chapter's line in How to play.</summary>
    public required string Help { get; init; }
    /// <summary>What the tally between waves calls the pieces still standing: "blocks".</summary>
    public required string Pieces { get; init; }

    public required string Title { get; init; }
    public required string HowTo { get; init; }
    public required string LostTitle { get; init; }
    public required string WonTitle { get; init; }
    public required string MissionText { get; init; }

    /// <summary>Rows from "z0" on.</summary>
    public required ZoneRow[] Zones
    {
        get => zones;
        init
        {
            zones = value;
            Depths = value.Where(z => z.Depth is not null).Select(z => z.Depth!.Value).ToArray();
            FlightDepths = value.Where(z => z.Flight is not null).Select(z => z.Flight!.Value).ToArray();
            StruckZones = value.TakeWhile(z => z.Struck).Count();
        }
    }
    public required WavePlan[] Waves { get; init; }
    public required AimMode Aim { get; init; }

    /// <summary>1 in the city; another number sends strikes to the air base's manager.</summary>
    public int EnemySceneNo { get; init; } = 1;
    /// <summary>The carriers fly their own missile.</summary>
    public bool CarrierMissiles { get; init; }
    public float EnemyRadius { get; init; } = 1.3f;
    public float InterceptorSpeed { get; init; } = 4000f;
    public float BlastRadius { get; init; } = 5.5f;
    public float FireInterval { get; init; } = 0.2f;
    /// <summary>Interceptors added to every wave's magazine (an arcade upgrade); none in the chapters.</summary>
    public int ExtraRounds { get; init; }
    /// <summary>Seconds of scaled time before a struck piece's aim point goes off.</summary>
    public float StruckPointDelay { get; init; }

    /// <summary>Puts the chapter's manager on the object the builder made for it.</summary>
    public required Func<SceneObject, MissionManager> Manager { get; init; }
    public required ChapterWorld World { get; init; }
    /// <summary>A routine the manager starts on its first frame, before the start panel (the air base's opening shot).</summary>
    public Func<MissionManager, IEnumerator<Wait>>? Opening { get; init; }

    /// <summary>The world depth of each zone the world builds.</summary>
    public float[] Depths { get; private init; } = [];
    /// <summary>The flight plane of each zone the interceptor and launcher know.</summary>
    public float[] FlightDepths { get; private init; } = [];
    /// <summary>How many zone tags from "z0" on the enemy missile counts as strikes.</summary>
    public int StruckZones { get; private init; }

    private ZoneRow[] zones = [];
}

/// <summary>
/// What a chapter's world builds, in the order the mission builder asks for it: the stage
/// (cameras, ground or sea), the aim points, the world of each wave, and the launcher.
/// </summary>
public abstract class ChapterWorld
{
    /// <summary>Cameras and the unchanging ground; a perspective chapter hands its cameras to the manager here.</summary>
    public abstract void BuildStage(Scene scene, MissionManager gm);

    public abstract (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene, Chapter chapter);

    /// <summary>The name of the object the waves' worlds hang under.</summary>
    public abstract string RootName { get; }

    /// <summary>Shared pieces the waves' worlds use, made once before them.</summary>
    public virtual void BeforeWaves(Scene scene) { }

    public abstract void BuildWave(SceneObject parent, Chapter chapter, SceneObject[][] aimPoints, int wave);

    public abstract (SceneObject Tank, Transform Outlet) BuildLauncher(Scene scene, SceneObject control);

    /// <summary>What a chapter adds once the screens, spawners and launcher stand (the tutorial, the opening's overlay).</summary>
    public virtual void AfterSpawners(Scene scene, Chapter chapter, SceneObject canvas, Spawner[] spawners, SceneObject[][] aimPoints) { }

    public virtual void AfterControl(Scene scene, MissionManager gm, SceneObject canvas) { }

    /// <summary>Where the spawner groups hang: by default a plain "Spawners" object.</summary>
    public virtual SceneObject SpawnerRoot(Scene scene, MissionManager gm) => scene.Create("Spawners");
}

/// <summary>The chapters in the order the menu offers and the game plays them.</summary>
public static class Chapters
{
    public static readonly IReadOnlyList<Chapter> All = new[] { CityChapter.Record, AirBaseChapter.Record, CarrierChapter.Record };

    /// <summary>The chapter of a number, or null.</summary>
    public static Chapter? ByNumber(int number) => All.FirstOrDefault(c => c.Number == number);

    /// <summary>The chapter whose mission a scene holds, or null.</summary>
    public static Chapter? ByScene(string scene) => All.FirstOrDefault(c => c.Scene == scene);
}
