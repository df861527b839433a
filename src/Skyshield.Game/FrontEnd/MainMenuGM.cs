/*
 * Drives the front-end menu, where one dialog normally shows at a time and button handlers switch
 * between them. OnCreated sets the volume from the stored sound setting, then OnFirstFrame matches
 * the icon, takes down earned chapter locks and starts the music. A chapter start raises an
 * overlay, waits, and hands the scene to the loadingScreen component, while arcade and daily runs
 * load theirs directly behind loadingimage. All three starts put their choice in the static
 * ChapterSelected before loading, because this component belongs to the menu scene and a static
 * outlives it.
 */
using System.Globalization;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Timing;
using Skyshield.Engine.Ui;
using Skyshield.Game.Ads;

namespace Skyshield.Game.FrontEnd;

/// <summary>
/// The main menu: the sound setting, the chapter locks from stored progress, the dialogs and the
/// Back key, the store and share links, and the start of the chosen chapter.
/// </summary>
public sealed class MainMenuGM : Component
{
    /// <summary>
    /// Order matters to escapeControlMethod: the first entry is treated as home and the last as the
    /// quit question. A dialog left out of the list is not closed by Back or by an arcade or daily
    /// start.
    /// </summary>
    public List<SceneObject> dialogsAll = new();
    public SceneObject mainmenuDailog = null!;
    public SceneObject selectionDailog = null!;
    public SceneObject quitDailog = null!;
    public SceneObject settingsDialog = null!;
    public SceneObject helpmenuDialog = null!;
    /// <summary>The arcade's worlds, opened from the chapter selection.</summary>
    public SceneObject? arcadeDialog;
    public loadingScreen loadingScreenScript = null!;
    /// <summary>
    /// The overlay of a chapter start, raised eight seconds before its load begins.
    /// </summary>
    public SceneObject loadingScreen = null!;
    /// <summary>
    /// The cover for arcade and daily loads and for adsfunc. While it is active, OnFrame ignores
    /// Back.
    /// </summary>
    public SceneObject loadingimage = null!;
    /// <summary>
    /// In chapter order: entry i is hidden once the stored ChaptersCleared value is at least i.
    /// </summary>
    public List<SceneObject> ChaptersLock = new();
    public SceneObject sound = null!;
    public string soundon = Sprites.SoundOn;
    public string soundoff = Sprites.SoundOff;
    public string btnClick = Clips.Click;
    public AudioSource audioSource = null!;

    /// <summary>1 = the city, 2 = the air base, 3 = the carriers.</summary>
    public static int ChapterSelected = 1;

    /// <summary>
    /// Null until the menu's first frame. Nothing in this class clears it, so it can still refer to
    /// a menu whose scene has been left.
    /// </summary>
    public static MainMenuGM? mainMenuGM;

    /// <summary>The mission scene of a chapter, or null for a number that names none.</summary>
    public static string? SceneOfChapter(int chapter) => Scenes.Chapters.ByNumber(chapter)?.Scene;

    /// <summary>The chapter whose mission a scene holds, or 0.</summary>
    public static int ChapterOfScene(string scene) => Scenes.Chapters.ByScene(scene)?.Number ?? 0;

    // ---- run points

    protected override void OnCreated()
    {
        // A mission may have left the game frozen.
        Time.TimeScale = 1f;
        // Silence comes first, so a stored value other than 1 starts muted.
        Host.Audio.MasterVolume = 0f;
        if (Host.Preferences.GetInt(PreferenceKeys.Sound, 1) == 1)
        {
            // A missing key also reads as 1, so a first run passes here and writes the default
            // into the preferences.
            Host.Preferences.SetInt(PreferenceKeys.Sound, 1);
            Host.Audio.MasterVolume = 1f;
        }
    }

