/*
 * Builds a mission scene in code, so that tests can run a manager, launcher and interceptor type
 * of their choice without a real level. Start selects the chapter, hands Build to the host as the
 * scene's builder, steps once, calls gameStart and steps twice more, so callers receive a mission
 * already running. Build fills the public fields, which stay null until the host has run it. Zone
 * adds tagged blocks during the build or later, while Markers and Interceptors search the host's
 * objects afresh on each call.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;

namespace Skyshield.Game.Tests;

/// <summary>
/// A small fixture of a mission under way: a straight orthographic camera, a manager with its
/// HUD up, the launcher "tank" with its weapon, an interceptor and a marker template, a
/// backdrop the launcher's rays hit, and zone blocks to order.
/// </summary>
internal sealed class Battlefield<TManager, TLauncher, TInterceptor>
    where TManager : MissionManager, new()
    where TLauncher : TouchLauncher, new()
    where TInterceptor : Interceptor, new()
{
    public const int PlayfieldLayer = 8;

    public HeadlessHost H = null!;
    public TManager GM = null!;
    public TLauncher Launcher = null!;
    public ProjectileLauncher Weapon = null!;
    public SceneObject Backdrop = null!;
    public Scene Scene = null!;

    public static Battlefield<TManager, TLauncher, TInterceptor> Start(int chapter, params string[] zones)
    {
        var b = new Battlefield<TManager, TLauncher, TInterceptor>();
        b.H = GameHarness.Host();
        // The selected chapter is static state, set before the fixture starts so that it is
        // already in place during the build and the first step.
        FrontEnd.MainMenuGM.ChapterSelected = chapter;
        b.H.StartFixture(scene => b.Build(scene, zones));
        b.H.Step();
        b.GM.gameStart();
        b.H.Step(2);
        return b;
    }

    private void Build(Scene scene, string[] zones)
    {
        Scene = scene;
        GM = MissionFixture.Build<TManager>(scene);

        SceneObject cam = scene.Create("Main Camera", new Vector3(0f, 45f, -80f));
        cam.Tag = RenderWorld.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 60f;
        cam.AddComponent<CameraShake>();

        Backdrop = scene.Create("Backdrop", new Vector3(0f, 45f, 500f));
        Backdrop.Layer = PlayfieldLayer;
        Backdrop.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1000f, 1f);

        SceneObject interceptor = scene.CreateTemplate("interceptor");
        interceptor.AddComponent<RigidBody>();
        interceptor.AddComponent<SphereCollider>();
        var flight = interceptor.AddComponent<TInterceptor>();
        flight.Noise = Vector3.Zero;

        SceneObject marker = scene.CreateTemplate("marker");
        marker.AddComponent<SphereCollider>().IsTrigger = true;

        SceneObject tank = scene.Create("Launcher", new Vector3(0f, 2f, -30f));
        tank.Tag = TouchLauncher.LauncherTag;
        Launcher = tank.AddComponent<TLauncher>();
        Launcher.fingerCube = marker;
        // The mask holds one bit per layer: 1 << 8 is 256, which matches the backdrop's layer and
        // no other.
        Launcher.layerMask = 1 << PlayfieldLayer;
        // The type constraint gives no typed access to this field, so it is set by reflection.
        // TLauncher must have a public field named GM that accepts a TManager, or the build throws
        // here.
        typeof(TLauncher).GetField("GM")!.SetValue(Launcher, GM);
        Weapon = tank.CreateChild("barrel").AddComponent<ProjectileLauncher>();
        Weapon.Weapons.Add(new WeaponSlot { Name = "interceptor", Projectile = interceptor });

        foreach (string zone in zones)
            Zone(zone);
    }

    /// <summary>
    /// Without a position the block lands at (0, 5, 0), so zones named in Start share one spot and
    /// differ by tag alone.
    /// </summary>
    public SceneObject Zone(string tag, Vector3? at = null)
    {
        SceneObject block = Scene.Create("block " + tag, at ?? new Vector3(0f, 5f, 0f));
        block.Tag = tag;
        return block;
    }

    public List<SceneObject> Markers() => H.Host.Objects.All.Where(o => o.Name == "marker").ToList();

    public List<TInterceptor> Interceptors() =>
        H.Host.Objects.All.Select(o => o.GetComponent<TInterceptor>()).Where(c => c is not null).Select(c => c!).ToList();

    /// <summary>Log lines since the given count.</summary>
    public string[] Since(int count) => H.Log.Skip(count).ToArray();
}
