using Skyshield.Engine;
using Skyshield.Game.Ads;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;

namespace Skyshield.Game;

/// <summary>
/// Every process-wide static of the game, in one place. They keep their values across scene
/// loads by design; a process applies the defaults once, and tests restore them through Reset.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManagers.TutorialMode = false;
        GameManagers.menu = GameManagers.MenuOptions.onStart;
        GameManagers.isPlaying = true;
        GameManagers.wave = 1;
        GameManagers.gameManagerSceneOne = null;
        GameManagersScene2.menu = GameManagersScene2.MenuOptions.onStart;
        GameManagersScene2.wave = 1;
        GameManagersScene2.gameManagerScene2 = null;
        GameManagersScene3.menu = GameManagersScene3.MenuOptions.onStart;
        GameManagersScene3.wave = 1;
        GameManagersScene3.gameManagerScene3 = null;
        DamageManagerCity.HP = 4000;
        MainMenuGM.ChapterSelected = 1;
        Arcade.ArcadeDaily.Date = null;
        Arcade.ArcadeDaily.KeptDay = null;
        MainMenuGM.mainMenuGM = null;
        SplashLoading.firstTimeDone = false;
        AdsManager.Instance = null;
        AdsAdopter.ClearSlots();
        AdsAdopter.log = null;
    }

    /// <summary>Points the game's static code (the ad table) at this host's log.</summary>
    public static void Attach(GameHost host) => AdsAdopter.log = host.Log;
}
