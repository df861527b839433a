/*
 * Follows the display settings from the dialog and the settings calls to what they change: the
 * camera's shake, palette colours, volumes and the file on disk. Most tests that involve storage
 * keep preferences and settings in a temporary folder, and CopyOfTheGame opens another host on
 * that folder to stand for a later run or a second running copy. Mission tests make their setting
 * before the scene starts, while menu tests press the switches and step the host before reading
 * the outcome. Static game state is cleared after each test, and also between hosts where one test
 * builds several missions.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>Screen shake, colour-blind colours and quality: chosen in the settings, kept beside the preferences, used by the missions.</summary>
public sealed class DisplaySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and finds no settings left by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-display-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Where the camera is after one shaking frame, with the given setting.</summary>
    private static Vector3 ShakenOnce(ShakeLevel level)
    {
        // The seed and the number of frames are the same for every level, so the offsets of two
        // calls can be compared directly.
        var h = GameHarness.Host(seed: 5);
        DisplaySettings.SetShake(h.Host, level);
        CameraShake shake = null!;
        h.StartFixture(scene => shake = scene.Create("Main Camera", new Vector3(0f, 10f, -50f)).AddComponent<CameraShake>());
        h.Step();
        shake.shakeDuration = 1f;
        h.Step();
        // Taking away the starting position leaves only the offset that the shake added.
        return shake.Transform.LocalPosition - new Vector3(0f, 10f, -50f);
    }

    [Theory]
    [InlineData(ShakeLevel.Reduced, DisplaySettings.ReducedShakeScale)]
    [InlineData(ShakeLevel.Off, 0f)]
    public void The_shake_setting_scales_the_shake(ShakeLevel level, float scale)
    {
        Vector3 full = ShakenOnce(ShakeLevel.On);
        // Without a real shake at On, zero times any scale would equal zero and the comparison
        // below would prove nothing.
        Assert.True(full.Length() > 0.01f);
        Assert.Equal(full * scale, ShakenOnce(level), new Tolerance(1e-4f));
    }

    [Fact]
    public void The_colour_blind_setting_changes_the_missiles_markers_and_health_bar()
    {
        foreach (bool safe in new[] { false, true })
        {
            var h = GameHarness.Host(1);
            // The setting is made before the scene starts, so this covers a mission built with the
            // palette already chosen; the switch pressed in a live scene is tested on the menu.
            DisplaySettings.SetColourSafe(h.Host, safe);
            h.Start(CityChapter.Name);
            h.Step();
            Palette expected = safe ? Palette.ColourSafe : Palette.Standard;
            Assert.Equal(expected.HealthFill, gameManagerSceneOne!.HUD.FindChild("HealthBar")!.GetComponent<UiSlider>()!.Fill);
            // This is the template the spawner copies its missiles from, so its colour can be read
            // without waiting for a wave.
            var enemy = gameManagerSceneOne!.spawnerWave1.GetComponentInChildren<Missiles.Spawner>()!.ObjectSpawn!;
            Assert.Equal(expected.EnemyNose, enemy.FindChild("nose")!.GetComponent<ShapeRenderer>()!.Color);
            var marker = h.Host.FindWithTag("tank")!.GetComponent<TouchLauncher>()!.fingerCube!;
            Assert.Equal(expected.MarkerGlow, marker.FindChild("glow")!.GetComponent<ShapeRenderer>()!.Color);
            GameStatics.Reset();
        }
        // If both palettes held the same colours, the loop above would pass even with the setting
        // ignored.
        Assert.NotEqual(Palette.Standard.HealthFill, Palette.ColourSafe.HealthFill);
        Assert.NotEqual(Palette.Standard.EnemyNose, Palette.ColourSafe.EnemyNose);
    }

    /// <summary>
    /// The weights add up to 1, so a grey of 100 gives 100. They are applied to the stored channel
    /// values as they are, which is enough for comparing two shades.
    /// </summary>
    private static double Luma(Rgba c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    /// <summary>
    /// Both comparisons are strict, so white and other greys do not count as green; the shot count
    /// starts from white and relies on this.
    /// </summary>
    private static bool Greenish(Rgba c) => c.G > c.R && c.G > c.B;

    /// <summary>Each warning of the safe set: the shades from fine to worst, and a go against a stop.</summary>
    public static TheoryData<string, Rgba[]> SafeWarnings() => new()
    {
        { "health bar", [Palette.ColourSafe.HealthFill, Palette.ColourSafe.HealthMid, Palette.ColourSafe.HealthLow] },
        { "shot count", [Rgba.White, Palette.ColourSafe.CountLow, Palette.ColourSafe.CountEmpty] },
        { "go and stop", [Palette.ColourSafe.Go, Palette.ColourSafe.Stop] },
    };

    [Theory]
    [MemberData(nameof(SafeWarnings))]
    public void The_colour_safe_warnings_hold_no_green_and_tell_apart_by_brightness_or_blue_against_orange(string what, Rgba[] shades)
    {
        Assert.DoesNotContain(shades, Greenish);
        // Each shade is compared only with the one before it, so the order in SafeWarnings
        // matters: a step to a brighter shade can pass only as blue followed by orange.
        for (int i = 1; i < shades.Length; i++)
        {
            // Without hue, a step down is about half as bright; a pair of equal brightness differs in blue against red.
            bool darker = Luma(shades[i]) <= 0.75 * Luma(shades[i - 1]);
            // For example, R 50 and B 200 followed by R 220 and B 40 passes even at equal
            // brightness; the same two in reverse order do not pass here.
            bool blueAgainstOrange = shades[i - 1].B > shades[i - 1].R && shades[i].R > shades[i].B;
            Assert.True(darker || blueAgainstOrange, $"{what}: {shades[i - 1]} and {shades[i]} look alike without hue");
        }
    }

    [Fact]
    public void The_colour_safe_mission_shows_its_shot_count_warnings_in_the_safe_set()
    {
        var h = GameHarness.Host(1);
        DisplaySettings.SetColourSafe(h.Host, true);
        h.Start(CityChapter.Name);
        h.Step();
        Assert.Equal(Palette.ColourSafe.Go, ((UiButton)h.Host.Ui.FindElement("Start")!).Color);
        h.Click("Start");
        h.Step();
        var weapon = h.Host.FindWithTag("tank")!.GetComponentInChildren<Engine.Kit.ProjectileLauncher>()!;
        UiText count = gameManagerSceneOne!.HUD.FindChild("Magazine")!.GetComponent<UiText>()!;
        // The ammunition is set directly instead of being shot away, and the step that follows
        // lets the count take its new colour. Three left must already show as low, and none as
        // empty.
        weapon.Current!.Ammo = 3;
        h.Step();
        Assert.Equal(Palette.ColourSafe.CountLow, count.Color);
        weapon.Current!.Ammo = 0;
        h.Step();
        Assert.Equal(Palette.ColourSafe.CountEmpty, count.Color);
    }

    [Fact]
    public void The_menus_go_and_stop_colours_follow_the_switch_while_the_menu_is_up()
    {
        var h = GameHarness.Host(1).Start(MainMenuScene.Name);
        h.Step();
        MainMenuGM gm = MainMenuGM.mainMenuGM!;
        // Reads the colour from the objects themselves, looking in the quit dialog first and then
        // in the main menu, because this test never opens the quit dialog.
        Rgba Colour(string button) => (gm.quitDailog.FindChild(button) ?? gm.mainmenuDailog.FindChild(button))!.GetComponent<UiButton>()!.Color;
        Assert.Equal((Palette.Standard.Go, Palette.Standard.Stop), (Colour("QuitNo"), Colour("QuitYes")));
        h.Click("Settings");
        h.Step();
        h.Click("ColourSafeSwitch");
        h.Step();
        // The scene has not been reloaded since the first check, so buttons that already exist
        // must have been recoloured.
        Assert.Equal((Palette.ColourSafe.Go, Palette.ColourSafe.Stop, Palette.ColourSafe.Go), (Colour("QuitNo"), Colour("QuitYes"), Colour("Play")));
    }

    [Fact]
    public void The_settings_dialog_switches_are_kept_in_their_own_file_beside_the_preferences()
    {
        string prefsPath = Path.Combine(dir, Preferences.FileName);
        var prefs = Preferences.Open(prefsPath, new Diagnostics());
        // Gives the preferences file a known content, so the last assertion can show that no
        // display key was added to it.
        prefs.SetInt("sound", 1);
        var h = GameHarness.Host(preferences: prefs).Start(MainMenuScene.Name);
        h.Step();
        h.Click("Settings");
        h.Step();
        UiText Label(string button) => h.Host.Find(button + "Label")!.GetComponent<UiText>()!;
        Assert.Equal("Screen shake: On", Label("ShakeSwitch").Text);
        Assert.Equal("Colour-blind colours: Off", Label("ColourSafeSwitch").Text);
        Assert.Equal("Tutorial: On", Label("TutorialSwitch").Text);
        Assert.Equal("Interceptors: Per wave", Label("MagazineSwitch").Text);
        Assert.Equal("Quality: Auto", Label("QualitySwitch").Text);
        // Shake has three levels and needs two presses to get from On to Off; the plain on and off
        // switches below need one.
        h.Click("ShakeSwitch");
        h.Click("ShakeSwitch");
        h.Click("ColourSafeSwitch");
        h.Click("TutorialSwitch");
        h.Click("MagazineSwitch");
        h.Click("QualitySwitch");
        h.Step();
        Assert.Equal("Quality: High", Label("QualitySwitch").Text);
        h.Click("QualitySwitch");
        h.Step();
        Assert.Equal("Screen shake: Off", Label("ShakeSwitch").Text);
        Assert.Equal("Colour-blind colours: On", Label("ColourSafeSwitch").Text);
        Assert.Equal("Tutorial: Off", Label("TutorialSwitch").Text);
        Assert.Equal("Interceptors: Unlimited", Label("MagazineSwitch").Text);
        Assert.Equal("Quality: Low", Label("QualitySwitch").Text);
        // The quality goes round in a circle: Auto, High, Low and then Auto again.
        h.Click("QualitySwitch");
        h.Step();
        Assert.Equal("Quality: Auto", Label("QualitySwitch").Text);
        // Two more presses leave the quality at Low, so the later run must read back a stored
        // value and cannot pass on the default.
        h.Click("QualitySwitch");
        h.Click("QualitySwitch");

        // A later run finds them in their own file; the preferences gained no key.
        var again = GameHarness.Host(preferences: Preferences.Open(prefsPath, new Diagnostics())).Host;
        Assert.Equal(ShakeLevel.Off, DisplaySettings.Shake(again));
        Assert.True(DisplaySettings.ColourSafe(again));
        Assert.False(DisplaySettings.Tutorial(again));
        Assert.True(DisplaySettings.Unlimited(again));
        Assert.Equal(QualityLevel.Low, DisplaySettings.Quality(again));
        Assert.True(File.Exists(Path.Combine(dir, DisplaySettings.FileName)));
        // Spaces and line breaks are stripped, so the check concerns the keys and values and not
        // the layout of the file.
        Assert.Equal("{\"sound\":1}", File.ReadAllText(prefsPath).Replace(" ", "").Replace("\n", ""));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 800)]
    public void Every_row_of_the_settings_dialog_sits_inside_it_and_clear_of_the_others(int width, int height)
    {
        GameStatics.Reset();
        // The host is built directly in order to choose the screen size, once wide and once tall,
        // since the dialog has to fit both.
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), screenSize: new Vector2(width, height)).Start(MainMenuScene.Name);
        h.Step();
        h.Click("Settings");
        h.Step();
        Vector2 screen = h.Host.ScreenSize;
        ScreenRect panel = h.Host.Find("SettingsDialog")!.GetComponent<UiPanel>()!.ScreenRect(screen);
        // The names are listed by hand, so a row added to the dialog is checked only once its name
        // is added here.
        string[] rows = ["Title", "ShakeSwitch", "SoundSwitch", "MusicVolume", "EffectsVolume", "FullScreen", "ColourSafeSwitch", "TutorialSwitch",
            "MagazineSwitch", "QualitySwitch", "KeysHint", "Close"];
        var rects = rows.Select(name => h.Host.Find("SettingsDialog")!.FindChild(name)!.GetComponent<UiElement>()!.ScreenRect(screen)).ToArray();
        // The strict comparisons let rows touch: one from 0 to 40 and the next starting at 40 do
        // not overlap.
        static bool Overlap(ScreenRect a, ScreenRect b) =>
            a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
        for (int i = 0; i < rects.Length; i++)
        {
            ScreenRect r = rects[i];
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.Width <= panel.X + panel.Width && r.Y + r.Height <= panel.Y + panel.Height,
                $"{rows[i]} {r} leaves the dialog {panel}");
            // Looking only at earlier rows compares each pair once, which makes 66 pairs for the
            // 12 rows.
            for (int j = 0; j < i; j++)
                Assert.False(Overlap(r, rects[j]), $"{rows[i]} {r} overlaps {rows[j]} {rects[j]}");
        }
    }

    [Fact]
    public void With_the_preferences_in_memory_the_settings_touch_no_file()
    {
        // Run from an empty folder of its own, so a file left by anything else cannot fail it
        // and a file written here cannot hide.
        string before = Environment.CurrentDirectory;
        string cwd = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        Environment.CurrentDirectory = cwd;
        try
        {
            var h = GameHarness.Host();
            DisplaySettings.SetShake(h.Host, ShakeLevel.Reduced);
            DisplaySettings.SetColourSafe(h.Host, true);
            Assert.Equal(ShakeLevel.Reduced, DisplaySettings.Shake(h.Host));
            // A second host still has the default, so the choice lived in the first host alone and
            // was not passed on through a file or static state.
            Assert.Equal(ShakeLevel.On, DisplaySettings.Shake(GameHarness.Host().Host));
        }
        finally
        {
            // The current directory belongs to the whole process, so it is put back even when an
            // assertion fails. Windows also refuses to delete a folder that is still current,
            // which would break Dispose.
            Environment.CurrentDirectory = before;
        }
        // The folder may hold only the subfolder made above, and that subfolder must be empty.
        Assert.Equal(["cwd"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void The_volumes_are_full_until_set_and_a_later_run_reads_them_back_in_whole_percent()
    {
        GameHost first = CopyOfTheGame();
        Assert.Equal((1f, 1f), (DisplaySettings.MusicVolume(first), DisplaySettings.EffectsVolume(first)));

        // Volumes are stored as whole percent, so 0.254 becomes 25 in the file and reads back as
        // 0.25.
        DisplaySettings.SetMusicVolume(first, 0.254f);
        DisplaySettings.SetEffectsVolume(first, 0f);
        // The invalid number comes after a valid one on purpose: the 25 already stored must
        // survive it.
        DisplaySettings.SetMusicVolume(first, float.NaN);

        GameHost later = CopyOfTheGame();
        Assert.Equal((0.25f, 0f), (DisplaySettings.MusicVolume(later), DisplaySettings.EffectsVolume(later)));
        Assert.Equal("{\"musicVolume\":25,\"effectsVolume\":0}", File.ReadAllText(Path.Combine(dir, DisplaySettings.FileName)).Trim());
        // Copies the stored volumes to the audio, which is where they take effect.
        DisplaySettings.ApplyVolumes(later);
        Assert.Equal((0.25f, 0f), (later.Audio.MusicVolume, later.Audio.EffectsVolume));
    }

    /// <summary>
    /// The first two files are readable but hold volumes outside 0 to 100, so only the volumes fall
    /// back. In the last two, a fraction or a text makes the whole file count as damaged: even the
    /// valid 40 is dropped and reads as full, and shake returns to On.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\":101,\"effectsVolume\":-1,\"shake\":1}", true)]
    [InlineData("{\"musicVolume\":-2147483648,\"effectsVolume\":2147483647,\"shake\":1}", true)]
    [InlineData("{\"musicVolume\":0.5,\"effectsVolume\":40,\"shake\":1}", false)]
    [InlineData("{\"musicVolume\":\"loud\",\"shake\":1}", false)]
    public void A_volume_out_of_range_or_in_a_damaged_file_reads_as_full(string file, bool fileIsWhole)
    {
        File.WriteAllText(Path.Combine(dir, DisplaySettings.FileName), file);
        GameHost host = CopyOfTheGame();

        Assert.Equal((1f, 1f), (DisplaySettings.MusicVolume(host), DisplaySettings.EffectsVolume(host)));
        // Bad volumes spoil nothing else in a file that reads; one that does not is moved aside, as ever.
        Assert.Equal(fileIsWhole ? ShakeLevel.Reduced : ShakeLevel.On, DisplaySettings.Shake(host));
        // An out-of-range volume is passed over without a message; only a damaged file is
        // reported.
        Assert.Equal(fileIsWhole, host.Diagnostics.Messages.Count == 0);
    }

    [Fact]
    public void The_sliders_stand_at_the_stored_volumes_and_a_touch_on_one_sets_it_and_the_sound_at_once()
    {
        // Another host writes the volume first, so the sliders can show 0.3 only by reading it
        // from the file.
        GameHost stored = CopyOfTheGame();
        DisplaySettings.SetEffectsVolume(stored, 0.3f);
        var h = GameHarness.Host(preferences: Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics())).Start(MainMenuScene.Name);
        DisplaySettings.ApplyVolumes(h.Host);
        h.Step();
        h.Click("Settings");
        h.Step();
        UiSlider music = (UiSlider)h.Host.Ui.FindElement("MusicSlider")!, effects = (UiSlider)h.Host.Ui.FindElement("EffectsSlider")!;
        UiText Label(string name) => (UiText)h.Host.Ui.FindElement(name)!;
        Assert.Equal((1f, 0.3f), (music.Value, effects.Value));
        Assert.Equal(("Music: 100 %", "Effects: 30 %"), (Label("MusicVolumeLabel").Text, Label("EffectsVolumeLabel").Text));
        Assert.Equal((1f, 0.3f), (h.Host.Audio.MusicVolume, h.Host.Audio.EffectsVolume));

        ScreenRect bar = music.ScreenRect(h.Host.ScreenSize);
        // A tap 70 percent of the way along the bar must give a volume of 0.7.
        h.Tap(bar.X + bar.Width * 0.7f, bar.Center.Y);
        h.Step(3);

        // Reading through a new host shows that the touch reached the file and not just the
        // running game.
        Assert.Equal(0.7f, DisplaySettings.MusicVolume(CopyOfTheGame()), 3);
        Assert.Equal((0.7f, 0.3f), (h.Host.Audio.MusicVolume, h.Host.Audio.EffectsVolume));
        Assert.Equal("Music: 70 %", Label("MusicVolumeLabel").Text);
        // A tap on a slider must not close the dialog around it.
        Assert.True(h.Host.Find("SettingsDialog")!.ActiveSelf);
    }

    /// <summary>A running copy of the game with its preferences in the test's folder.</summary>
    private GameHost CopyOfTheGame() =>
        GameHarness.Host(preferences: Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics())).Host;

    [Fact]
    public void Two_copies_of_the_game_keep_each_others_choices_and_only_the_display_keys_are_written()
    {
        string file = Path.Combine(dir, DisplaySettings.FileName);
        // The file starts with a key that is no display setting and with a colour choice for the
        // second copy to overwrite.
        File.WriteAllText(file, "{\"zoom\":3,\"colourSafe\":0}");
        GameHost first = CopyOfTheGame(), second = CopyOfTheGame();
        // Both copies have read the file before either writes.
        Assert.Equal((ShakeLevel.On, ShakeLevel.On), (DisplaySettings.Shake(first), DisplaySettings.Shake(second)));

        DisplaySettings.SetShake(first, ShakeLevel.Off);
        DisplaySettings.SetColourSafe(second, true);

        // The second copy read the file before shake was set, yet its write keeps the first copy's
        // 2. It changes colourSafe from 0 to 1, and the unknown zoom key is gone.
        Assert.Equal("{\"colourSafe\":1,\"shake\":2}", File.ReadAllText(file).Trim());
        Assert.Equal(ShakeLevel.Off, DisplaySettings.Shake(second));
        GameHost later = CopyOfTheGame();
        Assert.Equal((ShakeLevel.Off, true), (DisplaySettings.Shake(later), DisplaySettings.ColourSafe(later)));
    }

    [Fact]
    public void A_damaged_display_file_is_named_as_such()
    {
        // The text breaks off after the colon, so it is not valid JSON.
        File.WriteAllText(Path.Combine(dir, DisplaySettings.FileName), "{\"shake\":");
        GameHost host = CopyOfTheGame();

        Assert.Equal(ShakeLevel.On, DisplaySettings.Shake(host));

        // Assert.Single returns the only message and fails on none or several, so the damage must
        // be reported exactly once.
        Assert.StartsWith($"Display settings file {Path.Combine(dir, DisplaySettings.FileName)} is damaged", Assert.Single(host.Diagnostics.Messages));
    }
}
