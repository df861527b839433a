/*
 * Runs the shared mission flow for the air base and adds a timed camera opening. While the action
 * camera is active, WaveMayEnd keeps the base's wave clock from ending a wave. CameraMovement then
 * hands over to the main camera, switches on the first wave and restarts that clock.
 */
using Skyshield.Engine.Objects;
using Skyshield.Engine.Timing;

namespace Skyshield.Game.Mission;

/// <summary>
/// The air-base mission's manager (chapter 2): seven zones, and an opening camera sequence that
/// holds the spawners back until the main camera takes over.
/// </summary>
public sealed class GameManagersScene2 : MissionManager
{
    public enum MenuOptions
    {
        onStart = 0,
        hud = 1,
        pause = 2,
        gameover = 3,
        levelComplete = 4,
    }

    public const string AirBaseMissionText = "Save 80% Air Base in 5 different waves..";

    public SceneObject midpoints3 = null!;
    public SceneObject midpoints4 = null!;
    public SceneObject allSpawners = null!;
    public int actionCameraTime = 10;
    public SceneObject actionCamSprite = null!;
    public SceneObject midpoints5 = null!;
    public SceneObject midpoints6 = null!;
    public SceneObject main_Cam = null!;
    public SceneObject action_cam = null!;

    public static MenuOptions menu = MenuOptions.onStart;
    public static int wave = 1;
    public static GameManagersScene2? gameManagerScene2;

    private SceneObject[]? groups;

    /// <summary>
    /// RecordProgress stores this number on a win, and only when it is higher than the one already
    /// stored.
    /// </summary>
    public GameManagersScene2() => currentLevel = 1;

    protected override Scenes.Chapter OwnChapter => Scenes.AirBaseChapter.Record;
    protected override MenuState Menu { get => (MenuState)menu; set => menu = (MenuOptions)value; }
    protected override int Wave { get => wave; set => wave = value; }

    protected override void RegisterLive() => gameManagerScene2 = GetComponent<GameManagersScene2>();

    /// <summary>
    /// The array's length is also the number of zone tags the base searches, so order and count
    /// must follow the tags.
    /// </summary>
    protected override SceneObject[] MidpointGroups() =>
        groups ??= new[] { midpoints0, midpoints1, midpoints2, midpoints3, midpoints4, midpoints5, midpoints6 };

    public override void PlaceMidpoints(SceneObject[] g) =>
        (midpoints0, midpoints1, midpoints2, midpoints3, midpoints4, midpoints5, midpoints6) = (g[0], g[1], g[2], g[3], g[4], g[5], g[6]);

    protected override bool WaveMayEnd() => !action_cam.ActiveInScene;

    /// <summary>The opening: the action camera, then the overlay, the main camera, and the first wave.</summary>
    public IEnumerator<Wait> CameraMovement()
    {
        allSpawners.SetActive(false);
        // These waits count scaled time, so the sequence stands still while the time scale is 0,
        // as on the start panel.
        yield return Wait.ForSeconds(actionCameraTime);
        actionCamSprite.SetActive(true);
        yield return Wait.ForSeconds(1f);
        action_cam.SetActive(false);
        main_Cam.SetActive(true);
        yield return Wait.ForSeconds(1f);
        allSpawners.SetActive(true);
        cityWave1.SetActive(true);
        spawnerWave1.SetActive(true);
        myControl.SetActive(true);
        // Only the first world may stand now: nextWave takes the lowest active group as the wave
        // that has just ended.
        for (int w = 2; w <= WaveGroups; w++)
            CityGroup(w).SetActive(false);
        // By default the opening takes 10 + 1 + 1 = 12 s; without this restart they would count
        // against the first wave's 60.
        startTime = Time.TimeSinceSceneLoad;
    }
}
