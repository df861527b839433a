/*
 * Checks that a launcher's ammunition follows the wave: what the HUD shows, when shots are
 * refused, and when the count is refilled. Some tests play real chapters through the start panel
 * into the first wave and tap; others use a bare control object with a three-entry table, where a
 * wave change is a field write and a switch off and on. The last one plays whole missions with a
 * bot that never aims.
 */
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>The launcher's magazine per wave, on the real levels, and what it does to a player who never aims.</summary>
public sealed class MagazineTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void The_magazine_shows_on_the_HUD_empties_shot_by_shot_refuses_when_empty_and_refills_with_the_next_wave()
    {
        var h = GameHarness.Host(1);
        // Set before the scene starts, as the menu does when a chapter is clicked.
        MainMenuGM.ChapterSelected = 2;
        h.Start(AirBaseChapter.Name);
        h.Step();
        var gm = GameManagersScene2.gameManagerScene2!;
        h.Click("Start");
        // Long enough to pass the opening and be inside wave 1, which the loop further down relies
        // on.
        h.RunFor(12.2);
        gm.allSpawners.SetActive(false);
        WeaponSlot slot = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>()!.Current!;
        UiText label = h.Host.Find("Magazine")!.GetComponent<UiText>()!;
        int full = AirBaseChapter.Record.Waves[0].Magazine;
        Assert.Equal(full, slot.Ammo);
        Assert.Equal("Interceptors " + full, label.Text);

        // One round left makes a single tap enough to reach zero.
        slot.Ammo = 1;
        MissionScore score = MissionScore.Of(h.Host)!;
        int shots = score.shots;
        h.Tap(640f, 300f);
        h.Step(3);
        Assert.Equal(0, slot.Ammo);
        Assert.Equal(shots + 1, score.shots);
        Assert.Equal("Interceptors 0", label.Text);
        // The pause keeps the next refusal from being put down to a tap too close behind the last
        // shot.
        h.RunFor(0.5);
        h.Tap(640f, 300f);
        h.Step(3);
        Assert.Equal(0, slot.Ammo);
        Assert.Equal(shots + 1, score.shots); // nothing left: the launcher refuses

        // The wave ends; with the next one come a full pool and a full magazine for it.
        while (GameManagersScene2.wave == 1)
            h.Step();
        h.RunFor(7.5);
        Assert.Equal(AirBaseChapter.Record.Waves[1].Magazine, slot.Ammo);
        // The second magazine is larger than the first, so the refill cannot be mistaken for wave
        // 1's count put back.
        Assert.True(AirBaseChapter.Record.Waves[1].Magazine > full);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shots_past_the_magazine_are_refused_unless_the_player_chose_unlimited_interceptors(bool unlimited)
    {
        var h = GameHarness.Host(1);
        // Chosen before the chapter starts, so the label already shows the right text when it is
        // first read.
        DisplaySettings.SetUnlimited(h.Host, unlimited);
        MainMenuGM.ChapterSelected = 2;
        h.Start(AirBaseChapter.Name);
        h.Step();
        h.Click("Start");
        h.RunFor(12.2);
        GameManagersScene2.gameManagerScene2!.allSpawners.SetActive(false);
        ProjectileLauncher weapon = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>()!;
        MissionScore score = MissionScore.Of(h.Host)!;
        int full = AirBaseChapter.Record.Waves[0].Magazine, shots = score.shots;
        Assert.Equal(unlimited ? Magazine.UnlimitedText : "Interceptors " + full, h.Host.Find("Magazine")!.GetComponent<UiText>()!.Text);

        for (int tap = 0; tap < full + 5; tap++)
        {
            h.Tap(640f, 300f);
            // Waits out the weapon's own interval between taps, so that only the magazine can
            // refuse. An interval of 0 waits 0.1 seconds and one of 0.3 waits 0.35.
            h.RunFor(Math.Max(weapon.Current!.FireInterval, 0.05f) + 0.05);
        }
        h.Step(3);
        // Five taps go past the magazine: limited play counts only the full load, unlimited play
        // counts them too.
        Assert.Equal(unlimited ? full + 5 : full, score.shots - shots);
    }

    /// <summary>A control object with a launcher and its magazine over the table 30, 45, 60, loaded for wave 1.</summary>
    private static (HeadlessHost H, WeaponSlot Slot, UiText Label, Action<int> ComeBackFor) Control()
    {
        // The magazine reads this variable through the lambda below, so changing it here changes
        // the wave the magazine sees.
        int wave = 1;
        SceneObject control = null!;
        ProjectileLauncher weapon = null!;
        UiText label = null!;
        var h = GameHarness.Host().StartFixture(scene =>
        {
            control = scene.Create("control");
            weapon = control.AddComponent<ProjectileLauncher>();
            weapon.Weapons.Add(new WeaponSlot { Name = "interceptor", Projectile = scene.CreateTemplate("interceptor") });
            label = scene.Create("Magazine").AddComponent<UiText>();
            var magazine = control.AddComponent<Magazine>();
            (magazine.weapon, magazine.label, magazine.perWave, magazine.wave) = (weapon, label, new[] { 30, 45, 60 }, () => wave);
        });
        h.Step();
        // Between waves the control object goes and comes back with the next one.
        void ComeBackFor(int next)
        {
            // The wave must change before the object returns, because the load happens on its
            // return. The step in between lets the object really be gone for a frame.
            wave = next;
            control.SetActive(false);
            h.Step();
            control.SetActive(true);
            h.Step();
        }
        return (h, weapon.Current!, label, ComeBackFor);
    }

    /// <summary>
    /// Wave 2 takes the second entry, 45; wave 4 runs past the three entries and stays at 60; wave
    /// 0 falls back to the first, 30.
    /// </summary>
    [Theory]
    [InlineData(2, 45)]
    [InlineData(3, 60)]
    [InlineData(4, 60)] // past the table's end its last entry serves
    [InlineData(9, 60)]
    [InlineData(0, 30)]
    public void Each_wave_loads_its_entry_of_the_table_and_the_last_entry_serves_every_later_wave(int wave, int loaded)
    {
        var (_, slot, label, comeBackFor) = Control();
        Assert.Equal(30, slot.Ammo);
        // Neither a table entry nor the starting load, so an unchanged count cannot pass for a
        // refill.
        slot.Ammo = 3;
        comeBackFor(wave);
        Assert.Equal(loaded, slot.Ammo);
        Assert.Equal("Interceptors " + loaded, label.Text);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 0 is red, 1 to 5 amber, and 6 is white again.
    /// </summary>
    [Theory]
    [InlineData(0, 255, 90, 70)]
    [InlineData(1, 255, 190, 70)]
    [InlineData(5, 255, 190, 70)]
    [InlineData(6, 255, 255, 255)]
    public void The_count_turns_amber_at_five_left_and_red_at_none(int left, byte r, byte g, byte b)
    {
        var (h, slot, label, _) = Control();
        slot.Ammo = left;
        h.Step();
        Assert.Equal("Interceptors " + left, label.Text);
        Assert.Equal(new Rgba(r, g, b), label.Color);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_who_taps_the_same_points_without_aiming_loses_the_city(int seed)
    {
        var h = GameHarness.Host(seed);
        h.Start(CityChapter.Name);
        var bot = AutoPlayer.BlindTapper(seed);
        // The limit of 60 * 420 = 25,200 frames ends a mission that never finishes. Such a run
        // fails the check below just as a won one does, since only a lost city passes.
        for (int f = 0; f < 60 * 420 && GameManagers.menu is not (GameManagers.MenuOptions.gameover or GameManagers.MenuOptions.levelComplete); f++)
        {
            // The bot queues its input first, so that the step right after it handles it.
            bot.BeforeFrame(h.Host);
            h.Step();
        }
        Assert.Equal(GameManagers.MenuOptions.gameover, GameManagers.menu);
    }
}
