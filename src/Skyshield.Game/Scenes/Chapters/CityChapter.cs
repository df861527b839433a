using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>
/// Chapter 1, the city: five rows of blocks in depth, one zone each, a flat view straight on,
/// and a first wave that teaches.
/// </summary>
public static class CityChapter
{
    public const string Name = "Demo2D";

    public const float SpawnHeight = 112f;
    public const int TutorialShots = 3;

    private static Vector3[] At(params float[] xs) => WavePlan.Row(SpawnHeight, xs);

    /// <summary>
    /// Spawn points over the given blocks of the front row, in its plane: a missile left without an
    /// aim point (a fallen landmark takes its point for the rest of the mission) still falls on the
    /// row, not in a gap. The spawner never draws the last point; the centre closes the list.
    /// </summary>
    private static Vector3[] Over(params int[] blocks) => At(blocks.Select(CityWorld.BlockX).Append(0f).ToArray());

    public static readonly Chapter Record = new()
    {
        Number = 1,
        Scene = Name,
        Key = "city",
        Name = "Chapter 1: The City",
        Sprite = Sprites.ChapterCity,
        Line = "Five waves over the harbour city",
        Tip = "Tip: missiles keep moving while your interceptor climbs. Tap a little ahead of them.",
        Pieces = "blocks",
        Help = "Defend five rows of city blocks. The first wave teaches you: tap the missile in the yellow ring.",
        Title = "City Defence",
        HowTo = "Tap the sky to launch an interceptor: it bursts where you tapped.",
        LostTitle = "City lost",
        WonTitle = "City saved",
        MissionText = GameManagers.CityMissionText,
        Zones = new ZoneRow[]
        {
            new("z0", 0f, 0f), new("z1", 100f, 100f), new("z2", 200f, 200f), new("z3", 300f, 300f), new("z4", 400f, 400f),
        },
        Aim = AimMode.Screen,
        // Quick interceptors with a tight burst: a careful aim pays, a hasty one misses.
        InterceptorSpeed = 6000f,
        BlastRadius = 4.5f,
        StruckPointDelay = 5f,
        Waves = new WavePlan[]
        {
            new(560f, new[] { 1.5f, 1.9f, 2.3f, 9f }, At(-50f, 10f, 60f, -20f)),
            // Faster missiles from a fourth point; a fuller magazine eases the step from the tutorial.
            new(760f, new[] { 1.6f, 2.0f, 2.4f, 9f }, Over(1, 4, 6, 8)) { ShotsPerMissile = 1.8f },
            new(950f, new[] { 1.0f, 1.35f, 1.7f, 9f }, Over(0, 2, 4, 6, 8)),
            new(1100f, new[] { 0.86f, 1.16f, 1.48f, 9f }, Over(1, 3, 4, 6, 8, 9)),
            new(1330f, new[] { 0.65f, 0.91f, 1.19f, 9f }, Over(0, 2, 3, 4, 5, 7, 8, 9)),
        },
        Manager = o => o.AddComponent<GameManagers>(),
        World = new City(),
    };

    /// <summary>The city at night under a flat view, its rows of blocks, the launcher by the harbour and the tutorial's guides.</summary>
    public sealed class City : ChapterWorld
    {
        public override void BuildStage(Scene scene, MissionManager gm)
        {
            CityWorld.BuildCamera(scene);
            CityWorld.BuildGround(scene);
        }

        public override (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene, Chapter chapter) =>
            CityWorld.BuildAimPoints(scene);

        public override string RootName => "City";

        public override void BuildWave(SceneObject parent, Chapter chapter, SceneObject[][] aimPoints, int wave) =>
            CityWorld.BuildCity(parent, aimPoints, seed: 7031 + wave);

        public override (SceneObject Tank, Transform Outlet) BuildLauncher(Scene scene, SceneObject control) =>
            CityWorld.BuildLauncher(control);

        public override void AfterSpawners(Scene scene, Chapter chapter, SceneObject canvas, Spawner[] spawners, SceneObject[][] aimPoints)
        {
            Spawner first = spawners[0];
            first.isVeryFirstSpawnerOfGame = true;
            first.tryShotsForTutorial = TutorialShots;
            AddGuides(canvas, first, chapter.Waves[0], aimPoints[0][3].Transform.Position);
        }
    }

    /// <summary>
    /// One guide per spawn point, first placed where that point's tutorial missile is expected when
    /// the game freezes (two seconds into its flight towards the fourth aim point): a ring round the
    /// missile with a hint beside it (see <see cref="TutorialGuide"/>). All are named "Guide".
    /// </summary>
    private static void AddGuides(SceneObject canvas, Spawner spawner, WavePlan wave, Vector3 aim)
    {
        SceneObject guides = Layer(canvas, "Guides");
        float unitsPerSecond = wave.Speed * 0.02f;
        foreach (Vector3 start in wave.Spawns)
        {
            Vector3 at = start + Vector3.Normalize(aim - start) * unitsPerSecond * 2f;
            var button = Spawner.GuideButton(guides, "Guide", "Tap the missile", spawner, Anchors.TopLeft, ToReference(at));
            TutorialGuide.Dress(button, ToReference(at));
            spawner.tutorialGuaidButtons.Add(button.Object);
        }
    }

    /// <summary>A world point on the city's straight orthographic view, in reference pixels from the top left.</summary>
    public static Vector2 ToReference(Vector3 world)
    {
        float pixelsPerUnit = UiLayout.ReferenceHeight / (2f * CityWorld.ViewHalfHeight);
        return new Vector2(
            UiLayout.ReferenceWidth / 2f + (world.X - CityWorld.CameraPosition.X) * pixelsPerUnit,
            UiLayout.ReferenceHeight / 2f - (world.Y - CityWorld.CameraPosition.Y) * pixelsPerUnit);
    }
}
