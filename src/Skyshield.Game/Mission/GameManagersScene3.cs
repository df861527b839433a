/*
 * Runs the shared mission flow for the carriers, with menu and wave in statics that the base
 * resets on its first frame. Its three midpoint groups limit the base's search for a standing zone
 * to three tags. After a win, next leads to the main menu rather than to the following build
 * index.
 */
using System.Globalization;
using Skyshield.Engine.Objects;
using Skyshield.Game.Ads;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Player;

namespace Skyshield.Game.Mission;

/// <summary>The carrier mission's manager (chapter 3, the last): three zones, and back to the menu when won.</summary>
public sealed class GameManagersScene3 : MissionManager
{
    public enum MenuOptions
    {
        onStart = 0,
        hud = 1,
        pause = 2,
        gameover = 3,
        levelComplete = 4,
    }

    public const string CarrierMissionText = "Save 80% aircraft careers in 5 different waves";

    public static MenuOptions menu = MenuOptions.onStart;
    public static int wave = 1;
    public static GameManagersScene3? gameManagerScene3;

    private SceneObject[]? groups;

    public GameManagersScene3() => currentLevel = 2;

    protected override Scenes.Chapter OwnChapter => Scenes.CarrierChapter.Record;
    protected override MenuState Menu { get => (MenuState)menu; set => menu = (MenuOptions)value; }
    protected override int Wave { get => wave; set => wave = value; }

    protected override void RegisterLive() => gameManagerScene3 = GetComponent<GameManagersScene3>();

    protected override SceneObject[] MidpointGroups() => groups ??= new[] { midpoints0, midpoints1, midpoints2 };

    /// <summary>
    /// Needs at least three groups; a shorter array throws on the index.
    /// </summary>
    public override void PlaceMidpoints(SceneObject[] g) => (midpoints0, midpoints1, midpoints2) = (g[0], g[1], g[2]);

    protected override void AfterVolume()
    {
        // With no stored key this logs the default 1; the False on the next line tells that apart
        // from a stored 1.
        Host.Log.Write("sound: " + Host.Preferences.GetInt(PreferenceKeys.Sound, 1).ToString(CultureInfo.InvariantCulture));
        Host.Log.Write("hasKeySOund: " + (Host.Preferences.HasKey(PreferenceKeys.Sound) ? "True" : "False"));
    }

    /// <summary>There is no chapter after this one: back to the menu.</summary>
    public override void next()
    {
        // HP is static and outlives the scene: left at 0, it would make the next mission's first
        // OnFrame set the game-over state.
        DamageManagerCity.HP = DamageManagerCity.FullHP;
        MainMenuGM.ChapterSelected += 1;
        AdsAdopter.hideBannerMethod();
        AdsAdopter.hideRectBannerMethod();
        loadingScreen.SetActive(true);
        Host.Scenes.Load(SkyshieldGame.MainMenuScene);
    }
}
