/*
 * Supplies the air base mission as one data record plus a world builder that the record carries
 * with it. The record's Manager delegate puts a GameManagersScene2 on the mission object, and the
 * builder methods and the Opening delegate cast the manager they receive back to that type, so the
 * two must change together. Geometry is delegated to AirBaseWorld, while the manager collects the
 * cameras, the spawner group and the overlay as the build steps run. The aim points are built
 * before the waves, because each wave's base takes them as input.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>
/// Chapter 2, the air base: seven zones in depth under a perspective view, of which the launcher,
/// the interceptor and the enemy missile know the first five; an opening shot holds the spawners back.
/// </summary>
public static class AirBaseChapter
{
    /// <summary>
    /// Chapters.ByScene compares this string exactly, so a scene loaded under any other name finds
    /// no chapter and gets null.
    /// </summary>
    public const string Name = "demo2dscene2";

    public const float SpawnHeight = 185f;

    private static Vector3[] At(params float[] xs) => WavePlan.Row(SpawnHeight, xs);

    /// <summary>
    /// Assigning Zones also derives three values from the rows. Here Depths gets seven entries (0
    /// to 600), FlightDepths five (0 to 400) and StruckZones 5. StruckZones counts only up to the
    /// first row with Struck false, so such rows must stay at the end: marking z2 that way would
    /// give 2, even with z3 and z4 still struck.
    /// </summary>
    public static readonly Chapter Record = new()
    {
        Number = 2,
        Scene = Name,
        Key = "air base",
        Name = "Chapter 2: The Air Base",
        Sprite = Sprites.ChapterAirBase,
        Line = "Hangars, tower and runway",
        Tip = "Tip: nearer hangars look larger. Tap on the missile itself; the launcher finds the depth.",
        Pieces = "buildings",
        Help = "Seven zones in depth: nearer hangars look larger. Tap on the missile itself.",
        Title = "Air Base Defence",
        HowTo = "Tap a missile to meet it: the interceptor bursts where you tapped, at the first standing row.",
        LostTitle = "Air base lost",
        WonTitle = "Air base saved",
        MissionText = GameManagersScene2.AirBaseMissionText,
        Zones = new ZoneRow[]
        {
            new("z0", 0f, 0f), new("z1", 100f, 100f), new("z2", 200f, 200f), new("z3", 300f, 300f), new("z4", 400f, 400f),
            new("z5", 500f, null, Struck: false), new("z6", 600f, null, Struck: false),
        },
        Aim = AimMode.Ray,
        EnemySceneNo = 2,
        EnemyRadius = 1.8f,
        InterceptorSpeed = 6500f,
        BlastRadius = 6.5f,
        FireInterval = 0.2f,
        Waves = new WavePlan[]
        {
            new(1100f, new[] { 1.0f, 1.4f, 1.8f, 9f }, At(-90f, -20f, 40f, 100f)),
            new(1500f, new[] { 0.9f, 1.22f, 1.6f, 9f }, At(-120f, -60f, 0f, 60f, 120f)),
            new(1550f, new[] { 0.74f, 1.0f, 1.3f, 9f }, At(-140f, -80f, -20f, 40f, 100f, 150f)),
            new(1800f, new[] { 0.6f, 0.84f, 1.08f, 9f }, At(-160f, -100f, -40f, 20f, 80f, 140f, 0f)),
            new(1950f, new[] { 0.58f, 0.83f, 1.07f, 9f }, At(-170f, -120f, -60f, 0f, 60f, 120f, 170f, -30f)),
        },
        Manager = o => o.AddComponent<GameManagersScene2>(),
        World = new Base(),
        Opening = gm => ((GameManagersScene2)gm).CameraMovement(),
    };

    /// <summary>The base under its two cameras, its rows of hangars and jets, and the overlay before the hand-over.</summary>
    public sealed class Base : ChapterWorld
    {
        /// <summary>
        /// The cast throws if the record's Manager delegate adds another manager type.
        /// </summary>
        public override void BuildStage(Scene scene, MissionManager gm)
        {
            var (main, action) = AirBaseWorld.BuildCameras(scene);
            var manager = (GameManagersScene2)gm;
            (manager.main_Cam, manager.action_cam) = (main, action);
            AirBaseWorld.BuildGround(scene);
        }

        public override (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene, Chapter chapter) =>
            AirBaseWorld.BuildAimPoints(scene);

        public override string RootName => "AirBase";

        /// <summary>
        /// The wave number shifts the seed, so each wave passes its own value, such as 5116 for
        /// wave 3, and the same wave passes the same one on every build.
        /// </summary>
        public override void BuildWave(SceneObject parent, Chapter chapter, SceneObject[][] aimPoints, int wave) =>
            AirBaseWorld.BuildBase(parent, aimPoints, seed: 5113 + wave);

        // The opening shot holds every wave's spawners back under one group.
        public override SceneObject SpawnerRoot(Scene scene, MissionManager gm) =>
            ((GameManagersScene2)gm).allSpawners = scene.Create("Spawners");

        public override (SceneObject Tank, Transform Outlet) BuildLauncher(Scene scene, SceneObject control) =>
            AirBaseWorld.BuildLauncher(control);

        /// <summary>One second before the hand-over: the player is told what comes.</summary>
        public override void AfterControl(Scene scene, MissionManager gm, SceneObject canvas)
        {
            var manager = (GameManagersScene2)gm;
            // The layer starts inactive, so the labels and the fade set up under it stay hidden
            // until it is activated through this manager field.
            manager.actionCamSprite = Layer(canvas, "actionCamSprite", active: false);
            UiText incoming = Label(manager.actionCamSprite, "Incoming", "Incoming!", Anchors.Center, new Vector2(0f, -90f), new Vector2(900f, 110f), 96f);
            incoming.Color = new Rgba(255, 120, 80);
            UiText hint = Label(manager.actionCamSprite, "IncomingHint", "Tap the missiles before they reach the hangars", Anchors.Center, new Vector2(0f, 0f), new Vector2(900f, 40f), 30f);
            hint.Wrap = true;
            // On a narrow screen the box shrinks from 900 to 660 wide but doubles in height to 80,
            // which leaves room for the wrapped text to take a second line at size 30.
            hint.WhenNarrow(Anchors.Center, new Vector2(0f, 16f), new Vector2(660f, 80f));
            incoming.WhenNarrow(Anchors.Center, new Vector2(0f, -90f), new Vector2(680f, 110f));
            var fade = manager.actionCamSprite.AddComponent<FadeAfter>();
            fade.texts = new[] { incoming, hint };
            // Hold and fade add up to 3 seconds for both texts.
            fade.holdSeconds = 2.2f;
            fade.fadeSeconds = 0.8f;
        }
    }
}
