using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>One wave's numbers: missile speed, the delay table (its last entry is never drawn) and where missiles start.</summary>
public sealed record WavePlan(float Speed, float[] Delays, Vector3[] Spawns)
{
    /// <summary>
    /// Interceptors for the wave: about one and a half a missile the wave is expected to bring
    /// (a minute over the mean drawn delay), so only careful shots last the wave.
    /// </summary>
    public int Magazine
    {
        get
        {
            float mean = 0f;
            for (int i = 0; i < Delays.Length - 1; i++)
                mean += Delays[i];
            mean /= Math.Max(1, Delays.Length - 1);
            return (int)MathF.Ceiling(60f / mean * ShotsPerMissile);
        }
    }

    /// <summary>How generous the magazine is, per missile expected.</summary>
    public float ShotsPerMissile { get; init; } = 1.5f;

    /// <summary>Spawn points in a row at one height, across x.</summary>
    public static Vector3[] Row(float height, params float[] xs) => xs.Select(x => new Vector3(x, height, 0f)).ToArray();
}

/// <summary>
/// What every mission shares: the screens, the HUD, the banner, the spawner groups, the
/// launcher's weapon and the templates, put together from a chapter's record. The chapter's world
/// builds only its world and camera.
/// </summary>
public static class MissionScene
{
    /// <summary>A chapter's mission scene, top to bottom; returns its manager.</summary>
    public static MissionManager Build(Scene scene, Chapter chapter)
    {
        ChapterWorld world = chapter.World;
        MissionManager gm = chapter.Manager(scene.Create("GameManager"));
        gm.currentLevel = chapter.Number - 1;
        gm.record = chapter;

        world.BuildStage(scene, gm);
        var (groups, points) = world.BuildAimPoints(scene, chapter);
        gm.PlaceMidpoints(groups);
        gm.midPointsArray = points.SelectMany(p => p).ToArray();

        world.BeforeWaves(scene);
        SceneObject root = scene.Create(world.RootName);
        var waves = new SceneObject[chapter.Waves.Length];
        for (int w = 0; w < waves.Length; w++)
        {
            waves[w] = root.CreateChild($"cityWave{w + 1}");
            world.BuildWave(waves[w], chapter, points, w);
            waves[w].SetActive(false);
        }

        SceneObject canvas = BuildScreens(scene, gm, chapter);
        Spawner[] spawners = BuildSpawners(scene, world.SpawnerRoot(scene, gm), gm, chapter);
        gm.PlaceWaves(waves, spawners.Select(s => s.Object.Transform.Parent!.Object).ToArray());
        world.AfterSpawners(scene, chapter, canvas, spawners, points);

        SceneObject control = scene.Create("myControl");
        var (tank, outlet) = world.BuildLauncher(scene, control);
        switch (chapter.Aim)
        {
            case AimMode.Screen:
                BuildControl<TankMover2D, MoverMissile>(scene, gm, control, tank, outlet, chapter).GM = (GameManagers)gm;
                break;
            case AimMode.Ray:
                var ray = BuildControl<TankMover2Dscene2, MoverMissileScene2>(scene, gm, control, tank, outlet, chapter);
                ray.GM = (GameManagersScene2)gm;
                ray.layerMask = Engine.Physics.Layers.Mask(TapPlaneLayer);
                break;
            case AimMode.Fleet:
                var fleet = BuildControl<TankMover2D3, MoverMissileHero>(scene, gm, control, tank, outlet, chapter);
                fleet.GM = (GameManagersScene3)gm;
                fleet.layerMask = Engine.Physics.Layers.Mask(TapPlaneLayer);
                break;
        }
        world.AfterControl(scene, gm, canvas);
        BuildLoadingScreen(canvas, gm);
        return gm;
    }

