/*
 * Binds the shared mission flow to the city chapter, whose state sits in statics that outlive a
 * scene load; the base sets menu and wave back through the overrides on its first frame.
 */
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Mission;

/// <summary>The city mission's manager (chapter 1). Its statics are read across the game.</summary>
public sealed class GameManagers : MissionManager
{
    public enum MenuOptions
    {
        onStart = 0,
        hud = 1,
        pause = 2,
        gameover = 3,
        levelComplete = 4,
    }

    public const string CityMissionText = "Save 80% City in 5 different waves";

    public SceneObject midpoints3 = null!;
    public SceneObject midpoints4 = null!;

    public static bool TutorialMode;
    public static MenuOptions menu = MenuOptions.onStart;
    /// <summary>
    /// A spawner's regular launch loop ends when it finds this false before starting a wait.
    /// </summary>
    public static bool isPlaying = true;
    public static int wave = 1;
    public static GameManagers? gameManagerSceneOne;

    private SceneObject[]? groups;

    protected override Scenes.Chapter OwnChapter => Scenes.CityChapter.Record;
    /// <summary>
    /// The casts go by number, so MenuOptions and MenuState must keep equal values: pause is 2 in
    /// both.
    /// </summary>
    protected override MenuState Menu { get => (MenuState)menu; set => menu = (MenuOptions)value; }
    protected override int Wave { get => wave; set => wave = value; }

    protected override void RegisterLive() => gameManagerSceneOne = GetComponent<GameManagers>();

    /// <summary>
    /// Cached on the first call, so PlaceMidpoints has to run earlier; fields set afterwards would
    /// not reach the array.
    /// </summary>
    protected override SceneObject[] MidpointGroups() =>
        groups ??= new[] { midpoints0, midpoints1, midpoints2, midpoints3, midpoints4 };

    public override void PlaceMidpoints(SceneObject[] g) =>
        (midpoints0, midpoints1, midpoints2, midpoints3, midpoints4) = (g[0], g[1], g[2], g[3], g[4]);

    // The city also refuses a pause while time stands still (the start panel, the tutorial's freeze).
    protected override bool PauseRefused() => base.PauseRefused() || Time.TimeScale == 0f;

    protected override void LogPause() => Host.Log.Write("pauseMenuInvoked");
}
