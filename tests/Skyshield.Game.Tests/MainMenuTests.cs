using Skyshield.Engine;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The real menu scene, pressed by name as a player would.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Clears static state such as MainMenuGM.mainMenuGM after each case; the first-launch test
    /// counts on finding it null before the first frame.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>Hears every one-shot and notes what the world looked like at that moment.</summary>
    private sealed class ClickEar : IAudioOutput
    {
        /// <summary>
        /// One entry per one-shot: the clip's name, a space, and the snapshot taken at that moment.
        /// </summary>
        public readonly List<string> Heard = new();
        /// <summary>
        /// Clips started on a voice, such as the menu theme, kept apart from the one-shots so that
        /// music does not mix with clicks.
        /// </summary>
        public readonly List<string> Played = new();
        /// <summary>
        /// Called while the sound is being requested, so it shows whether an operation had already
        /// changed the dialogs when it clicked.
        /// </summary>
        public Func<string> Snapshot = () => "";

        /// <summary>
        /// Voices started at least once. Stop leaves them in, so a voice reads as playing from its
        /// first Play onwards.
        /// </summary>
        private readonly HashSet<int> voices = new();

        public void Play(int voice, string clip, float volume)
        {
            Played.Add(clip);
            voices.Add(voice);
        }
        public void PlayOneShot(string clip, float volume) => Heard.Add(clip + " " + Snapshot());
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => voices.Contains(voice);
        public void SetMasterVolume(float volume) { }
        public void SetPaused(bool paused) { }
    }

    /// <summary>
    /// The step is needed because the static reference is set on the menu's first frame; without it
    /// the second value would be null.
    /// </summary>
    private static (HeadlessHost H, MainMenuGM Menu) Menu(Preferences? prefs = null)
    {
        var h = GameHarness.Host(preferences: prefs).Start(MainMenuScene.Name);
        h.Step();
        return (h, MainMenuGM.mainMenuGM!);
    }

    private static Preferences Prefs(params (string Key, int Value)[] values)
    {
        var prefs = Preferences.InMemory();
        foreach (var (key, value) in values)
            prefs.SetInt(key, value);
        return prefs;
    }

    /// <summary>
    /// Names come in the order of dialogsAll, not in the order of opening, and the expected arrays
    /// have to follow that order.
    /// </summary>
    private static string[] Up(MainMenuGM m) => m.dialogsAll.Where(d => d.ActiveSelf).Select(d => d.Name).ToArray();

    /// <summary>
    /// Works without the helper because it has to look at the menu between its creation and its
    /// first frame.
    /// </summary>
    [Fact]
    public void First_launch_stores_sound_on_and_leaves_every_chapter_locked()
    {
        var prefs = Preferences.InMemory();
        var h = GameHarness.Host(preferences: prefs).Start(MainMenuScene.Name);
        // In place before the first step, because that is when the theme starts.
        var ear = new ClickEar();
        h.Host.Audio.Output = ear;
        h.Host.Audio.Paused = true; // as a paused mission leaves it
        // Cleared so that finding the sound-on picture later proves that the first frame sets it.
        h.Host.Find("SoundIcon")!.GetComponent<UiImage>()!.Sprite = "";
        // The default of -5 tells a missing key from a stored 1.
        Assert.Equal(1, prefs.GetInt("sound", -5)); // stored on creation, before the first frame
        Assert.Empty(ear.Played);
        var m = h.Host.Find("MainMenu")!.GetComponent<MainMenuGM>()!;
        Assert.Null(MainMenuGM.mainMenuGM); // the menu names itself on its first frame
        h.Step();
        Assert.Equal(new[] { Clips.MenuTheme }, ear.Played);
        Assert.Equal(1f, h.Host.Audio.MasterVolume);
        Assert.False(h.Host.Audio.Paused);
        Assert.All(m.ChaptersLock, l => Assert.True(l.ActiveSelf));
        Assert.Equal(Sprites.SoundOn, m.sound.GetComponentInChildren<UiImage>()!.Sprite);
        Assert.Equal(new[] { "HomeDialog" }, Up(m));
        Assert.Same(m, MainMenuGM.mainMenuGM);
    }

    /// <summary>
    /// Progress holds the index of the last cleared chapter, with -1 for none: 0 lifts the lock of
    /// chapter 2, and 1 lifts that of chapter 3 as well.
    /// </summary>
    [Theory]
    [InlineData(-1, true, true)]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(5, false, false)]
    public void Stored_progress_lifts_the_locks_up_to_the_third_chapter(int cleared, bool lock2, bool lock3)
    {
        var h = GameHarness.Host(preferences: Prefs(("ChaptersCleared", cleared))).Start(MainMenuScene.Name);
        // A third lock (a chapter to come) is never lifted by stored progress, whatever it says.
        var m = h.Host.Find("MainMenu")!.GetComponent<MainMenuGM>()!;
        // Must be added before the first step, when the locks are set from the stored progress.
        m.ChaptersLock.Add(h.Host.Scenes.Current!.Create("Lock4"));
        h.Step();
        Assert.Equal(new[] { lock2, lock3, true }, m.ChaptersLock.Select(l => l.ActiveSelf).ToArray());
        List<SceneObject> badges = h.Host.Find("Canvas")!.GetComponent<ClearedBadges>()!.badges;
        // Badges follow the same number one step earlier than the locks: with 0 cleared, the first
        // chapter has its badge and the second its open lock.
        Assert.Equal(new[] { cleared >= 0, cleared >= 1, cleared >= 2 }, badges.Select(b => b.ActiveSelf).ToArray());
    }

    [Fact]
    public void Back_from_home_asks_to_quit_and_Back_again_returns_home()
    {
        var (h, m) = Menu();
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(new[] { "QuitDialog" }, Up(m));
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(new[] { "HomeDialog" }, Up(m));

        Assert.True(h.Click("Settings"));
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(new[] { "HomeDialog" }, Up(m));
    }

    [Fact]
    public void Back_on_the_home_dialog_opens_the_quit_question_and_leaves_every_other_dialog_as_it_was()
    {
        var (h, m) = Menu();
        // Switched on directly, since the menu's own operations would hide the home dialog. Home,
        // settings and help are now up together, and only home gives way to the quit question.
        m.settingsDialog.SetActive(true);
        m.helpmenuDialog.SetActive(true);
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(new[] { "SettingsDialog", "HelpDialog", "QuitDialog" }, Up(m));
    }

    [Fact]
    public void Back_while_the_ad_overlay_is_up_is_ignored_and_the_overlay_leaves_after_six_seconds()
    {
        var (h, m) = Menu();
        int seen = h.Log.Count;
        // Runs at once up to its first wait, so the overlay is already up on the next line without
        // a step.
        m.StartRoutine(m.adsfunc());
        Assert.True(m.loadingimage.ActiveSelf);
        Assert.False(m.mainmenuDailog.ActiveSelf);
        h.PressKey(Key.Back);
        h.Step();
        Assert.Empty(Up(m));
        // The frame spent on Back and these 5.9 seconds stay short of six; the 0.2 seconds that
        // follow go past it, which pins the delay from both sides.
        h.RunFor(5.9);
        Assert.Equal(new[] { "preLoadingImage" }, h.Since(seen));
        h.RunFor(0.2);
        Assert.Equal(new[] { "preLoadingImage", "postLoadingImage" }, h.Since(seen));
        Assert.False(m.loadingimage.ActiveSelf);
        Assert.Equal(new[] { "HomeDialog" }, Up(m));
    }

    /// <summary>
    /// Back changes the dialogs but does not stop the running chapter start.
    /// </summary>
    [Fact]
    public void Back_under_the_chapter_start_overlay_shows_home_and_the_chapter_still_loads()
    {
        var (h, m) = Menu();
        h.Click("Play");
        h.Click("Chapter1");
        Assert.True(m.loadingScreen.ActiveSelf);
        Assert.Empty(Up(m));
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(new[] { "HomeDialog" }, Up(m));
        // Covers the eight-second wait and the scene load after it.
        h.RunFor(9);
        Assert.Equal(CityChapter.Name, h.Host.Scenes.Current!.Name);
    }

    [Theory]
    // Operation, the dialogs it shows, the dialogs it hides (H home, S selection, T settings, P help, Q quit), its log lines.
    [InlineData("play", "S", "H", "hideBanner delegate is null|hideRectBanner delegate is null")]
    [InlineData("closeBtn", "H", "PTSQ", "")]
    [InlineData("settingbutton", "T", "SHPQ", "")]
    [InlineData("helpbutton", "P", "HQTS", "")]
    [InlineData("quitbtn", "Q", "PHTS", "")]
    [InlineData("noQuit", "H", "QTPS", "")]
    [InlineData("chapter", "", "HPTSQ", "SelectButtonMain|insidePrefsCheck")]
    public void Each_dialog_operation_shows_and_hides_exactly_its_dialogs(string operation, string shows, string hides, string lines)
    {
        var (h, m) = Menu();
        var dialogs = new Dictionary<char, SceneObject>
        {
            ['H'] = m.mainmenuDailog, ['S'] = m.selectionDailog, ['T'] = m.settingsDialog, ['P'] = m.helpmenuDialog, ['Q'] = m.quitDailog,
        };
        // Finds the operation by its name at run time, so renaming one of these methods in the
        // menu breaks the test without a compile error. The chapter choice is called directly
        // because it takes an argument.
        void Run()
        {
            if (operation == "chapter")
                m.ChapterSelectButton(1);
            else
                typeof(MainMenuGM).GetMethod(operation)!.Invoke(m, null);
        }
        // From all up, only the hidden ones go; from all down, only the shown ones come.
        foreach (bool start in new[] { true, false })
        {
            // Both starting states are needed: a dialog that an operation does not touch must stay
            // up in one round and down in the other, which a single round could not tell from
            // being set.
            foreach (SceneObject d in dialogs.Values)
                d.SetActive(start);
            int seen = h.Log.Count;
            Run();
            // Take play, which shows S and hides H. From all up, everything but H stays; from all
            // down, only S is up.
            foreach (var (key, dialog) in dialogs)
                Assert.True(dialog.ActiveSelf == (start ? !hides.Contains(key) : shows.Contains(key)), $"{key} after {operation} from {(start ? "all up" : "all down")}");
            // Splitting an empty text would give one empty entry, not none, so the operations
            // without log lines need an empty array.
            Assert.Equal(lines.Length == 0 ? Array.Empty<string>() : lines.Split('|'), h.Since(seen));
        }
    }

    /// <summary>
    /// A stored 0 must be kept at start-up; the value of 1 is written only where nothing was
    /// stored, as the first-launch test shows.
    /// </summary>
    [Fact]
    public void Sound_stored_off_shows_the_off_icon_and_stays_silent()
    {
        var (h, m) = Menu(Prefs(("sound", 0)));
        Assert.Equal(0f, h.Host.Audio.MasterVolume);
        Assert.Equal(Sprites.SoundOff, m.sound.GetComponentInChildren<UiImage>()!.Sprite);
    }

    /// <summary>
    /// Each press writes two lines, whether the key exists and the value after the change, so going
    /// from 1 to 0 and back leaves four.
    /// </summary>
    [Fact]
    public void The_sound_switch_twice_returns_to_on_with_four_lines()
    {
        var prefs = Preferences.InMemory();
        var (h, m) = Menu(prefs);
        int seen = h.Log.Count;
        Assert.True(h.Click("Sound"));
        // The default is the opposite of the expected value, here and after the second press, so a
        // lost key would fail the check.
        Assert.Equal(0, prefs.GetInt("sound", 1));
        Assert.Equal(0f, h.Host.Audio.MasterVolume);
        Assert.Equal(Sprites.SoundOff, m.sound.GetComponentInChildren<UiImage>()!.Sprite);
        Assert.True(h.Click("Sound"));
        Assert.Equal(1, prefs.GetInt("sound", 0));
        Assert.Equal(1f, h.Host.Audio.MasterVolume);
        Assert.Equal(Sprites.SoundOn, m.sound.GetComponentInChildren<UiImage>()!.Sprite);
        Assert.Equal(new[] { "hasKeySOund: True", "sound: 0", "hasKeySOund: True", "sound: 1" }, h.Since(seen));
    }

    /// <summary>
    /// With 7 stored, the switch writes its two log lines but neither turns the value nor raises
    /// the volume.
    /// </summary>
    [Fact]
    public void A_stored_sound_value_other_than_0_or_1_stays_silent_and_changes_nothing()
    {
        var prefs = Prefs(("sound", 7));
        var (h, m) = Menu(prefs);
        Assert.Equal(0f, h.Host.Audio.MasterVolume);
        Assert.Equal(Sprites.SoundOn, m.sound.GetComponentInChildren<UiImage>()!.Sprite); // as the scene has it
        int seen = h.Log.Count;
        m.SondONOFF();
        Assert.Equal(7, prefs.GetInt("sound", 1));
        Assert.Equal(0f, h.Host.Audio.MasterVolume);
        Assert.Equal(new[] { "hasKeySOund: True", "sound: 7" }, h.Since(seen));
    }

    [Fact]
    public void The_settings_switches_show_and_change_the_sound_and_the_whole_screen()
    {
        var (h, _) = Menu();
        h.Click("Settings");
        h.Step();
        // Each switch has its text in an object named after the button with "Label" added.
        UiText Label(string button) => h.Host.Find(button + "Label")!.GetComponent<UiText>()!;
        Assert.Equal("Sound: On", Label("SoundSwitch").Text);
        Assert.Equal("Full screen: Off", Label("FullScreen").Text);
        h.Click("SoundSwitch");
        h.Click("FullScreen");
        // The labels are read after a frame, which gives them time to follow the new state.
        h.Step();
        Assert.Equal("Sound: Off", Label("SoundSwitch").Text);
        Assert.Equal("Full screen: On", Label("FullScreen").Text);
        Assert.True(h.Host.App.FullScreen);
    }

    /// <summary>
    /// Stored progress of 1 leaves all three chapters unlocked, so each can be clicked. The ad
    /// request is bracketed in time: still two lines after 7.9 seconds, and a third after 8.1.
    /// </summary>
    [Theory]
    [InlineData(1, "Demo2D", "Chapter 1: The City", Sprites.ChapterCity)]
    [InlineData(2, "demo2dscene2", "Chapter 2: The Air Base", Sprites.ChapterAirBase)]
    [InlineData(3, "demo2dscene4", "Chapter 3: The Carriers", Sprites.ChapterCarriers)]
    public void A_chosen_chapter_asks_for_an_interstitial_after_eight_seconds_and_loads_its_scene(int chapter, string scene, string title, string sprite)
    {
        var (h, m) = Menu(Prefs(("ChaptersCleared", 1)));
        h.Click("Play");
        int seen = h.Log.Count;
        Assert.True(h.Click($"Chapter{chapter}"));
        Assert.Equal(chapter, MainMenuGM.ChapterSelected);
        Assert.Equal(new[] { "SelectButtonMain", "insidePrefsCheck" }, h.Since(seen));
        h.RunFor(7.9);
        Assert.Equal(2, h.Since(seen).Length);
        h.RunFor(0.2);
        Assert.Equal("admobUnityInterstitial delegate is null", h.Since(seen)[2]);
        // The briefing with its title and picture comes up along with the ad request, and the
        // scene follows within another second.
        Assert.True(m.loadingScreenScript.loadingScreenobj.ActiveSelf);
        Assert.Equal(title, h.Host.Find("BriefingTitle")!.GetComponent<UiText>()!.Text);
        Assert.Equal(sprite, h.Host.Find("BriefingPicture")!.GetComponent<UiImage>()!.Sprite);
        h.RunFor(1);
        Assert.Equal(scene, h.Host.Scenes.Current!.Name);
    }

    /// <summary>
    /// The number is not checked at the click, so the wait and the ad request run as usual. After
    /// that no scene matches: the briefing panel stays down and the menu scene stays loaded.
    /// </summary>
    [Fact]
    public void An_unknown_chapter_number_asks_for_the_ad_and_leaves_the_overlay_up()
    {
        var (h, m) = Menu();
        int seen = h.Log.Count;
        m.ChapterSelectButton(7);
        h.RunFor(12);
        Assert.Equal(new[] { "SelectButtonMain", "insidePrefsCheck", "admobUnityInterstitial delegate is null" }, h.Since(seen));
        Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
        Assert.True(m.loadingScreen.ActiveSelf);
        Assert.False(m.loadingScreenScript.loadingScreenobj.ActiveSelf);
    }

    /// <summary>
    /// With 0 cleared, chapter 2 starts and chapter 3 does not. A refused click leaves the
    /// selection up, an accepted one replaces it with the overlay.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    public void A_click_on_a_locked_chapter_reaches_its_lock_and_starts_nothing(int cleared, bool chapter2, bool chapter3)
    {
        foreach (var (button, starts) in new[] { ("Chapter2", chapter2), ("Chapter3", chapter3) })
        {
            // A fresh menu for each button, because a chapter started by the first would have
            // hidden the selection that the second needs.
            var (h, m) = Menu(Prefs(("ChaptersCleared", cleared)));
            h.Click("Play");
            int seen = h.Log.Count;
            h.Click(button);
            // The click's own result is not checked, as the lock may take the press; the log line
            // tells whether the chapter was really chosen.
            Assert.Equal(starts, h.Since(seen).Contains("SelectButtonMain"));
            Assert.Equal(starts, m.loadingScreen.ActiveSelf);
            Assert.Equal(!starts, m.selectionDailog.ActiveSelf);
        }
    }

    [Theory]
    // Each button: the clicks it makes, and what was already true when its click sounded.
    [InlineData("Play", "click home:False selection:True")]
    [InlineData("Settings", "click home:True settings:False")]
    [InlineData("Help", "")]
    [InlineData("Quit", "")]
    [InlineData("More", "click links:0")]
    [InlineData("RateUs", "")]
    [InlineData("Share", "")]
    [InlineData("Sound", "")]
    public void Each_home_button_clicks_where_its_operation_says(string button, string heard)
    {
        var (h, m) = Menu();
        var ear = new ClickEar();
        // Records links instead of opening them, and its count in the snapshot shows that More
        // clicks before its link goes out.
        var platform = new HeadlessPlatform();
        h.Host.App.Platform = platform;
        h.Host.Audio.Output = ear;
        // Play sounds after the dialogs have changed, with home down and selection up. Settings
        // sounds before, with home still up and settings still down. The snapshot has to be set
        // before the click to catch that.
        ear.Snapshot = button switch
        {
            "Play" => () => $"home:{m.mainmenuDailog.ActiveSelf} selection:{m.selectionDailog.ActiveSelf}",
            "Settings" => () => $"home:{m.mainmenuDailog.ActiveSelf} settings:{m.settingsDialog.ActiveSelf}",
            _ => () => $"links:{platform.OpenedLinks.Count}",
        };
        Assert.True(h.Click(button));
        Assert.Equal(heard.Length == 0 ? Array.Empty<string>() : new[] { heard }, ear.Heard.ToArray());
    }

    /// <summary>
    /// The snapshot holds the two facts the order depends on: whether the chapter's overlay is up
    /// and whether quitting has been requested.
    /// </summary>
    [Fact]
    public void The_chapter_click_comes_last_and_the_quit_click_after_the_request()
    {
        var (h, m) = Menu();
        var ear = new ClickEar { Snapshot = () => $"overlay:{m.loadingScreen.ActiveSelf} quit:{h.Host.App.QuitRequested}" };
        h.Host.Audio.Output = ear;
        void Back()
        {
            h.PressKey(Key.Back);
            h.Step();
        }
        h.Click("Play");
        h.Click("Close");
        Back();
        h.Click("QuitNo");
        h.Click("Play");
        h.Click("Chapter1");
        // The first Back brings home up under the overlay, and the second opens the quit question,
        // where QuitYes can be pressed.
        Back();
        Back();
        h.Click("QuitYes");
        string calm = "click overlay:False quit:False";
        // Six sounds for six button clicks: Play, Close, QuitNo, Play, Chapter1 and QuitYes. The
        // Back key adds none.
        Assert.Equal(new[] { calm, calm, calm, calm, "click overlay:True quit:False", "click overlay:True quit:True" }, ear.Heard);
    }

    [Fact]
    public void Store_links_are_https_on_the_store_host_and_sharing_sends_title_and_link()
    {
        var (h, _) = Menu();
        var platform = new HeadlessPlatform();
        h.Host.App.Platform = platform;
        h.Click("More");
        h.Click("RateUs");
        h.Click("Share");
        string host = "https://" + ProductSettings.StoreHost;
        // Exactly two links: Share hands over a text of title, line break and address, and opens
        // nothing.
        Assert.Equal(new[]
        {
            host + "/store/apps/dev?id=" + ProductSettings.DeveloperAccount,
            host + "/store/apps/details?id=" + ProductSettings.PackageId,
        }, platform.OpenedLinks);
        Assert.Equal(new[] { ProductSettings.DisplayTitle + "\n" + host + "/store/apps/details?id=" + ProductSettings.PackageId }, platform.SharedTexts);
        // The three presses each leave a notice, and the one from Share, the last, is what remains
        // visible.
        Assert.StartsWith("Copied to the clipboard: " + ProductSettings.DisplayTitle, h.Host.App.VisibleNotice);
    }

    [Theory]
    [InlineData("More")]
    [InlineData("RateUs")]
    public void A_store_button_shows_the_address_it_opens(string button)
    {
        var (h, _) = Menu();
        var platform = new HeadlessPlatform();
        h.Host.App.Platform = platform;
        h.Click(button);
        // Requires exactly one opened link and compares the notice's last line with it, so the
        // address shown and the address opened cannot drift apart.
        Assert.EndsWith("\n" + Assert.Single(platform.OpenedLinks), h.Host.App.VisibleNotice);
    }

    [Fact]
    public void How_to_play_names_the_guide_by_its_colour_and_tells_of_the_magazine_and_the_keys()
    {
        var (h, m) = Menu();
        var lines = new List<Engine.Ui.UiText>();
        // The help dialog is down at this point, so its texts are found only when inactive objects
        // are included.
        m.helpmenuDialog.GetComponentsInChildren(lines, includeInactive: true);
        string help = string.Join("\n", lines.Select(t => t.Text));
        Assert.DoesNotContain("green", help);
        foreach (string word in new[] { "yellow ring", "magazine", "Space", "Escape" })
            Assert.Contains(word, help);
    }

    /// <summary>
    /// Back alone must only ask; the request to quit is checked before and after the answer.
    /// </summary>
    [Fact]
    public void Back_then_yes_on_the_quit_question_ends_the_game()
    {
        var (h, _) = Menu();
        h.PressKey(Key.Back);
        h.Step();
        Assert.False(h.Host.App.QuitRequested);
        Assert.True(h.Click("QuitYes"));
        Assert.True(h.Host.App.QuitRequested);
    }

    [Fact]
    public void Back_from_a_frozen_mission_the_menu_runs_and_starts_a_chapter()
    {
        var h = GameHarness.Host().Start(CityChapter.Name);
        h.Step();
        // The city waits frozen for its start panel, so the menu is entered with time standing
        // still.
        Assert.Equal(0f, h.Host.Time.TimeScale);
        GameManagers.gameManagerSceneOne!.mainmenuShow();
        h.Step(2);
        Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
        // The menu has to set the scale back to 1 itself, as leaving the frozen mission does not
        // go through its start.
        Assert.Equal(1f, h.Host.Time.TimeScale);
        h.Click("Play");
        h.Click("Chapter1");
        h.RunFor(9);
        Assert.Equal(CityChapter.Name, h.Host.Scenes.Current!.Name);
        h.Step();
        // Read after a step in the new scene, so the text comes from the freshly started mission.
        Assert.Equal("Save 80% City in 5 different waves", GameManagers.gameManagerSceneOne!.startMissionText.Text);
    }
    /// <summary>
    /// The first world is open from the beginning, the second with 0 cleared and the third with 1,
    /// the same steps as for the chapter locks.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { true, false, false })]
    [InlineData(0, new[] { true, true, false })]
    [InlineData(1, new[] { true, true, true })]
    public void Arcade_beside_the_chapters_offers_the_unlocked_worlds_with_their_best_run(int cleared, bool[] open)
    {
        var prefs = Prefs((PreferenceKeys.ChaptersCleared, cleared));
        // Stored against the same preferences object that the menu receives, which is how the
        // dialog finds the run. It has to be there before the menu is built.
        Score.HighScores.ArcadeBeside(prefs, new Diagnostics()).Add("arcade-city", new Score.HighScore(4200, new DateOnly(2026, 12, 24), 17));
        var (h, m) = Menu(prefs);
        Assert.True(h.Click("Play"));
        h.Step();
        Assert.True(h.Click("Arcade"));
        h.Step();

        Assert.Equal(new[] { "ArcadeDialog" }, Up(m));
        for (int i = 0; i < 3; i++)
        {
            // The cards are numbered from 1 and the array from 0. A lock object exists exactly
            // where the card cannot be pressed.
            Assert.Equal(open[i], h.Host.Find($"ArcadeWorld{i + 1}")!.GetComponent<UiButton>()!.Interactable);
            Assert.Equal(!open[i], h.Host.Find($"ArcadeLock{i + 1}") is not null);
        }
        var bests = Enumerable.Range(1, 3).Select(i => h.Host.Find($"ArcadeWorld{i}")!.FindChild("Best")!.GetComponent<UiText>()!.Text);
        Assert.Equal(new[] { "Best 4200, wave 17", Arcade.ArcadeMenu.NoRunYet, Arcade.ArcadeMenu.NoRunYet }, bests);

        // A locked world starts nothing; Back returns to the chapters.
        if (!open[2])
        {
            // Pressed on the button itself, past the lock that lies over it, so the refusal must
            // come from the button or its handler.
            h.Host.Find("ArcadeWorld3")!.GetComponent<UiButton>()!.Click();
            h.Step(2);
            Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
        }
        Assert.True(h.Click("ArcadeBack"));
        h.Step();
        Assert.Equal(new[] { "SelectionDialog" }, Up(m));
    }

    /// <summary>
    /// Progress of 0 is enough to open the second world, the furthest one tried here.
    /// </summary>
    [Theory]
    [InlineData(1, "ArcadeCity", "arcade: city")]
    [InlineData(2, "ArcadeAirBase", "arcade: airbase")]
    public void A_world_card_starts_its_arcade_run(int card, string scene, string line)
    {
        var (h, _) = Menu(Prefs((PreferenceKeys.ChaptersCleared, 0)));
        h.Click("Play");
        h.Step();
        h.Click("Arcade");
        h.Step();
        int logged = h.Log.Count;
        Assert.True(h.Click($"ArcadeWorld{card}"));
        h.Step(3);
        Assert.Equal(scene, h.Host.Scenes.Current!.Name);
        Assert.Contains(line, h.Since(logged));
        // The run component on the manager tells an arcade run from a plain chapter.
        Assert.NotNull(h.Host.Find("GameManager")!.GetComponent<Arcade.ArcadeRun>());
    }
    [Fact]
    public void Daily_beside_Arcade_starts_todays_challenge()
    {
        var (h, _) = Menu();
        h.Click("Play");
        h.Step();
        int logged = h.Log.Count;
        Assert.True(h.Click("Daily"));
        h.Step(3);
        Assert.Equal(Arcade.ArcadeDaily.Scene, h.Host.Scenes.Current!.Name);
        Assert.Equal(Arcade.ArcadeDaily.Today, Arcade.ArcadeDaily.Date);
        Assert.Contains("daily: " + Arcade.ArcadeDaily.Text(Arcade.ArcadeDaily.Today), h.Since(logged));
        // The seed is derived from the date, so the same day gives the same challenge.
        Assert.Equal(Arcade.ArcadeDaily.SeedOf(Arcade.ArcadeDaily.Today), h.Host.Random.Seed);
    }
    /// <summary>
    /// Uses a real folder, because a replay is offered only when its file exists beside the score
    /// table.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_world_card_offers_its_best_runs_replay_in_a_window_that_keeps_runs(bool offered)
    {
        string dir = Directory.CreateTempSubdirectory("skyshield-best-replay-").FullName;
        try
        {
            string replays = Path.Combine(dir, Score.HighScores.ReplayFolder);
            Directory.CreateDirectory(replays);
            // The file is named after the replay value in the score entry below; that match is
            // what links the two.
            File.WriteAllText(Path.Combine(replays, "bbbb0001.replay"), "the city's best");
            // The air base's best kept a replay whose file has gone; the carriers' world is locked.
            File.WriteAllText(Path.Combine(dir, Score.HighScores.ArcadeFileName), """
                {"arcade-city":[{"score":9000,"date":"2026-12-20","waves":21,"replay":"bbbb0001"},
                                {"score":100,"date":"2026-12-21","waves":2}],
                 "arcade-airbase":[{"score":5000,"date":"2026-12-22","waves":12,"replay":"bbbb0002"}]}
                """);
            // Opened in the same folder as the score table, since the menu looks for the scores
            // beside its preferences.
            var prefs = Preferences.Open(Path.Combine(dir, Preferences.FileName), new Diagnostics());
            prefs.SetInt(PreferenceKeys.ChaptersCleared, 0);
            var h = GameHarness.Host(preferences: prefs);
            // Its presence among the shared objects marks a window that can keep and play runs. It
            // must be there before the menu is built, or no Watch button appears.
            if (offered)
                h.Host.Shared.Put(new Replays.ReplayOffer());
            h.Start(MainMenuScene.Name);
            h.Step();
            h.Click("Play");
            h.Step();
            h.Click("Arcade");
            h.Step();

            // Only the first card can have the button: the second has an entry but no file, and
            // the third is locked. Without the offer even the first has none.
            Assert.Equal(new[] { offered, false, false }, Enumerable.Range(1, 3).Select(i => h.Host.Find($"WatchBest{i}") is not null));
            if (!offered)
                return;
            // The press lands on Watch, not on the card under it: the menu stays, the window is asked for the file.
            Assert.True(h.Click("WatchBest1"));
            h.Step(3);
            Assert.Equal(MainMenuScene.Name, h.Host.Scenes.Current!.Name);
            var asked = h.Host.Shared.Get<Replays.EntryReplayRequest>()!;
            Assert.Equal("the city's best", File.ReadAllText(asked.Path));

            // The window could not play it: the dialog's line says why.
            asked.Refusal = "bbbb0001.replay: cannot play the replay (it is cut short).";
            h.Step();
            Assert.Equal(asked.Refusal, h.Host.Find("ArcadeDialog")!.FindChild("Line")!.GetComponent<UiText>()!.Text);
        }
        finally
        {
            // Also reached by the early return and by a failed check, so no folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