    /// <summary>The five screens: start panel, HUD, the banner between waves, pause, game over and level complete.</summary>
    public static SceneObject BuildScreens(Scene scene, MissionManager gm, Chapter plan)
    {
        SceneObject canvas = Canvas(scene);
        Rgba go = Palette.For(scene.Host).Go;

        // Start panel: the mission text and the way in.
        SceneObject start = Panel(canvas, "StartPanel", new Vector2(760f, 440f));
        start.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, Vector2.Zero, new Vector2(680f, 480f));
        Label(start, "Title", plan.Title, Anchors.Top, new Vector2(0f, 60f), new Vector2(700f, 60f), 48f)
            .WhenNarrow(Anchors.Top, new Vector2(0f, 60f), new Vector2(640f, 60f));
        gm.startMissionText = Label(start, "MissionText", "", Anchors.Center, new Vector2(0f, -50f), new Vector2(700f, 60f), 30f);
        gm.startMissionText.Wrap = true;
        gm.startMissionText.WhenNarrow(Anchors.Center, new Vector2(0f, -66f), new Vector2(640f, 76f));
        UiText howTo = Label(start, "HowTo", plan.HowTo, Anchors.Center, new Vector2(0f, 22f), new Vector2(700f, 60f), 22f);
        howTo.Wrap = true;
        howTo.WhenNarrow(Anchors.Center, new Vector2(0f, 36f), new Vector2(640f, 84f));
        Button(start, "Start", "Start", gm, nameof(MissionManager.gameStart), Anchors.Bottom, new Vector2(0f, -70f), color: go);
        gm.OnStart = start;

        // HUD: wave label, health bar, timer and the pause button over the play field.
        SceneObject hud = Layer(canvas, "HUD", active: false);
        gm.wavetext = Label(hud, "wavetext", "", Anchors.TopLeft, new Vector2(150f, 34f), new Vector2(260f, 40f), 28f, TextAlign.Left);
        SceneObject bar = hud.CreateChild("HealthBar");
        var slider = bar.AddComponent<UiSlider>();
        slider.Place(Anchors.TopLeft, new Vector2(150f, 70f), new Vector2(260f, 18f));
        slider.MaxValue = DamageManagerCity.FullHP;
        slider.Fill = Palette.For(scene.Host).HealthFill;
        bar.AddComponent<DamageManagerCity>().slider = slider;
        gm.timerText = Label(hud, "timerText", "", Anchors.Top, new Vector2(0f, 36f), new Vector2(200f, 40f), 30f);
        // Only a tap presses it: Start is the pad's pause, and A fires.
        IconButton(hud, "Pause", Sprites.Pause, gm, nameof(MissionManager.pause), Anchors.TopRight, new Vector2(-56f, 46f), new Vector2(72f, 72f)).Focusable = false;
        gm.HUD = hud;

        // The banner between two waves.
        gm.nextwavepanel = Panel(canvas, "nextwavepanel", new Vector2(520f, 120f), active: false);
        Label(gm.nextwavepanel, "NextWaveText", "Next wave incoming", Anchors.Center, Vector2.Zero, new Vector2(500f, 60f), 40f);

        SceneObject pause = Panel(canvas, "PausePanel", new Vector2(520f, 420f), active: false);
        Label(pause, "Title", "Paused", Anchors.Top, new Vector2(0f, 56f), new Vector2(480f, 60f), 44f);
        Button(pause, "Resume", "Resume", gm, nameof(MissionManager.resume), Anchors.Center, new Vector2(0f, -30f), color: go);
        Button(pause, "Restart", "Restart", gm, nameof(MissionManager.restart), Anchors.Center, new Vector2(0f, 50f));
        Button(pause, "MainMenu", "Main menu", gm, nameof(MissionManager.mainmenuShow), Anchors.Center, new Vector2(0f, 130f));
        gm.pauseDailog = pause;
        AddKeys(canvas, gm);

        SceneObject over = Panel(canvas, "GameOverPanel", new Vector2(520f, 360f), active: false);
        Label(over, "Title", plan.LostTitle, Anchors.Top, new Vector2(0f, 56f), new Vector2(480f, 60f), 44f);
        Button(over, "Restart", "Try again", gm, nameof(MissionManager.restart), Anchors.Center, new Vector2(0f, 10f), color: go);
        Button(over, "MainMenu", "Main menu", gm, nameof(MissionManager.mainmenuShow), Anchors.Center, new Vector2(0f, 90f));
        gm.gameOverDailog = over;

