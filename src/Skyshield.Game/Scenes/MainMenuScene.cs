using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The hub: the home dialog, the chapter selection with its locks, settings, help, the quit
/// question, and the overlays of a chapter start, over the city at dusk.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "mainmenu";

    private static readonly Rgba Dim = new(200, 210, 230);
    private static readonly Rgba Warm = new(255, 224, 190);

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(scene, seed: 23);

        var gm = scene.Create("MainMenu").AddComponent<MainMenuGM>();
        // The menu starts its music on its first frame, and clicks on the same source.
        gm.audioSource = MenuMusic.Add(scene, playOnFirstFrame: false);

        SceneObject canvas = Canvas(scene);
        var tints = canvas.AddComponent<PaletteTints>();
        // The chapter-start overlay lies under the dialogs: Back brings the home dialog up over it.
        BuildChapterStart(canvas, gm);
        gm.mainmenuDailog = BuildHome(canvas, gm, tints);
        gm.selectionDailog = BuildSelection(canvas, gm, tints);
        Score.ScoreScreens.AddBestScores(canvas, gm.selectionDailog);
        gm.settingsDialog = BuildSettings(canvas, gm);
        gm.helpmenuDialog = BuildHelp(canvas, gm);
        gm.arcadeDialog = Arcade.ArcadeMenu.Build(canvas, gm);
        gm.quitDailog = BuildQuit(canvas, gm, tints);
        // The quit question stays last: Back from home opens it.
        gm.dialogsAll.AddRange(new[] { gm.mainmenuDailog, gm.selectionDailog, gm.settingsDialog, gm.helpmenuDialog, gm.arcadeDialog, gm.quitDailog });
        // The arcade's shop, reached from home; Back brings home up as from any other dialog, so it stands before the quit question.
        Arcade.Upgrades.UpgradeShop shop = Arcade.Upgrades.UpgradeScreen.Build(canvas, gm.mainmenuDailog);
        gm.dialogsAll.Insert(gm.dialogsAll.Count - 1, shop.Object);
        Button(gm.mainmenuDailog, "Upgrades", "Upgrades", shop, nameof(Arcade.Upgrades.UpgradeShop.Open), Anchors.Center, new Vector2(0f, 200f), new Vector2(210f, 62f));
        // And beside Back in the arcade's dialog, where the points are spent before the next run.
        shop.arcade = gm.arcadeDialog;
        Button(gm.arcadeDialog, "ArcadeUpgrades", "Upgrades", shop, nameof(Arcade.Upgrades.UpgradeShop.OpenFromArcade), Anchors.Bottom, new Vector2(250f, -44f), new Vector2(220f, 56f))
            .WhenNarrow(Anchors.Bottom, new Vector2(215f, -44f), new Vector2(200f, 56f));
        gm.loadingimage = Layer(canvas, "loadingimage", active: false, background: new Rgba(4, 8, 20, 235));
        Label(gm.loadingimage, "LoadingImageText", "Loading...", Anchors.Center, Vector2.Zero, new Vector2(600f, 60f), 40f);
    }

    /// <summary>A button of the menu's own: the menu plays its click where the operation says.</summary>
    private static UiButton MenuButton(SceneObject parent, string name, string caption, MainMenuGM gm, string? operation,
        Vector2 anchor, Vector2 offset, Vector2? size = null, Rgba? color = null)
    {
        UiButton button = Button(parent, name, caption, gm, operation, anchor, offset, size, color);
        button.ClickSound = "";
        return button;
    }

    private static SceneObject BuildHome(SceneObject canvas, MainMenuGM gm, PaletteTints tints)
    {
        SceneObject home = Layer(canvas, "HomeDialog");
        // Upright, the emblem stands over the title instead of beside it.
        Image(home, "Emblem", Sprites.Shield, Anchors.Top, new Vector2(-330f, 120f), new Vector2(120f, 120f))
            .WhenNarrow(Anchors.Top, new Vector2(0f, 170f), new Vector2(150f, 150f));
        Label(home, "Title", "SKYSHIELD", Anchors.Top, new Vector2(40f, 108f), new Vector2(640f, 100f), 92f)
            .WhenNarrow(Anchors.Top, new Vector2(0f, 318f), new Vector2(660f, 100f));
        UiText subtitle = Label(home, "Subtitle", "Missile defence in three chapters", Anchors.Top, new Vector2(40f, 170f), new Vector2(640f, 36f), 26f);
        subtitle.Color = Warm;
        subtitle.WhenNarrow(Anchors.Top, new Vector2(0f, 388f), new Vector2(660f, 36f));

        UiButton play = MenuButton(home, "Play", "Play", gm, nameof(MainMenuGM.play), Anchors.Center, new Vector2(0f, 10f), new Vector2(340f, 92f), ButtonGreen);
        play.Object.FindChild("PlayLabel")!.GetComponent<UiText>()!.FontSize = 44f;
        tints.go.Add(play);
        MenuButton(home, "Settings", "Settings", gm, nameof(MainMenuGM.settingbutton), Anchors.Center, new Vector2(-230f, 120f), new Vector2(210f, 62f));
        MenuButton(home, "Help", "How to play", gm, nameof(MainMenuGM.helpbutton), Anchors.Center, new Vector2(0f, 120f), new Vector2(210f, 62f));
        tints.stop.Add(MenuButton(home, "Quit", "Quit", gm, nameof(MainMenuGM.quitbtn), Anchors.Center, new Vector2(230f, 120f), new Vector2(210f, 62f), ButtonRed));

        UiButton sound = IconButton(home, "Sound", Sprites.SoundOn, gm, nameof(MainMenuGM.SondONOFF), Anchors.BottomLeft, new Vector2(70f, -60f), new Vector2(76f, 76f));
        sound.WhenNarrow(Anchors.TopLeft, new Vector2(62f, 62f), new Vector2(76f, 76f));
        sound.ClickSound = "";
        gm.sound = sound.Object;
        var small = new Vector2(190f, 56f);
        var linkColour = new Rgba(52, 70, 110);
        // Upright, the three links share the bottom row across the middle.
        MenuButton(home, "More", "More games", gm, nameof(MainMenuGM.more), Anchors.BottomRight, new Vector2(-525f, -60f), small, linkColour)
            .WhenNarrow(Anchors.Bottom, new Vector2(-230f, -60f), small);
        MenuButton(home, "RateUs", "Rate us", gm, nameof(MainMenuGM.rateUs), Anchors.BottomRight, new Vector2(-320f, -60f), small, linkColour)
            .WhenNarrow(Anchors.Bottom, new Vector2(0f, -60f), small);
        MenuButton(home, "Share", "Share", gm, nameof(MainMenuGM.ShareURl), Anchors.BottomRight, new Vector2(-115f, -60f), small, linkColour)
            .WhenNarrow(Anchors.Bottom, new Vector2(230f, -60f), small);
        return home;
    }

    private static SceneObject BuildSelection(SceneObject canvas, MainMenuGM gm, PaletteTints tints)
    {
        SceneObject selection = Panel(canvas, "SelectionDialog", new Vector2(1160f, 600f), active: false);
        // Upright, the cards stack, each a strip with its picture at the left and its words at the right.
        selection.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, Vector2.Zero, new Vector2(680f, 1200f));
        Label(selection, "Title", "Choose a chapter", Anchors.Top, new Vector2(0f, 50f), new Vector2(800f, 60f), 44f)
            .WhenNarrow(Anchors.Top, new Vector2(0f, 50f), new Vector2(640f, 60f));
        var cardSize = new Vector2(340f, 380f);
        // On the canvas, which is up from the first frame: the dialog itself may not be.
        var cleared = canvas.AddComponent<ClearedBadges>();
        IReadOnlyList<Chapter> chapters = Chapters.All;
        for (int i = 0; i < chapters.Count; i++)
        {
            Chapter chapter = chapters[i];
            var at = new Vector2((i - (chapters.Count - 1) / 2f) * 370f, 10f);
            UiButton card = MenuButton(selection, $"Chapter{i + 1}", "", gm, null, Anchors.Center, at, cardSize, new Rgba(30, 58, 104));
            card.WhenNarrow(Anchors.Center, NarrowCardAt(i, chapters.Count), NarrowCard);
            card.Bind(gm, nameof(MainMenuGM.ChapterSelectButton), i + 1);
            Image(card.Object, "Picture", chapter.Sprite, Anchors.Top, new Vector2(0f, 120f), new Vector2(300f, 200f))
                .WhenNarrow(Anchors.Left, new Vector2(150f, 0f), new Vector2(255f, 170f));
            Label(card.Object, "Name", chapter.Name, Anchors.Bottom, new Vector2(0f, -110f), new Vector2(320f, 40f), 28f)
                .WhenNarrow(Anchors.Right, new Vector2(-165f, -50f), new Vector2(310f, 40f));
            UiText line = Label(card.Object, "Line", chapter.Line, Anchors.Bottom, new Vector2(0f, -64f), new Vector2(320f, 30f), 20f);
            line.Color = Dim;
            line.WhenNarrow(Anchors.Right, new Vector2(-165f, 0f), new Vector2(310f, 30f));
            SceneObject badge = Panel(card.Object, $"Cleared{i + 1}", new Vector2(130f, 36f), new Rgba(36, 150, 86, 235));
            badge.GetComponent<UiPanel>()!.Place(Anchors.TopRight, new Vector2(-76f, 34f), new Vector2(130f, 36f));
            Label(badge, "ClearedText", "Cleared", Anchors.Center, Vector2.Zero, new Vector2(130f, 36f), 22f);
            cleared.badges.Add(badge);
            tints.badges.Add(badge.GetComponent<UiPanel>()!);
        }
        // The locks come after the cards, so they lie on top and take the touch.
        for (int i = 0; i < chapters.Count - 1; i++)
        {
            var at = new Vector2((i + 1 - (chapters.Count - 1) / 2f) * 370f, 10f);
            SceneObject lockPanel = Panel(selection, $"Lock{i + 2}", cardSize, new Rgba(6, 10, 22, 228));
            lockPanel.GetComponent<UiPanel>()!.Offset = at;
            lockPanel.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, NarrowCardAt(i + 1, chapters.Count), NarrowCard);
            Image(lockPanel, "LockIcon", Sprites.Lock, Anchors.Center, new Vector2(0f, -70f), new Vector2(110f, 110f), new Rgba(230, 236, 246))
                .WhenNarrow(Anchors.Center, new Vector2(-190f, 0f), new Vector2(110f, 110f));
            UiText lockText = Label(lockPanel, "LockText", $"Clear chapter {i + 1} to unlock", Anchors.Center, new Vector2(0f, 14f), new Vector2(320f, 36f), 24f);
            lockText.Color = Warm;
            lockText.WhenNarrow(Anchors.Center, new Vector2(60f, 0f), new Vector2(380f, 36f));
            gm.ChaptersLock.Add(lockPanel);
        }
        MenuButton(selection, "Close", "Back", gm, nameof(MainMenuGM.closeBtn), Anchors.Bottom, new Vector2(0f, -50f), new Vector2(200f, 56f));
        // Beside Back, open from the start: the endless run on any world already unlocked.
        MenuButton(selection, "Arcade", "Arcade", gm, nameof(MainMenuGM.arcadeButton), Anchors.Bottom, new Vector2(250f, -50f), new Vector2(220f, 56f), ButtonGreen)
            .WhenNarrow(Anchors.Bottom, new Vector2(225f, -50f), new Vector2(200f, 56f));
        // And today's daily challenge: the same waves for every player that day.
        MenuButton(selection, "Daily", "Daily", gm, nameof(MainMenuGM.dailyButton), Anchors.Bottom, new Vector2(475f, -50f), new Vector2(190f, 56f), ButtonGreen)
            .WhenNarrow(Anchors.Bottom, new Vector2(-225f, -50f), new Vector2(200f, 56f));
        return selection;
    }

    /// <summary>A chapter card in a portrait window: a strip across the dialog.</summary>
    public static readonly Vector2 NarrowCard = new(600f, 290f);

    /// <summary>Where card <paramref name="i"/> of <paramref name="count"/> stands in a portrait window, one under another.</summary>
    private static Vector2 NarrowCardAt(int i, int count) => new(0f, 20f + (i - (count - 1) / 2f) * 320f);

    // Two columns: the sound, its volumes and the screen on the left, the play choices and the looks on the right.
    private static readonly Vector2 SwitchSize = new(380f, 66f);
    private const float LeftColumn = -230f;
    private const float RightColumn = 230f;

    /// <summary>Row <paramref name="row"/> of a column of the settings dialog, from the top.</summary>
    private static Vector2 Row(float column, int row) => new(column, -170f + 80f * row);

    /// <summary>Row <paramref name="row"/> of the single column of switches in a portrait window.</summary>
    private static Vector2 NarrowRow(int row) => new(0f, -440f + 86f * row);

    private static SceneObject BuildSettings(SceneObject canvas, MainMenuGM gm)
    {
        SceneObject settings = Panel(canvas, "SettingsDialog", new Vector2(1000f, 640f), active: false);
        // Upright, one column: the left column's rows, then the right's.
        settings.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, Vector2.Zero, new Vector2(680f, 1200f));
        Label(settings, "Title", "Settings", Anchors.Top, new Vector2(0f, 56f), new Vector2(560f, 60f), 44f);
        var switches = settings.AddComponent<SettingsSwitches>();
        UiButton sound = MenuButton(settings, "SoundSwitch", "Sound: On", gm, nameof(MainMenuGM.SondONOFF), Anchors.Center, Row(LeftColumn, 0), SwitchSize);
        sound.WhenNarrow(Anchors.Center, NarrowRow(0), SwitchSize);
        switches.soundLabel = sound.Object.FindChild("SoundSwitchLabel")!.GetComponent<UiText>()!;
        (switches.musicSlider, switches.musicLabel) = VolumeSlider(settings, "Music", switches, nameof(SettingsSwitches.SetMusicVolume), 1);
        (switches.effectsSlider, switches.effectsLabel) = VolumeSlider(settings, "Effects", switches, nameof(SettingsSwitches.SetEffectsVolume), 2);
        UiButton full = Button(settings, "FullScreen", "Full screen: Off", switches, nameof(SettingsSwitches.ToggleFullScreen), Anchors.Center, Row(LeftColumn, 4), SwitchSize);
        full.WhenNarrow(Anchors.Center, NarrowRow(4), SwitchSize);
        switches.fullScreenLabel = full.Object.FindChild("FullScreenLabel")!.GetComponent<UiText>()!;
        UiText keys = Label(settings, "KeysHint", "F11 or Alt+Enter also switch the whole screen; the arrows and Enter walk the menus; Escape is Back.",
            Anchors.Center, new Vector2(0f, 204f), new Vector2(900f, 30f), 19f);
        keys.Color = Dim;
        keys.Wrap = true;
        keys.WhenNarrow(Anchors.Center, NarrowRow(9) + new Vector2(0f, 10f), new Vector2(600f, 56f));
        MenuButton(settings, "Close", "Back", gm, nameof(MainMenuGM.closeBtn), Anchors.Bottom, new Vector2(0f, -56f), new Vector2(200f, 56f));
        AddDisplaySwitches(settings, switches);
        AddPlaySwitches(settings, switches);
        Arcade.Upgrades.UpgradeScreen.AddReset(settings, switches, Row(RightColumn, 4), NarrowRow(10), SwitchSize);
        return settings;
    }

    /// <summary>
    /// A volume's row: its name and percentage over a bar the player drags or clicks, or steps
    /// with the arrows, in whole percent.
    /// </summary>
    private static (UiSlider, UiText) VolumeSlider(SceneObject settings, string name, SettingsSwitches switches, string operation, int row)
    {
        SceneObject holder = Panel(settings, name + "Volume", SwitchSize, Rgba.Transparent);
        var place = holder.GetComponent<UiPanel>()!;
        place.Offset = Row(LeftColumn, row);
        place.WhenNarrow(Anchors.Center, NarrowRow(row), SwitchSize);
        UiText label = Label(holder, name + "VolumeLabel", name + ": 100 %", Anchors.Top, new Vector2(0f, 14f), new Vector2(380f, 28f), 24f, TextAlign.Left);
        UiSlider slider = Bar(holder, name + "Slider", Anchors.Bottom, new Vector2(0f, -14f), new Vector2(380f, 24f), new Rgba(90, 200, 255));
        slider.Interactable = true;
        slider.Step = 0.1f;
        slider.Snap = 0.01f;
        slider.Value = 1f;
        slider.Bind(switches, operation);
        return (slider, label);
    }

    /// <summary>Screen shake under the volumes; the colours and the drawing quality under the play choices.</summary>
    private static void AddDisplaySwitches(SceneObject settings, SettingsSwitches switches)
    {
        UiButton shake = Button(settings, "ShakeSwitch", "Screen shake: On", switches, nameof(SettingsSwitches.CycleShake), Anchors.Center, Row(LeftColumn, 3), SwitchSize);
        shake.WhenNarrow(Anchors.Center, NarrowRow(3), SwitchSize);
        switches.shakeLabel = shake.Object.FindChild("ShakeSwitchLabel")!.GetComponent<UiText>()!;
        UiButton quality = Button(settings, "QualitySwitch", "Quality: Auto", switches, nameof(SettingsSwitches.CycleQuality), Anchors.Center, Row(RightColumn, 2), SwitchSize);
        quality.WhenNarrow(Anchors.Center, NarrowRow(7), SwitchSize);
        switches.qualityLabel = quality.Object.FindChild("QualitySwitchLabel")!.GetComponent<UiText>()!;
        UiButton colours = Button(settings, "ColourSafeSwitch", "Colour-blind colours: Off", switches, nameof(SettingsSwitches.ToggleColourSafe), Anchors.Center, Row(RightColumn, 3), SwitchSize);
        colours.WhenNarrow(Anchors.Center, NarrowRow(8), SwitchSize);
        switches.colourSafeLabel = colours.Object.FindChild("ColourSafeSwitchLabel")!.GetComponent<UiText>()!;
    }

    /// <summary>The tutorial and the magazine, at the top of the right-hand column.</summary>
    private static void AddPlaySwitches(SceneObject settings, SettingsSwitches switches)
    {
        UiButton tutorial = Button(settings, "TutorialSwitch", "Tutorial: On", switches, nameof(SettingsSwitches.ToggleTutorial), Anchors.Center, Row(RightColumn, 0), SwitchSize);
        tutorial.WhenNarrow(Anchors.Center, NarrowRow(5), SwitchSize);
        switches.tutorialLabel = tutorial.Object.FindChild("TutorialSwitchLabel")!.GetComponent<UiText>()!;
        UiButton magazine = Button(settings, "MagazineSwitch", "Interceptors: Per wave", switches, nameof(SettingsSwitches.ToggleUnlimited), Anchors.Center, Row(RightColumn, 1), SwitchSize);
        magazine.WhenNarrow(Anchors.Center, NarrowRow(6), SwitchSize);
        switches.magazineLabel = magazine.Object.FindChild("MagazineSwitchLabel")!.GetComponent<UiText>()!;
    }

    private static SceneObject BuildHelp(SceneObject canvas, MainMenuGM gm)
    {
        SceneObject help = Panel(canvas, "HelpDialog", new Vector2(1040f, 700f), active: false);
        Label(help, "Title", "How to play", Anchors.Top, new Vector2(0f, 46f), new Vector2(800f, 60f), 44f)
            .WhenNarrow(Anchors.Top, new Vector2(0f, 50f), new Vector2(640f, 60f));
        (string Heading, string Text)[] parts =
        [
            ("Every chapter", "Tap (click) the sky where a missile is heading: an interceptor bursts where you tapped."),
            ("", $"Lead your shots, since missiles keep moving. Each hit on a target costs 200 of {Player.DamageManagerCity.FullHP} points."),
            ("", "Survive five waves of sixty seconds; each wave starts with the bar full again."),
            ("", "Each wave loads a magazine of interceptors, counted by the pause button: waste none."),
            ("", "Settings can make interceptors unlimited, switch the tutorial off and set the drawing quality."),
            ("", "Keys: Space fires at the mouse pointer, Escape pauses and resumes, F11 switches the whole screen."),
            ("", "Arrows and Enter walk the menus; a gamepad's stick aims, A fires, Start pauses, B is Back."),
            .. Chapters.All.Select(c => (c.Name, c.Help)),
        ];
        // Upright, each line wraps over up to three in a narrower column.
        float y = 112f, narrowY = 130f;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Heading.Length > 0)
            {
                y += i == 0 ? 0f : 12f;
                narrowY += i == 0 ? 0f : 16f;
                UiText heading = Label(help, $"Heading{i}", parts[i].Heading, Anchors.TopLeft, new Vector2(270f, y), new Vector2(480f, 30f), 24f, TextAlign.Left);
                heading.Color = Warm;
                heading.WhenNarrow(Anchors.TopLeft, new Vector2(340f, narrowY), new Vector2(620f, 30f));
                y += 30f;
                narrowY += 30f;
            }
            UiText text = Label(help, $"Text{i}", parts[i].Text, Anchors.TopLeft, new Vector2(520f, y), new Vector2(980f, 30f), 21f, TextAlign.Left);
            text.Wrap = true;
            text.WhenNarrow(Anchors.TopLeft, new Vector2(340f, narrowY + 24f), new Vector2(620f, 78f));
            y += 32f;
            narrowY += 84f;
        }
        help.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, Vector2.Zero, new Vector2(680f, narrowY + 100f));
        MenuButton(help, "Close", "Back", gm, nameof(MainMenuGM.closeBtn), Anchors.Bottom, new Vector2(0f, -46f), new Vector2(200f, 56f));
        return help;
    }

    private static SceneObject BuildQuit(SceneObject canvas, MainMenuGM gm, PaletteTints tints)
    {
        SceneObject quit = Panel(canvas, "QuitDialog", new Vector2(580f, 320f), active: false);
        Label(quit, "Title", "Leave Skyshield?", Anchors.Top, new Vector2(0f, 64f), new Vector2(540f, 60f), 42f);
        Label(quit, "Line", "Your cleared chapters are kept.", Anchors.Center, new Vector2(0f, -10f), new Vector2(540f, 30f), 22f).Color = Dim;
        tints.stop.Add(MenuButton(quit, "QuitYes", "Quit", gm, nameof(MainMenuGM.yesQuit), Anchors.Bottom, new Vector2(-130f, -64f), new Vector2(220f, 64f), ButtonRed));
        UiButton stay = MenuButton(quit, "QuitNo", "Stay", gm, nameof(MainMenuGM.noQuit), Anchors.Bottom, new Vector2(130f, -64f), new Vector2(220f, 64f), ButtonGreen);
        // The keys come to the question on the answer that loses nothing.
        stay.FocusFirst = true;
        tints.go.Add(stay);
        return quit;
    }

    /// <summary>
    /// The overlay of a chosen chapter: a briefing for the wait before the load, then the bar and
    /// the percentage of the loading screen.
    /// </summary>
    private static void BuildChapterStart(SceneObject canvas, MainMenuGM gm)
    {
        SceneObject overlay = Layer(canvas, "loadingScreen", active: false, background: new Rgba(4, 8, 20, 238));
        gm.loadingScreen = overlay;
        var briefing = overlay.AddComponent<ChapterBriefing>();
        briefing.picture = Image(overlay, "BriefingPicture", Sprites.ChapterCity, Anchors.Center, new Vector2(0f, -150f), new Vector2(330f, 220f));
        briefing.title = Label(overlay, "BriefingTitle", "", Anchors.Center, new Vector2(0f, 0f), new Vector2(900f, 60f), 46f);
        briefing.title.WhenNarrow(Anchors.Center, Vector2.Zero, new Vector2(680f, 60f));
        briefing.tip = Label(overlay, "BriefingTip", "", Anchors.Center, new Vector2(0f, 60f), new Vector2(1100f, 34f), 24f);
        briefing.tip.Color = Warm;
        briefing.tip.Wrap = true;
        briefing.tip.WhenNarrow(Anchors.Center, new Vector2(0f, 90f), new Vector2(660f, 100f));
        Image(overlay, "Radar", Sprites.Radar, Anchors.Bottom, new Vector2(-210f, -150f), new Vector2(72f, 72f), new Rgba(120, 230, 150));
        Label(overlay, "BriefingWait", "Scrambling the defences...", Anchors.Bottom, new Vector2(50f, -150f), new Vector2(420f, 34f), 26f, TextAlign.Left);

        SceneObject bar = Layer(overlay, "LoadingBar", active: false);
        // On the canvas, which is always up: a routine cannot run on the hidden bar it is about to show.
        var loader = canvas.AddComponent<loadingScreen>();
        loader.loadingScreenobj = bar;
        loader.slider = Bar(bar, "LoadingSlider", Anchors.Bottom, new Vector2(-40f, -80f), new Vector2(620f, 22f), new Rgba(90, 200, 255));
        loader.Percentage = Label(bar, "Percentage", "", Anchors.Bottom, new Vector2(340f, -80f), new Vector2(120f, 34f), 26f, TextAlign.Left);
        gm.loadingScreenScript = loader;
    }
}
