/*
 * Checks how the three chapters' touch launchers turn finger input into log lines, target markers
 * and interceptors. A test starts a battlefield for one chapter with the named zones standing,
 * queues taps or single finger events, and steps frames before it looks at the outcome, because
 * queued input is handled in a step. A log position taken beforehand lets it read just the lines
 * that followed. The game keeps part of its state in statics, so that state is reset after each
 * case.
 */
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;

using CityField = Skyshield.Game.Tests.Battlefield<Skyshield.Game.Mission.GameManagers, Skyshield.Game.Player.TankMover2D, Skyshield.Game.Missiles.MoverMissile>;
using AirField = Skyshield.Game.Tests.Battlefield<Skyshield.Game.Mission.GameManagersScene2, Skyshield.Game.Player.TankMover2Dscene2, Skyshield.Game.Missiles.MoverMissileScene2>;
using SeaField = Skyshield.Game.Tests.Battlefield<Skyshield.Game.Mission.GameManagersScene3, Skyshield.Game.Player.TankMover2D3, Skyshield.Game.Missiles.MoverMissileHero>;

namespace Skyshield.Game.Tests;

public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so a static such
    /// as GameManagers.menu, which one case sets directly, does not leak into the next.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void Every_touch_phase_is_logged_and_a_lifted_finger_fires_once()
    {
        var b = CityField.Start(1, "z0");
        int mark = b.H.Log.Count;
        var input = b.H.Host.Input;
        input.Press(2, new Vector2(100f, 200f));
        // The first frame reports the new touch; the second finds the finger unmoved and reports
        // it as stationary.
        b.H.Step(2);
        input.Move(2, new Vector2(120f, 190f));
        b.H.Step();
        input.Release(2, new Vector2(120f, 190f));
        b.H.Step();
        // Press and cancel are both queued before a step, yet two frames bring two separate lines.
        // A cancelled finger launches nothing, so the single marker below comes from finger 2.
        input.Press(3, new Vector2(5f, 5f));
        input.Cancel(3);
        b.H.Step(2);
        Assert.Equal(new[]
        {
            "New touch detected at position (100.0, 200.0) , index 2",
            "Touch index 2 is stationary at position (100.0, 200.0)",
            "Touch index 2 has moved by (20.0, -10.0)",
            "Touch index 2 ended at position (120.0, 190.0)",
            "New touch detected at position (5.0, 5.0) , index 3",
            "Touch index 3 cancelled",
        }, b.Since(mark));
        Assert.Single(b.Markers());
        Assert.Single(b.Interceptors());
    }

    /// <summary>
    /// The lowest-numbered standing zone decides the depth, and in these cases its plane lies at
    /// 100 times its number: z0 gives 0, z1 beside z4 gives 100, and z4 alone gives 400.
    /// </summary>
    [Theory]
    [InlineData(new[] { "z0", "z3" }, 0f)]
    [InlineData(new[] { "z1", "z4" }, 100f)]
    [InlineData(new[] { "z4" }, 400f)]
    public void The_city_places_the_marker_at_the_tap_in_the_plane_of_the_first_standing_zone(string[] zones, float depth)
    {
        var b = CityField.Start(1, zones);
        b.H.Tap(320f, 180f);
        b.H.Step(2);
        // A straight orthographic camera: the tap's x and y are world x and y.
        Assert.Equal(new Vector3(-53.3333f, 75f, -80f), b.Launcher.pos, new Tolerance(0.01f));
        var marker = Assert.Single(b.Markers());
        // The launcher's stored point keeps z -80. The marker takes x and y from it, but z from
        // the zone's plane.
        Assert.Equal(new Vector3(-53.3333f, 75f, depth), marker.Transform.Position, new Tolerance(0.01f));
        Assert.Same(marker, Assert.Single(b.Interceptors()).targetCube);
    }

    /// <summary>
    /// Three refusals in turn, told apart by the log: without a zone the point is still stored,
    /// under the start panel the touch is still logged, and while paused not even that happens.
    /// </summary>
    [Fact]
    public void Nothing_is_fired_without_a_standing_zone_or_with_the_start_panel_up_and_nothing_heard_off_the_HUD()
    {
        var b = CityField.Start(1);
        b.H.Tap(320f, 180f);
        b.H.Step(2);
        Assert.Empty(b.Markers());
        Assert.Equal(new Vector3(-53.3333f, 75f, -80f), b.Launcher.pos, new Tolerance(0.01f)); // stored anyway

        // With a zone standing again, the start panel is what is left to stop the launch.
        b.Zone("z0");
        b.GM.OnStart.SetActive(true);
        int mark = b.H.Log.Count;
        b.H.Tap(320f, 180f);
        b.H.Step(2);
        Assert.Equal(2, b.Since(mark).Length); // logged, not launched
        Assert.Empty(b.Markers());

        b.GM.OnStart.SetActive(false);
        b.GM.pause();
        // The pause gets a frame before the log position is taken, so the tap that follows meets a
        // settled pause.
        b.H.Step();
        mark = b.H.Log.Count;
        b.H.Tap(320f, 180f);
        b.H.Step(2);
        Assert.DoesNotContain(b.Since(mark), l => l.StartsWith("Touch index") || l.StartsWith("New touch"));
        Assert.Empty(b.Markers());
    }

    [Theory]
    [InlineData(GameManagers.MenuOptions.onStart, true)]
    [InlineData(GameManagers.MenuOptions.hud, true)]
    [InlineData(GameManagers.MenuOptions.pause, false)]
    [InlineData(GameManagers.MenuOptions.gameover, false)]
    [InlineData(GameManagers.MenuOptions.levelComplete, false)]
    public void The_city_hears_taps_only_in_the_start_and_HUD_states_even_with_the_HUD_up(GameManagers.MenuOptions state, bool heard)
    {
        // The HUD can be up in another state, as in a pause refused during the tutorial's freeze;
        // with the manager switched off its panels stay as they are.
        var b = CityField.Start(1, "z0");
        b.GM.Enabled = false;
        GameManagers.menu = state;
        int mark = b.H.Log.Count;
        b.H.Tap(320f, 180f);
        b.H.Step(2);
        // Confirms that the HUD is still up, so a refusal below must come from the menu state and
        // not from a hidden panel.
        Assert.True(b.GM.HUD.ActiveSelf);
        Assert.Equal(heard ? 2 : 0, b.Since(mark).Length);
        Assert.Equal(heard ? 1 : 0, b.Markers().Count);
    }

    /// <summary>
    /// The zones' own order counts, not the order in which they are named: z1 listed before z0
    /// still gives z0's plane at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "z1", "z0" }, 0f)]
    [InlineData(new[] { "z1", "z3" }, 100f)]
    [InlineData(new[] { "z2" }, 200f)]
    [InlineData(new[] { "z3", "z4" }, 300f)]
    [InlineData(new[] { "z4" }, 400f)]
    public void The_air_base_places_the_marker_at_the_ray_hit_in_the_plane_of_the_first_standing_zone(string[] zones, float depth)
    {
        var b = AirField.Start(2, zones);
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        var marker = Assert.Single(b.Markers());
        // Only x and y of the ray's hit survive; the depth is replaced by the zone's plane.
        Assert.Equal(new Vector3(0f, 45f, depth), marker.Transform.Position, new Tolerance(0.01f));
        Assert.Same(marker, Assert.Single(b.Interceptors()).targetCube);
    }

    /// <summary>Log lines and markers after one tap on a field of this chapter whose HUD is down or whose weapon is gone.</summary>
    private static (int lines, int markers) TapWith<TManager, TLauncher, TInterceptor>(int chapter, bool hud, bool weapon)
        where TManager : MissionManager, new()
        where TLauncher : TouchLauncher, new()
        where TInterceptor : Interceptor, new()
    {
        var b = Battlefield<TManager, TLauncher, TInterceptor>.Start(chapter, "z0");
        b.GM.Enabled = false; // the panels stay as set here
        b.GM.HUD.SetActive(hud);
        if (!weapon)
            b.H.Host.Destroy(b.Weapon.Object);
        // Lets the removal of the weapon and the panel change settle before the log position is
        // taken.
        b.H.Step();
        int mark = b.H.Log.Count;
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        // Only touch lines are counted, so other output of the chapters cannot disturb the totals.
        return (b.Since(mark).Count(GameHarness.IsTouchLine), b.Markers().Count);
    }

    [Theory]
    [InlineData(1, false, true, 0)]
    [InlineData(2, false, true, 0)]
    [InlineData(3, false, true, 0)]
    [InlineData(1, true, false, 2)]
    [InlineData(2, true, false, 3)] // its pointer release is logged too
    [InlineData(3, true, false, 2)]
    public void Off_the_HUD_a_tap_is_not_heard_and_without_a_weapon_it_is_heard_but_fires_nothing(int chapter, bool hud, bool weapon, int lines)
    {
        // The three fields are different closed generic types, so the type arguments have to be
        // spelled out per chapter; the shared helper returns plain counts that can be compared
        // here.
        var (heard, markers) = chapter switch
        {
            1 => TapWith<GameManagers, TankMover2D, MoverMissile>(1, hud, weapon),
            2 => TapWith<GameManagersScene2, TankMover2Dscene2, MoverMissileScene2>(2, hud, weapon),
            _ => TapWith<GameManagersScene3, TankMover2D3, MoverMissileHero>(3, hud, weapon),
        };
        Assert.Equal(lines, heard);
        Assert.Equal(0, markers);
    }

    [Fact]
    public void Two_fingers_lifted_in_one_frame_fire_once()
    {
        var b = CityField.Start(1, "z0");
        var input = b.H.Host.Input;
        input.Press(0, new Vector2(100f, 100f));
        input.Press(1, new Vector2(900f, 300f));
        b.H.Step();
        input.Release(0, new Vector2(100f, 100f));
        input.Release(1, new Vector2(900f, 300f));
        // Taken after both releases are queued: their lines are written during the step, not when
        // the input is queued.
        int mark = b.H.Log.Count;
        b.H.Step();
        // Both ended in this one frame: two requests, in finger order, and the second yields nothing.
        Assert.Equal(new[] { "Touch index 0 ended at position (100.0, 100.0)", "Touch index 1 ended at position (900.0, 300.0)" }, b.Since(mark));
        Assert.Single(b.Markers());
        Assert.Single(b.Interceptors());
        // The weapon has no fire interval: a finger lifted a frame later fires again.
        b.H.Tap(500f, 300f);
        b.H.Step(2);
        Assert.Equal(2, b.Markers().Count);
    }

    [Fact]
    public void The_air_base_fires_after_a_ray_miss_at_the_old_point_and_its_pointer_release_asks_twice_for_one_shot()
    {
        var b = AirField.Start(2, "z0");
        b.Backdrop.SetActive(false); // every ray misses
        // A point no ray would give here, so a marker at x 7 and y 8 proves that the launcher kept
        // its old point after the miss.
        b.Launcher.pos = new Vector3(7f, 8f, 9f);
        int mark = b.H.Log.Count;
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        var marker = Assert.Single(b.Markers());
        Assert.Equal(new Vector3(7f, 8f, 0f), marker.Transform.Position);
        // The line for the pointer's release prints the launcher's stored point with its own z of
        // 9, although the marker went to the zone's plane at 0.
        Assert.Contains("New touch detected at position (7.0, 8.0, 9.0)", b.Since(mark));

        b.Backdrop.SetActive(true);
        b.H.Step(5);
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        Assert.Equal(new Vector3(0f, 45f, 499.5f), b.Launcher.pos, new Tolerance(0.01f));
        // The second tap adds exactly one marker to the first, however many requests its release
        // made.
        Assert.Equal(2, b.Markers().Count);
    }

    [Fact]
    public void One_tap_on_the_air_base_fires_once_from_the_lifted_finger_and_its_pointer_release_is_refused()
    {
        var b = AirField.Start(2, "z0");
        // Sits on the projectile the weapon launches, so the place of its line among the touch
        // lines tells which request fired.
        b.Weapon.Weapons[0].Projectile!.AddComponent<LaunchLine>();
        int mark = b.H.Log.Count;
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        Assert.Equal(new[]
        {
            "New touch detected at position (640.0, 360.0) , index 0",
            "Touch index 0 ended at position (640.0, 360.0)",
            "launched",
            "New touch detected at position (0.0, 45.0, 499.5)",
        }, b.Since(mark));
        Assert.Single(b.Markers());
        Assert.Single(b.Interceptors());
    }

    /// <summary>
    /// With z0 standing, this chapter writes "touched", casts the ray, writes the name of the
    /// object hit, and places the marker in the plane at 50.
    /// </summary>
    [Fact]
    public void The_carriers_cast_a_ray_while_the_first_zone_stands_and_log_what_was_hit()
    {
        var b = SeaField.Start(3, "z0");
        int mark = b.H.Log.Count;
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        Assert.Equal(new[] { "touched", "Backdrop" }, b.Since(mark).Where(l => !l.StartsWith("Touch index") && !l.StartsWith("New touch")));
        var marker = Assert.Single(b.Markers());
        Assert.Equal(new Vector3(0f, 45f, 50f), marker.Transform.Position, new Tolerance(0.01f));

        b.Backdrop.SetActive(false);
        b.H.Step(5);
        mark = b.H.Log.Count;
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        // The line comes even on a miss, so it tells of the attempt and not of a hit.
        Assert.Contains("touched", b.Since(mark));
        Assert.Single(b.Markers()); // a miss launches nothing
    }

    /// <summary>
    /// The planes lie 200 apart here: z1 at 250, z2 at 450 and z3 at 650. With z2 and z4 standing,
    /// the lower number wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { "z2", "z4" }, 450f)]
    [InlineData(new[] { "z1" }, 250f)]
    [InlineData(new[] { "z3" }, 650f)]
    public void Once_the_first_zone_falls_the_carriers_aim_by_the_ray_and_fire_into_the_interceptors_plane(string[] zones, float depth)
    {
        var b = SeaField.Start(3, zones);
        // Planted so that a launcher which kept its earlier point would put the marker at x -3, y
        // 12 and fail the check.
        b.Launcher.pos = new Vector3(-3f, 12f, 50f);
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        // The ray's hit, not the last point of the first phase, in the plane the interceptor holds.
        Assert.Equal(new Vector3(0f, 45f, 499.5f), b.Launcher.pos, new Tolerance(0.01f));
        Assert.Equal(new Vector3(0f, 45f, depth), Assert.Single(b.Markers()).Transform.Position, new Tolerance(0.01f));
        // That line belongs to the phase in which z0 stands, so its absence shows that the other
        // path was taken.
        Assert.DoesNotContain("touched", b.H.Log);

        // A tap that meets nothing fires nothing.
        b.Backdrop.SetActive(false);
        b.H.Step(5);
        b.H.Tap(640f, 360f);
        b.H.Step(2);
        Assert.Single(b.Markers());
    }

    /// <summary>
    /// Unlike the other two chapters, where z4 alone still gives a plane at 400, a lone z4 launches
    /// nothing here.
    /// </summary>
    [Fact]
    public void The_carriers_fire_nothing_when_only_the_far_zone_stands_and_say_nothing_over_the_start_panel()
    {
        var b = SeaField.Start(3, "z4");
        b.H.Tap(10f, 10f);
        b.H.Step(2);
        Assert.Empty(b.Markers());

        // Brings back the zone that allows firing, so the second refusal rests on the start panel.
        b.Zone("z0");
        b.GM.OnStart.SetActive(true);
        b.H.Tap(10f, 10f);
        b.H.Step(2);
        Assert.DoesNotContain("touched", b.H.Log);
        Assert.Empty(b.Markers());
    }
}

/// <summary>Writes a line as its interceptor comes into the scene, so the log shows which request fired it.</summary>
internal sealed class LaunchLine : Component
{
    protected override void OnCreated() => Host.Log.Write("launched");
}

/// <summary>
/// Lets xUnit compare positions by straight-line distance, the limit included, because camera and
/// ray arithmetic does not land on exact decimals such as -53.3333.
/// </summary>
internal sealed class Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance no hash of the
    /// coordinates can promise that, so they all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
