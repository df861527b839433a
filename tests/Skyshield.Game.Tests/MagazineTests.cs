using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The launcher's magazine per wave, on the real levels, and what it does to a player who never aims.</summary>
public sealed class MagazineTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void The_magazine_shows_on_the_HUD_empties_shot_by_shot_refuses_when_empty_and_refills_with_the_next_wave()
    {
        var h = GameHarness.Host(1);
        MainMenuGM.ChapterSelected = 2;
        h.Start(AirBaseScene.Name);
        h.Step();
        var gm = GameManagersScene2.gameManagerScene2!;
        h.Click("Start");
        h.RunFor(12.2);
        gm.allSpawners.SetActive(false);
        WeaponSlot slot = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>()!.Current!;
        UiText label = h.Host.Find("Magazine")!.GetComponent<UiText>()!;
        int full = AirBaseScene.Plan.Waves[0].Magazine;
        Assert.Equal(full, slot.Ammo);
        Assert.Equal("Interceptors " + full, label.Text);

        slot.Ammo = 1;
        h.Tap(640f, 300f);
        h.Step(3);
        Assert.Equal(0, slot.Ammo);
        Assert.Equal("Interceptors 0", label.Text);
        h.RunFor(0.5);
        h.Tap(640f, 300f);
        h.Step(3);
        Assert.Equal(0, slot.Ammo); // nothing left: the launcher refuses

        // The wave ends; with the next one come a full pool and a full magazine for it.
        while (GameManagersScene2.wave == 1)
            h.Step();
        h.RunFor(7.5);
        Assert.Equal(AirBaseScene.Plan.Waves[1].Magazine, slot.Ammo);
        Assert.True(AirBaseScene.Plan.Waves[1].Magazine > full);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_who_taps_the_same_points_without_aiming_loses_the_city(int seed)
    {
        var h = GameHarness.Host(seed);
        h.Start(Demo2DScene.Name);
        var bot = AutoPlayer.BlindTapper(seed);
        for (int f = 0; f < 60 * 420 && GameManagers.menu is not (GameManagers.MenuOptions.gameover or GameManagers.MenuOptions.levelComplete); f++)
        {
            bot.BeforeFrame(h.Host);
            h.Step();
        }
        Assert.Equal(GameManagers.MenuOptions.gameover, GameManagers.menu);
    }
}