        SceneObject done = Panel(canvas, "LevelCompletePanel", new Vector2(520f, 420f), active: false);
        Label(done, "Title", plan.WonTitle, Anchors.Top, new Vector2(0f, 56f), new Vector2(480f, 60f), 44f);
        Button(done, "Next", "Next chapter", gm, nameof(MissionManager.next), Anchors.Center, new Vector2(0f, -30f), color: go);
        Button(done, "Restart", "Play again", gm, nameof(MissionManager.restart), Anchors.Center, new Vector2(0f, 50f));
        Button(done, "MainMenu", "Main menu", gm, nameof(MissionManager.mainmenuShow), Anchors.Center, new Vector2(0f, 130f));
        gm.levelCompleteDailog = done;
        Score.ScoreScreens.Build(canvas, gm);
        BuildFeedback(canvas, gm);
        return canvas;
    }

    /// <summary>Escape, Space and the window's focus, for a player at a keyboard; the stick's crosshair for one with a pad.</summary>
    private static void AddKeys(SceneObject canvas, MissionManager gm)
    {
        canvas.CreateChild("MissionKeys").AddComponent<MissionKeys>().gm = gm;
        var crosshair = canvas.CreateChild("PadCrosshair").AddComponent<PadCrosshair>();
        crosshair.gm = gm;
        crosshair.mark = Image(gm.HUD, "Crosshair", Sprites.Crosshair, Anchors.TopLeft, Vector2.Zero, new Vector2(64f, 64f));
        crosshair.mark.Object.SetActive(false);
    }

    /// <summary>What the player reads and hears at a glance: the bar's number and colour, the banner's wave, the cues.</summary>
    private static void BuildFeedback(SceneObject canvas, MissionManager gm)
    {
        SceneObject bar = gm.HUD.FindChild("HealthBar")!;
        var look = bar.AddComponent<HealthBarLook>();
        look.slider = bar.GetComponent<UiSlider>();
        Palette colours = Palette.For(gm.Host);
        (look.healthy, look.middle, look.low) = (colours.HealthFill, colours.HealthMid, colours.HealthLow);
        // Over the fill and under the number: the strike's flash.
        look.sheen = Panel(bar, "HealthSheen", Vector2.Zero, Rgba.Transparent).GetComponent<UiPanel>()!;
        look.sheen.Stretch();
        look.flash = colours.HealthFlash;
        look.label = Label(bar, "HealthText", "", Anchors.Center, Vector2.Zero, new Vector2(260f, 18f), 16f);
        look.label.Stretch();

        // Over the play field: the ring over the piece in danger, and each kill's points.
        UiImage danger = Image(gm.HUD, "DangerRing", Sprites.Ring, Anchors.TopLeft, Vector2.Zero, new Vector2(DangerMarker.RingSize, DangerMarker.RingSize), colours.Danger);
        var marker = danger.Object.AddComponent<DangerMarker>();
        (marker.ring, marker.colour) = (danger, colours.Danger);
        SceneObject popups = Layer(gm.HUD, "ChainPopups");
        var chain = popups.AddComponent<ChainPopups>();
        for (int i = 0; i < chain.labels.Length; i++)
            chain.labels[i] = Label(popups, "ChainPopup" + i, "", Anchors.TopLeft, Vector2.Zero, new Vector2(220f, 70f), ChainPopups.FirstSize);
        (chain.first, chain.hot) = (colours.ChainFirst, colours.ChainHot);

        var banner = gm.nextwavepanel.AddComponent<NextWaveBanner>();
        banner.manager = gm;
        banner.label = gm.nextwavepanel.FindChild("NextWaveText")!.GetComponent<UiText>();

        var music = gm.HUD.AddComponent<AudioSource>();
        music.Clip = Clips.WaveMusic;
        music.Loop = true;
        music.Volume = 0.45f;
        var cues = canvas.AddComponent<MissionCues>();
        cues.manager = gm;
        cues.music = music;
    }

    /// <summary>Every chapter is framed for a 16:9 window; a narrower one sees more sky and ground, never less of the sides.</summary>
    public const float FramingAspect = 16f / 9f;

    /// <summary>
    /// The main camera of a perspective chapter: tagged "MainCamera" (taps and rays go through it),
    /// looking from <paramref name="position"/> at <paramref name="target"/>, with its shake.
    /// </summary>
    public static SceneObject PerspectiveCamera(Scene scene, Vector3 position, Vector3 target, float fieldOfView, float farClip)
    {
        SceneObject main = scene.Create("Main Camera", position);
        main.Tag = Engine.Rendering.RenderWorld.MainCameraTag;
        main.Transform.Rotation = Geometry.LookRotation(target - position);
        var camera = main.AddComponent<Engine.Rendering.Camera>();
        camera.FieldOfView = fieldOfView;
        camera.DesignAspect = FramingAspect;
        camera.NearClip = 1f;
        camera.FarClip = farClip;
        main.AddComponent<CameraShake>().shakeAmount = 1.4f;
        return main;
    }

    /// <summary>Where the invisible planes that catch the player's taps lie in the perspective chapters.</summary>
    public const int TapPlaneLayer = 8;

    /// <summary>
    /// The aim points of each zone, grouped per zone ("midpoints0" on) with a plane that catches
    /// taps at that zone's depth and is found by rays only. The manager keeps only the lowest
    /// standing zone's group up, so a tap always lands in the plane the interceptor will fly in.
    /// </summary>
    /// <param name="pointAt">Where point i of a zone stands.</param>
    public static (SceneObject[] Groups, SceneObject[][] Points) BuildAimPoints(Scene scene, float[] depths, int perZone,
        Func<int, int, Vector3> pointAt)
    {
        SceneObject holder = scene.Create("Midpoints");
        var groups = new SceneObject[depths.Length];
        var points = new SceneObject[depths.Length][];
        for (int zone = 0; zone < groups.Length; zone++)
        {
            groups[zone] = holder.CreateChild($"midpoints{zone}");
            points[zone] = new SceneObject[perZone];
            for (int i = 0; i < perZone; i++)
            {
                SceneObject p = groups[zone].CreateChild($"citypoint{zone}_{i}", pointAt(zone, i));
                p.Tag = EnemyMissile.AimPointTag;
                points[zone][i] = p;
            }
            SceneObject plane = groups[zone].CreateChild($"aimplane{zone}", new Vector3(0f, 400f, depths[zone]));
            plane.Layer = TapPlaneLayer;
            var catcher = plane.AddComponent<Engine.Physics.BoxCollider>();
            catcher.Size = new Vector3(8000f, 1000f, 0.5f);
            catcher.RaysOnly = true;
        }
        return (groups, points);
    }

    /// <summary>Drawn last, so it covers everything while a scene loads.</summary>
    public static void BuildLoadingScreen(SceneObject canvas, MissionManager gm)
    {
        gm.loadingScreen = Layer(canvas, "loadingScreen", active: false, background: new Rgba(0, 0, 0, 235));
        Label(gm.loadingScreen, "LoadingText", "Loading...", Anchors.Center, Vector2.Zero, new Vector2(400f, 60f), 40f);
    }

    /// <summary>One spawner group a wave under <paramref name="parent"/>, each switched off until its wave; returns their spawners.</summary>
    public static Spawner[] BuildSpawners(Scene scene, SceneObject parent, MissionManager gm, Chapter plan)
    {
        SceneObject smoke = MissionPrefabs.Smoke(scene);
        SceneObject explosion = MissionPrefabs.Explosion(scene, "explosion", 6f, lifetime: 2f);
        SceneObject strikeFlash = MissionPrefabs.BlastSphere(scene, "strike flash", 5f, lethal: false);
        SceneObject rubble = MissionPrefabs.Rubble(scene);
        var groups = new SceneObject[plan.Waves.Length];
        var spawners = new Spawner[groups.Length];
        for (int w = 0; w < groups.Length; w++)
        {
            WavePlan wave = plan.Waves[w];
            groups[w] = parent.CreateChild($"spawnerWave{w + 1}");
            SceneObject template = MissionPrefabs.EnemyMissile(scene, $"enemy missile {w + 1}", wave.Speed, smoke, explosion, strikeFlash, plan.EnemySceneNo, plan.CarrierMissiles);
            template.GetComponent<Engine.Physics.SphereCollider>()!.Radius = plan.EnemyRadius;
            template.GetComponent<EnemyMissile>()!.rubble = rubble;
            var spawner = groups[w].CreateChild("spawner").AddComponent<Spawner>();
            spawner.ObjectSpawn = template;
            spawner.missileDelays = wave.Delays.ToList();
            spawner.missileDelayMultiplier = 1f;
            for (int i = 0; i < wave.Spawns.Length; i++)
            {
                SceneObject point = spawner.Object.CreateChild($"spawn{i}", wave.Spawns[i]);
                // Every missile leaves with spawn point 0's rotation: nose down.
                point.Transform.Rotation = Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
                spawner.SpawnPositions.Add(point.Transform);
            }
            groups[w].SetActive(false);
            spawners[w] = spawner;
        }
        return spawners;
    }

    /// <summary>
    /// The player's control object with the launcher the chapter built (tagged "tank"), its
    /// weapon at the outlet, the chapter's interceptor and the marker; off until the mission starts.
    /// </summary>
    public static TLauncher BuildControl<TLauncher, TInterceptor>(Scene scene, MissionManager gm, SceneObject control, SceneObject tank,
        Transform outlet, Chapter plan)
        where TLauncher : TouchLauncher, new()
        where TInterceptor : Interceptor, new()
    {
        gm.myControl = control;
        SceneObject effect = MissionPrefabs.Explosion(scene, "interceptor blast", plan.BlastRadius + 3.5f, lifetime: null, shock: true);
        SceneObject blast = MissionPrefabs.BlastSphere(scene, "blast sphere", plan.BlastRadius, lethal: true);
        SceneObject interceptor = MissionPrefabs.Interceptor<TInterceptor>(scene, effect, blast, plan.InterceptorSpeed);
        var launcher = tank.AddComponent<TLauncher>();
        launcher.fingerCube = MissionPrefabs.Marker(scene);
        var weapon = outlet.Object.AddComponent<ProjectileLauncher>();
        weapon.Weapons.Add(new WeaponSlot { Name = "interceptor", Projectile = interceptor, FireInterval = plan.FireInterval, Outlet = outlet });

        var magazine = tank.AddComponent<Magazine>();
        magazine.weapon = weapon;
        magazine.perWave = plan.Waves.Select(w => w.Magazine + plan.ExtraRounds).ToArray();
        magazine.wave = () => gm.CurrentWave;
        Palette colours = Palette.For(scene.Host);
        (magazine.lowColour, magazine.emptyColour) = (colours.CountLow, colours.CountEmpty);
        // Beside the pause button, in the top row the tutorial's hints keep clear of.
        magazine.label = Label(gm.HUD, "Magazine", "", Anchors.TopRight, new Vector2(-240f, 46f), new Vector2(260f, 30f), 24f, TextAlign.Right);

        // The launcher answers on screen: its reload round it, a cross where a tap it refused was made.
        UiImage reload = Image(gm.HUD, "ReloadRing", Sprites.Ring, Anchors.TopLeft, Vector2.Zero, new Vector2(ReloadRing.RingSize, ReloadRing.RingSize), colours.Reload);
        var ring = reload.Object.AddComponent<ReloadRing>();
        (ring.weapon, ring.launcher, ring.muzzle, ring.ring, ring.colour) = (weapon, tank.Transform, outlet, reload, colours.Reload);
        UiImage cross = Image(gm.HUD, "RefusedMark", Sprites.Cross, Anchors.TopLeft, Vector2.Zero, new Vector2(RefusedTapMark.MarkSize, RefusedTapMark.MarkSize), colours.Refused);
        var refused = cross.Object.AddComponent<RefusedTapMark>();
        (refused.launcher, refused.mark, refused.colour) = (launcher, cross, colours.Refused);
        control.SetActive(false);
        return launcher;
    }
}
