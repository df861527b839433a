using Skyshield.Engine;
using Skyshield.Engine.Input;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>The real menus walked with the keys and the pad: the focus starts where it should and follows the screens.</summary>
public sealed class MenuKeysTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static string? Press(HeadlessHost h, params Key[] keys)
    {
        foreach (Key key in keys)
        {
            h.PressKey(key);
            h.Step(2);
        }
        return h.Host.Ui.Focused?.Object.Name;
    }

    [Fact]
    public void The_keys_reach_the_arcade_beside_the_chapters_and_start_a_run()
    {
        var h = GameHarness.Start(MainMenuScene.Name);
        h.Step();
        Press(h, Key.Enter);
        Assert.Equal("Chapter1", Press(h, Key.Enter));
        Assert.Equal("Close", Press(h, Key.Right));
        Assert.Equal("Arcade", Press(h, Key.Right));
        Assert.Equal("ArcadeWorld1", Press(h, Key.Enter));
        Assert.True(MainMenuGM.mainMenuGM!.arcadeDialog!.ActiveSelf);
        // The locked worlds are passed by, as the locked chapters are.
        Assert.Equal("ArcadeBack", Press(h, Key.Right));
        Assert.Equal("ArcadeWorld1", Press(h, Key.Up));
        Press(h, Key.Enter);
        h.Step(2);
        Assert.Equal("ArcadeCity", h.Host.Scenes.Current!.Name);
    }

    [Fact]
    public void The_home_dialog_the_chapters_and_back_with_the_arrows_and_Enter()
    {
        var h = GameHarness.Start(MainMenuScene.Name);
        h.Step();
        MainMenuGM gm = MainMenuGM.mainMenuGM!;
        Assert.Equal("Play", Press(h, Key.Enter));
        Assert.True(gm.mainmenuDailog.ActiveSelf);
        Assert.Equal("Help", Press(h, Key.Down));
        Assert.Equal("Settings", Press(h, Key.Left));
        Assert.Equal("Play", Press(h, Key.Up));

        // The chapters come up with the focus on the first card; the locked ones are passed by.
        Assert.Equal("Chapter1", Press(h, Key.Enter));
        Assert.True(gm.selectionDailog.ActiveSelf);
        Assert.Equal("Close", Press(h, Key.Right));
        Assert.Equal("Play", Press(h, Key.Enter));
        Assert.True(gm.mainmenuDailog.ActiveSelf);

        // Back asks before leaving, and the keys come to the answer that loses nothing.
        Assert.Equal("QuitNo", Press(h, Key.Back));
        Assert.Equal("QuitYes", Press(h, Key.Left));
        Assert.False(h.Host.App.QuitRequested);
        Press(h, Key.Enter);
        Assert.True(h.Host.App.QuitRequested);
    }

    [Fact]
    public void In_the_settings_the_pad_steps_a_volume_and_presses_a_switch()
    {
        var h = GameHarness.Start(MainMenuScene.Name);
        h.Step();
        h.Click("Settings");
        h.Step();
        foreach (PadButton b in new[] { PadButton.Down, PadButton.Down, PadButton.Left, PadButton.Left })
        {
            h.Host.Input.PressPad(b);
            h.Step();
        }
        Assert.Equal("MusicSlider", h.Host.Ui.Focused?.Object.Name);
        Assert.Equal(0.8f, DisplaySettings.MusicVolume(h.Host), 3);
        Assert.Equal(0.8f, h.Host.Audio.MusicVolume, 3);
        h.Host.Input.PressPad(PadButton.Right);
        h.Step();
        h.Host.Input.PressPad(PadButton.Right);
        h.Step();
        // On a slider left and right step it, and it stops at full.
        Assert.Equal("MusicSlider", h.Host.Ui.Focused?.Object.Name);
        Assert.Equal(1f, DisplaySettings.MusicVolume(h.Host), 3);
        h.Host.Input.PressPad(PadButton.Up);
        h.Step();
        Assert.Equal("SoundSwitch", h.Host.Ui.Focused?.Object.Name);
        h.Host.Input.PressPad(PadButton.A);
        h.Step(2);
        Assert.Equal(0, h.Host.Preferences.GetInt(PreferenceKeys.Sound, 1));
    }

    [Fact]
    public void The_pause_panel_takes_the_focus_and_Enter_resumes()
    {
        var h = GameHarness.Host(1).Start(CityChapter.Name);
        h.Step();
        gameManagerSceneOne!.spawnerWave1.SetActive(false);
        Assert.Equal("Start", Press(h, Key.Down));
        Assert.Null(Press(h, Key.Enter));
        h.RunFor(0.5);
        Assert.Equal(MenuOptions.hud, menu);
        // The HUD's pause button is for taps: the keys find nothing there.
        Assert.Null(Press(h, Key.Down));
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal("Resume", Press(h, Key.Down));
        Assert.Equal("Restart", Press(h, Key.Down));
        Assert.Equal("Resume", Press(h, Key.Up));
        Press(h, Key.Enter);
        Assert.Equal(MenuOptions.hud, menu);
    }
}
