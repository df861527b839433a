/*
 * Plays the air-base chapter on a headless host from its start panel: the opening camera, the
 * pause, the wave clock, the win and the aim points of its seven zones. Start chooses the chapter
 * and loads its scene, and the tests then click buttons, run game time and read the mission
 * manager. Some set the static wave counter directly to reach the win without playing the waves.
 * Wave, menu and city health are static, so they are reset after each test.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Storage;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagersScene2;

namespace Skyshield.Game.Tests;

/// <summary>The real air-base level, chosen as the menu would, played headless.</summary>
public sealed class AirBaseMissionTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static (HeadlessHost H, Mission.GameManagersScene2 Gm) Start(int seed = 1, Preferences? prefs = null)
    {
        // The chapter number is set before the scene loads, as the menu would leave it. The step
        // after loading runs the first frame, and the static manager is read only after that.
        var h = GameHarness.Host(seed, prefs);
        MainMenuGM.ChapterSelected = 2;
        h.Start(AirBaseChapter.Name);
        h.Step();
        return (h, gameManagerScene2!);
    }

    /// <summary>
    /// Looks at the scene's root objects only, so an interceptor placed under a parent would not be
    /// counted.
    /// </summary>
    private static int Interceptors(HeadlessHost h)
    {
        int n = 0;
        foreach (SceneObject root in h.Host.Scenes.Current!.Roots)
            if (root.GetComponent<MoverMissileScene2>() is not null)
                n++;
        return n;
    }

    [Fact]
    public void The_opening_holds_the_spawners_and_the_launcher_until_the_main_camera_takes_over_and_a_pause_delays_it()
    {
        var (h, gm) = Start();
        Assert.False(gm.allSpawners.ActiveSelf);
        Assert.True(gm.spawnerWave1.ActiveSelf); // set by the chapter's test, but held by its parent
        Assert.True(h.Click("Start"));
        h.RunFor(3);
        // The action camera draws, but it is no main camera: a tap is heard and nothing flies.
        Assert.Null(h.Host.Rendering.MainCamera);
        Assert.NotNull(h.Host.Rendering.DrawingCamera);
        h.Tap(640, 300);
        h.Step(3);
        Assert.Equal(0, Interceptors(h));

        Assert.True(h.Click("Pause"));
        // Twenty seconds is longer than the whole opening, so the action camera could not still be
        // on if its timer ran during a pause.
        h.RunFor(20);
        Assert.True(gm.action_cam.ActiveSelf);
        Assert.True(h.Click("Resume"));
        h.RunFor(8.2); // 11 s of play since the start, with the pause left out
        Assert.False(gm.action_cam.ActiveSelf);
        Assert.True(gm.main_Cam.ActiveSelf);
        Assert.True(gm.actionCamSprite.ActiveSelf);
        Assert.Equal(0, h.Host.CountWithTag(EnemyMissile.EnemyTag));
        h.RunFor(1);
        Assert.True(gm.allSpawners.ActiveSelf);
        h.RunFor(3);
        Assert.True(h.Host.CountWithTag(EnemyMissile.EnemyTag) > 0);

        // Wave 1 runs its whole minute from the release, not from the start.
        gm.allSpawners.SetActive(false);
        // The release falls somewhere inside the one-second run above and three more seconds
        // follow, so the wave clock stands between 3 and 3.5.
        Assert.InRange(gm.t, 3f, 3.5f);
        // Stops about 0.2 s short of the minute, where wave 1 must still run. The next 0.4 s
        // carries the clock over 60. With the spawners off no new missiles arrive meanwhile, but
        // the clock goes on.
        h.RunFor(60 - gm.t - 0.2);
        Assert.Equal(1, wave);
        h.RunFor(0.4);
        Assert.Equal(2, wave);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Winning_raises_the_stored_progress_to_the_air_base_and_never_lowers_it(int? stored, int expected)
    {
        var prefs = Preferences.InMemory();
        // The null row leaves the key unwritten, which is the state of a player who has never
        // cleared a chapter.
        if (stored is int value)
            prefs.SetInt("ChaptersCleared", value);
        var (h, gm) = Start(prefs: prefs);
        h.Click("Start");
        h.Step();
        wave = 6; // the last wave has run out
        h.Step(2);
        Assert.True(gm.levelCompleteDailog.ActiveSelf);
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(expected, prefs.GetInt("ChaptersCleared", -1));
    }

    [Fact]
    public void A_pointer_release_during_the_opening_is_logged_but_casts_no_ray_and_fires_nothing()
    {
        var (h, _) = Start();
        Assert.True(h.Click("Start"));
        h.RunFor(3);
        Assert.Null(h.Host.Rendering.MainCamera);
        var launcher = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponent<TankMover2Dscene2>()!;
        // A marker position that no tap would give. If the release cast a ray and stored the hit,
        // both the third log line and the check below would show another value.
        launcher.pos = new Vector3(7f, 8f, 9f);
        int mark = h.Log.Count;
        h.Tap(640, 300);
        h.Step(3);
        Assert.Equal(new[]
        {
            "New touch detected at position (640.0, 300.0) , index 0",
            "Touch index 0 ended at position (640.0, 300.0)",
            "New touch detected at position (7.0, 8.0, 9.0)",
        }, h.Log.Skip(mark));
        Assert.Equal(new Vector3(7f, 8f, 9f), launcher.pos);
        Assert.Equal(0, Interceptors(h));
    }

    [Fact]
    public void Next_from_the_won_air_base_loads_the_carriers_set_up_as_chapter_three()
    {
        var (h, gm) = Start();
        h.Click("Start");
        h.Step();
        wave = 6;
        h.Step(2);
        // Health is lowered first, so the 2000 expected after Next can only come from a reset and
        // not from an untouched value.
        DamageManagerCity.HP = 10;
        Assert.True(h.Click("Next"));
        h.Step();
        Assert.Equal(CarrierChapter.Name, h.Host.Scenes.Current!.Name);
        Assert.Equal(3, MainMenuGM.ChapterSelected);
        Assert.Equal(2000, DamageManagerCity.HP);
        Assert.True(gm.IsDestroyed);
        Assert.Equal(Mission.GameManagersScene3.CarrierMissionText, Mission.GameManagersScene3.gameManagerScene3!.startMissionText.Text);
    }

    [Fact]
    public void A_pause_from_the_start_panel_shows_the_pause_panel_and_resume_goes_to_the_HUD()
    {
        var (h, gm) = Start();
        // Calls the manager directly while the start panel is still up. Resume then leads to the
        // HUD although Start was never clicked.
        gm.pause();
        h.Step();
        Assert.True(gm.pauseDailog.ActiveSelf);
        Assert.False(gm.OnStart.ActiveSelf);
        Assert.True(h.Click("Resume"));
        Assert.True(gm.HUD.ActiveSelf);
        Assert.Equal(MenuOptions.hud, menu);
    }

    [Fact]
    public void The_lowest_standing_of_the_seven_zones_keeps_the_only_active_aim_points()
    {
        var (h, gm) = Start();
        h.Click("Start");
        h.RunFor(12.2);
        // The order has to match ZoneTags.All, because the same index picks the group and the tag.
        SceneObject[] groups = { gm.midpoints0, gm.midpoints1, gm.midpoints2, gm.midpoints3, gm.midpoints4, gm.midpoints5, gm.midpoints6 };
        var pieces = new List<SceneObject>();
        for (int zone = 0; zone < 7; zone++)
        {
            Assert.Equal(Enumerable.Range(0, 7).Select(k => k == zone).ToArray(), groups.Select(g => g.ActiveSelf).ToArray());
            h.Host.FindWithTag(ZoneTags.All[zone], pieces);
            Assert.Equal(AirBaseWorld.PiecesPerZone, pieces.Count);
            foreach (SceneObject piece in pieces)
                h.Host.Destroy(piece);
            // Two steps let the destruction take effect and the manager move the aim points to the
            // next zone before the loop checks again.
            h.Step(2);
        }
        // With nothing standing the groups keep their state.
        Assert.True(gm.midpoints6.ActiveSelf);
    }

    [Fact]
    public void An_enemy_strike_on_a_piece_costs_200_and_its_aim_point_goes_off_on_the_next_frame()
    {
        var (h, gm) = Start();
        h.Click("Start");
        h.RunFor(12.5);
        // No new missile may arrive, or its strike would mix with the 200 points measured below.
        gm.allSpawners.SetActive(false);
        SceneObject piece = h.Host.FindWithTag(ZoneTags.All[0])!;
        // The aim point is fetched while the piece still stands, because the strike destroys the
        // piece that refers to it.
        SceneObject point = piece.GetComponent<TargetPoint>()!.targetPoint!;
        SceneObject missile = h.Host.Spawn(gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!,
            piece.Transform.Position + new Vector3(0f, 30f, 0f), Quaternion.Identity);
        h.Step();
        int hp = DamageManagerCity.HP;
        // Delivers the hit by hand instead of waiting for the missile to fly, so the frame of the
        // strike is known.
        ContactHelper.DeliverContact(missile, piece);
        h.Step();
        Assert.Equal(hp - 200, DamageManagerCity.HP);
        Assert.True(piece.IsDestroyed);
        h.Step();
        Assert.False(point.ActiveSelf);
    }
}
