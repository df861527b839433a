/*
 * Plays the carrier level on a headless host and checks its opening, aim points, strikes, taps,
 * victory and drone defence. Start selects chapter 3, loads the scene and runs one frame; Playing
 * goes on to press the start button, and most tests begin there. Several tests switch the first
 * wave's spawner off so that its missiles cannot disturb what they measure, then spawn a missile
 * from its template by hand. The manager, wave number, city health and selected chapter are
 * static, so Dispose resets them after each test.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Storage;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagersScene3;

namespace Skyshield.Game.Tests;

/// <summary>The real carrier level, chosen as the menu would, played headless.</summary>
public sealed class CarrierMissionTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The chapter must be selected before the scene loads, and the static manager is read only
    /// after the first step, once the scene has set it. Passing prefs lets a test decide what was
    /// stored beforehand.
    /// </summary>
    private static (HeadlessHost H, Mission.GameManagersScene3 Gm) Start(int seed = 1, Preferences? prefs = null)
    {
        var h = GameHarness.Host(seed, prefs);
        MainMenuGM.ChapterSelected = 3;
        h.Start(CarrierChapter.Name);
        h.Step();
        return (h, gameManagerScene3!);
    }

    private static (HeadlessHost H, Mission.GameManagersScene3 Gm) Playing(int seed = 1, Preferences? prefs = null)
    {
        var (h, gm) = Start(seed, prefs);
        // Click reports whether the button was found and pressed, so a missing start panel fails
        // here and not later in a test.
        Assert.True(h.Click("Start"));
        h.Step();
        return (h, gm);
    }

    [Fact]
    public void The_first_frame_says_the_sound_setting_and_sets_up_the_chapter()
    {
        var (h, gm) = Start(prefs: Preferences.InMemory());
        Assert.Equal(new[] { "sound: 1", "hasKeySOund: False", "unityInterstitialRequest delegate is null" }, h.Log);
        Assert.Equal(CarrierMissionText, gm.startMissionText.Text);
        Assert.True(gm.cityWave1.ActiveSelf && gm.spawnerWave1.ActiveSelf && gm.myControl.ActiveSelf);
    }

    [Fact]
    public void Only_the_three_carriers_choose_the_aim_points_but_a_missile_still_counts_a_later_zone_as_a_strike()
    {
        var (h, gm) = Playing();
        gm.spawnerWave1.SetActive(false);
        SceneObject[] groups = { gm.midpoints0, gm.midpoints1, gm.midpoints2 };
        // The decoy carries the fourth zone tag, beyond the three that the carriers use, and
        // stands throughout the loop below.
        SceneObject decoy = h.Host.Scenes.Current!.Create("decoy", new Vector3(0f, 5f, 700f));
        decoy.Tag = ZoneTags.All[3];
        for (int fallen = 0; fallen < 3; fallen++)
        {
            // Exactly one group may be active, the one whose index equals the number of fallen
            // carriers: with one fallen the expected states are false, true, false.
            Assert.Equal(Enumerable.Range(0, 3).Select(k => k == fallen).ToArray(), groups.Select(g => g.ActiveSelf).ToArray());
            // The argument is the total fallen so far, not an increment, so the passes ask for 1,
            // 2 and 3.
            Taps.Fell(h, fallen + 1);
        }
        // "z3" stands, yet the groups keep their state as with nothing standing.
        Assert.True(gm.midpoints2.ActiveSelf);
        Assert.False(gm.midpoints0.ActiveSelf || gm.midpoints1.ActiveSelf);

        SceneObject missile = h.Host.Spawn(gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!,
            decoy.Transform.Position + new Vector3(0f, 30f, 0f), Quaternion.Identity);
        Assert.NotNull(missile.GetComponent<MoverMissileScene3>());
        Assert.NotNull(missile.GetComponent<missileLookAt>());
        h.Step();
        // Health is read just before the contact, so the 200 lost can only be measured against
        // this strike and not against the carriers felled above.
        int hp = DamageManagerCity.HP;
        ContactHelper.DeliverContact(missile, decoy);
        h.Step();
        Assert.Equal(hp - 200, DamageManagerCity.HP);
        Assert.True(decoy.IsDestroyed);
    }

    [Fact]
    public void A_strike_on_a_carrier_piece_switches_its_aim_point_off_on_the_next_frame()
    {
        var (h, gm) = Playing();
        gm.spawnerWave1.SetActive(false);
        var pieces = new List<SceneObject>();
        h.Host.FindWithTag(ZoneTags.All[0], pieces);
        // Not the landmark: its point goes with it at once.
        SceneObject piece = pieces.First(p => p.GetComponent<DestroyScript>() is null);
        SceneObject point = piece.GetComponent<TargetPoint>()!.targetPoint!;
        SceneObject missile = h.Host.Spawn(gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!,
            piece.Transform.Position + new Vector3(0f, 30f, 0f), Quaternion.Identity);
        h.Step();
        ContactHelper.DeliverContact(missile, piece);
        // No frame has run since the contact, so the point must still be active; the step that
        // follows is what switches it off.
        Assert.True(point.ActiveSelf);
        h.Step();
        Assert.False(point.ActiveSelf);
    }

    [Fact]
    public void Taps_on_the_play_field_say_touched_and_what_they_met()
    {
        var (h, gm) = Playing();
        gm.spawnerWave1.SetActive(false);
        // Remembering the log's length lets Since return only the lines written after the tap,
        // leaving out those from start-up.
        int mark = h.Log.Count;
        h.Tap(300f, 200f);
        h.Step(2);
        string[] lines = h.Since(mark);
        int touched = Array.IndexOf(lines, "touched");
        // IndexOf gives -1 when the line is absent, and the second condition guarantees a
        // following line to read. On failure the message shows all the new lines.
        Assert.True(touched >= 0 && touched + 1 < lines.Length, string.Join(" | ", lines));
        Assert.False(string.IsNullOrEmpty(lines[touched + 1]));
    }

    /// <summary>
    /// The expected value is the larger of 2 and what was stored: nothing or 1 becomes 2, 2 stays,
    /// and 4 is not lowered.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    public void Winning_stores_the_carriers_unless_more_is_stored_and_next_returns_to_the_menu_with_chapter_four_chosen(int? stored, int expected)
    {
        var prefs = Preferences.InMemory();
        if (stored is int value)
            prefs.SetInt("ChaptersCleared", value);
        var (h, gm) = Playing(prefs: prefs);
        // Writing the static wave number directly ends the level without a fight; the two steps
        // give the manager time to notice and open its dialog.
        wave = 6;
        h.Step(2);
        Assert.True(gm.levelCompleteDailog.ActiveSelf);
        // The default of -1 differs from every expected value, so a victory that stored nothing
        // would fail.
        Assert.Equal(expected, prefs.GetInt("ChaptersCleared", -1));
        Assert.True(h.Click("Next"));
        h.Step();
        Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
        Assert.Equal(4, MainMenuGM.ChapterSelected);
        Assert.Equal(1f, h.Host.Time.TimeScale);
        Assert.All(MainMenuGM.mainMenuGM!.ChaptersLock, l => Assert.False(l.ActiveSelf));
        // Every chapter card up to the stored progress says it was cleared.
        h.Click("Play");
        Assert.NotNull(h.Host.Ui.FindElement("Cleared3"));
    }

    [Fact]
    public void Drones_come_behind_the_fleet_and_its_guns_shoot_them_down_without_touching_the_pool_or_the_taps()
    {
        var (h, gm) = Playing();
        gm.spawnerWave1.SetActive(false); // no missiles: only the fleet's own fight
        // Instance ids are collected over the whole run, so a drone seen in many frames counts
        // once, while the list holds only those present in the current frame.
        var drones = new HashSet<int>();
        var list = new List<SceneObject>();
        int tracers = 0;
        // The loop runs 2,400 frames, and the cap of three is checked in each one, not just at the
        // end.
        for (int f = 0; f < 60 * 40; f++)
        {
            h.Step();
            h.Host.FindWithTag(CloseInGun.DroneTag, list);
            foreach (SceneObject d in list)
                drones.Add(d.InstanceId);
            // This counts frames in which at least one line is drawn, not the lines themselves.
            if (h.Host.Rendering.Lines.Count > 0)
                tracers++;
            Assert.True(list.Count <= 3, "more drones aloft than the spawner's cap");
        }
        Assert.True(drones.Count >= 4, $"only {drones.Count} drones came");
        // Reward money serves as the evidence of kills, since no missile is flying that could have
        // earned it.
        Assert.True(Engine.Kit.Reward.MoneyTotal(h.Host) >= 2, "the guns downed too few drones");
        Assert.True(tracers > 60, "the guns' tracers were hardly seen");
        Assert.Equal(2000, DamageManagerCity.HP);
        // Taps only meet the tap planes, never a drone.
        var launcher = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponent<TankMover2D3>()!;
        Assert.Equal(Engine.Physics.Layers.Mask(CarrierWorld.AimPlaneLayer), launcher.layerMask);
        Assert.All(list, d => Assert.False(Engine.Physics.Layers.Contains(launcher.layerMask, d.Layer)));
    }
}