    protected override void OnFirstFrame()
    {
        mainMenuGM = this;
        if (Host.Preferences.GetInt(PreferenceKeys.Sound, 1) == 1)
        {
            SetSoundSprite(soundon);
            Host.Audio.MasterVolume = 1f;
        }
        else if (Host.Preferences.GetInt(PreferenceKeys.Sound, 1) == 0)
        {
            SetSoundSprite(soundoff);
            Host.Audio.MasterVolume = 0f;
        }

        // The cap of Count - 2 makes the last index one less than the last chapter's, as the first
        // chapter needs no lock. With three chapters the cap is 1: a stored -1 (the default) opens
        // nothing, 0 hides lock 0, and 1 or more hides locks 0 and 1. The loop also stops at the
        // end of ChaptersLock, so a shorter list is fine.
        int bound = Math.Min(Host.Preferences.GetInt(PreferenceKeys.ChaptersCleared, -1), Scenes.Chapters.All.Count - 2);
        for (int i = 0; i <= bound && i < ChaptersLock.Count; i++)
            ChaptersLock[i].SetActive(false);

        // The pause belongs to the host's audio and not to this source, so it is lifted before the
        // music starts.
        Host.Audio.Paused = false;
        audioSource.Play();
    }

    protected override void OnFrame()
    {
        if (Host.Input.BackPressed && !loadingimage.ActiveSelf)
            escapeControlMethod();
    }

    // ---- the dialogs

    public void play()
    {
        // Leaving home for the chapter selection also takes down both banners, which SplashLoading
        // puts up.
        selectionDailog.SetActive(true);
        mainmenuDailog.SetActive(false);
        Click();
        AdsAdopter.hideBannerMethod();
        AdsAdopter.hideRectBannerMethod();
    }

    public void closeBtn()
    {
        // The arcade dialog is optional, hence the null check; the other dialogs must be assigned.
        arcadeDialog?.SetActive(false);
        mainmenuDailog.SetActive(true);
        helpmenuDialog.SetActive(false);
        settingsDialog.SetActive(false);
        selectionDailog.SetActive(false);
        quitDailog.SetActive(false);
        Click();
    }

    public void settingbutton()
    {
        Click();
        settingsDialog.SetActive(true);
        selectionDailog.SetActive(false);
        mainmenuDailog.SetActive(false);
        helpmenuDialog.SetActive(false);
        quitDailog.SetActive(false);
    }

    public void helpbutton()
    {
        helpmenuDialog.SetActive(true);
        mainmenuDailog.SetActive(false);
        quitDailog.SetActive(false);
        settingsDialog.SetActive(false);
        selectionDailog.SetActive(false);
    }

    public void quitbtn()
    {
        quitDailog.SetActive(true);
        helpmenuDialog.SetActive(false);
        mainmenuDailog.SetActive(false);
        settingsDialog.SetActive(false);
        selectionDailog.SetActive(false);
    }

    public void noQuit()
    {
        mainmenuDailog.SetActive(true);
        quitDailog.SetActive(false);
        settingsDialog.SetActive(false);
        helpmenuDialog.SetActive(false);
        selectionDailog.SetActive(false);
        Click();
    }

    public void yesQuit()
    {
        Host.App.Quit();
        Click();
    }

    /// <summary>Back: from home to the last dialog (the quit question), from anywhere else home.</summary>
    public void escapeControlMethod()
    {
        if (dialogsAll.Count == 0)
            return;
        if (dialogsAll[0].ActiveSelf)
        {
            dialogsAll[^1].SetActive(true);
            dialogsAll[0].SetActive(false);
            return;
        }
        // Closing the whole list first means it does not matter which dialog was open, and home is
        // then the only listed one showing.
        for (int i = 0; i < dialogsAll.Count; i++)
            dialogsAll[i].SetActive(false);
        dialogsAll[0].SetActive(true);
    }

    // ---- the chapter start

    public void ChapterSelectButton(int ChapterNumber)
    {
        Host.Log.Write("SelectButtonMain");
        Host.Log.Write("insidePrefsCheck");
        mainmenuDailog.SetActive(false);
        helpmenuDialog.SetActive(false);
        settingsDialog.SetActive(false);
        selectionDailog.SetActive(false);
        quitDailog.SetActive(false);
        loadingScreen.SetActive(true);
        ChapterSelected = ChapterNumber;
        // The call is made by name, so loadNextLevelAd must keep a signature without parameters;
        // it reads the chapter from ChapterSelected, set just above.
        InvokeLater(nameof(loadNextLevelAd), 8f);
        Click();
    }

    public void loadNextLevelAd()
    {
        // The ad is requested first, and the load starts in the same call without waiting for a
        // result from it.
        AdsAdopter.showAdmobUnityInterstitial();
        // Any other number loads nothing and leaves the overlay up.
        if (SceneOfChapter(ChapterSelected) is { } scene)
            loadingScreenScript.loadScreenStart(scene);
    }

    // ---- the arcade

    public void arcadeButton()
    {
        Click();
        arcadeDialog?.SetActive(true);
        selectionDailog.SetActive(false);
    }

    public void arcadeBack()
    {
        Click();
        arcadeDialog?.SetActive(false);
        selectionDailog.SetActive(true);
    }

    /// <summary>Starts an arcade run on world <paramref name="world"/> of the list, straight to its loading screen: no briefing to wait through.</summary>
    public void ArcadeSelectButton(int world)
    {
        // The index is zero-based, unlike chapter numbers. One outside the list changes nothing:
        // no dialog closes and no click sounds.
        if (world < 0 || world >= Arcade.ArcadeWorlds.All.Count)
            return;
        Arcade.ArcadeWorld chosen = Arcade.ArcadeWorlds.All[world];
        Host.Log.Write("arcade: " + chosen.Key);
        for (int i = 0; i < dialogsAll.Count; i++)
            dialogsAll[i].SetActive(false);
        ChapterSelected = chosen.Chapter.Number;
        loadingimage.SetActive(true);
        Click();
        Host.Scenes.Load(chosen.Scene);
    }

    /// <summary>Today's daily challenge, by the game's clock.</summary>
    public void dailyButton()
    {
        // Date is nullable and must be set before the log line below, since reading Value from
        // null throws.
        Arcade.ArcadeDaily.Date = Arcade.ArcadeDaily.Today;
        Host.Log.Write("daily: " + Arcade.ArcadeDaily.Text(Arcade.ArcadeDaily.Date.Value));
        for (int i = 0; i < dialogsAll.Count; i++)
            dialogsAll[i].SetActive(false);
        ChapterSelected = Arcade.ArcadeDaily.World.Chapter.Number;
        loadingimage.SetActive(true);
        Click();
        Host.Scenes.Load(Arcade.ArcadeDaily.Scene);
    }

    // ---- sound

    public void SondONOFF()
    {
        // The two branches test for exactly 0 and 1, so another stored value is left as it is.
        // SettingsSwitches reads the same key each frame, so its label follows without being told.
        if (Host.Preferences.GetInt(PreferenceKeys.Sound, 1) == 0)
        {
            Host.Preferences.SetInt(PreferenceKeys.Sound, 1);
            SetSoundSprite(soundon);
            Host.Audio.MasterVolume = 1f;
        }
        else if (Host.Preferences.GetInt(PreferenceKeys.Sound, 1) == 1)
        {
            Host.Preferences.SetInt(PreferenceKeys.Sound, 0);
            SetSoundSprite(soundoff);
            Host.Audio.MasterVolume = 0f;
        }
        Host.Log.Write("hasKeySOund: " + (Host.Preferences.HasKey(PreferenceKeys.Sound) ? "True" : "False"));
        Host.Log.Write("sound: " + Host.Preferences.GetInt(PreferenceKeys.Sound, 1).ToString(CultureInfo.InvariantCulture));
    }

    // ---- the store and sharing

    public void more()
    {
        Click();
        Host.App.OpenUrl(ProductSettings.DeveloperPageUrl);
    }

    public void rateUs() => Host.App.OpenUrl(ProductSettings.DetailsPageUrl);

    public void ShareURl() => Host.App.Share(ProductSettings.DisplayTitle + "\n" + ProductSettings.DetailsPageUrl);

    // ---- the wait behind the ad overlay

    public IEnumerator<Wait> adsfunc()
    {
        // As an iterator this does nothing until a routine runs it. It then covers the menu for
        // six seconds, with Back ignored meanwhile, and returns to home.
        mainmenuDailog.SetActive(false);
        loadingimage.SetActive(true);
        Host.Log.Write("preLoadingImage");
        yield return Wait.ForSeconds(6f);
        Host.Log.Write("postLoadingImage");
        loadingimage.SetActive(false);
        mainmenuDailog.SetActive(true);
    }

    private void Click() => audioSource.PlayOneShot(btnClick);

    private void SetSoundSprite(string sprite)
    {
        // Inactive children are searched too, so the icon can be set while its dialog is closed.
        // Without an image nothing happens.
        if (sound.GetComponentInChildren<UiImage>(includeInactive: true) is { } image)
            image.Sprite = sprite;
    }
}
