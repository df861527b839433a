using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Timing;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Missiles;

/// <summary>
/// Launches copies of one enemy missile from its spawn points for as long as its wave object is
/// active. The very first spawner of the game runs the guided tutorial before its regular launches,
/// unless the player has switched the tutorial off; while it is frozen only a tap on its guide
/// fires (see <see cref="TutorialOf"/>).
/// </summary>
public sealed class Spawner : Component
{
    public int tryShotsForTutorial = 10;
    public bool isVeryFirstSpawnerOfGame;
    public SceneObject? ObjectSpawn;
    public List<float> missileDelays = new();
    public float missileDelayMultiplier;
    public List<Transform> SpawnPositions = new();
    [NotCopied] public bool pauseTutorialMissileAttack;
    public List<SceneObject> tutorialGuaidButtons = new();
    [NotCopied] public int randomIndexforSpawnPoint;
    [NotCopied] public int missileCount;
    /// <summary>The missile the tutorial launched last: the one its guide rings when it freezes.</summary>
    [NotCopied] public SceneObject? tutorialMissile;

    private long resumedOnFrame = -1;
    private Scene? home;

    // ---- run points

    protected override void OnFirstFrame()
    {
        // The spawner is a marker in the editor view, never something the player should see.
        ShapeRenderer? look = GetComponent<ShapeRenderer>();
        if (look is not null)
            look.Enabled = false;

        if (isVeryFirstSpawnerOfGame && DisplaySettings.Tutorial(Host))
        {
            home = Object.Scene;
            home?.Shared.Put(this);
            StartRoutine(tutorialCoroutine(tryShotsForTutorial));
        }
        else
            StartRoutine(missileCoroutine());
    }

    protected override void OnDestroyed() => home?.Shared.Remove(this);

    // ---- operations

    /// <summary>The current scene's tutorial spawner while its tutorial runs, else null.</summary>
    public static Spawner? TutorialOf(GameHost host) => host.Scenes.Current?.Shared.Get<Spawner>();

    /// <summary>Whether the game stands frozen on a guide: no shot leaves until the guide is tapped.</summary>
    public bool Frozen => pauseTutorialMissileAttack;

    /// <summary>
    /// The ringed missile, for a touch that ended on the guide in the frame its tap resumed the
    /// game (that tap is the shot the hint asks for); null for any other touch.
    /// </summary>
    public SceneObject? RingedMissileAt(Vector2 touch)
    {
        if (resumedOnFrame != Time.FrameCount || !tutorialMissile.IsAlive())
            return null;
        UiButton? ring = GuideButtonFor(randomIndexforSpawnPoint)?.GetComponent<UiButton>();
        return ring is not null && ring.ScreenRect(Host.ScreenSize).Contains(touch) ? tutorialMissile : null;
    }

    /// <summary>Where the next regular missile starts. The last spawn point is never drawn here.</summary>
    public Vector3 getPos()
    {
        if (SpawnPositions.Count == 0)
            return Transform.Position;
        int j = Host.Random.Range(0, SpawnPositions.Count - 1);
        return SpawnPositions[j].Position;
    }

    /// <summary>Freezes the game on the current spawn point's guide button, or lets it run again.</summary>
    public void pauseTutorialMissileAttackMathod(bool trueFalse)
    {
        Time.TimeScale = trueFalse ? 0f : 1f;
        if (pauseTutorialMissileAttack && !trueFalse)
            resumedOnFrame = Time.FrameCount;
        pauseTutorialMissileAttack = trueFalse;
        SceneObject? button = GuideButtonFor(randomIndexforSpawnPoint);
        button?.SetActive(trueFalse);
    }

    /// <summary>What a guide button calls: our buttons bind parameterless operations only.</summary>
    public void resumeTutorial() => pauseTutorialMissileAttackMathod(false);

    // ---- routines

    public IEnumerator<Wait> missileCoroutine()
    {
        while (true)
        {
            // Without a template, a spawn point and a delay there is nothing to launch or to time it by.
            if (!GameManagers.isPlaying || !CanLaunch() || missileDelays.Count == 0)
                yield break;
            int i = Host.Random.Range(0, missileDelays.Count - 1);
            yield return Wait.ForSeconds(missileDelays[i] * missileDelayMultiplier);
            // A wait that has begun ends in a launch, even if the mission stopped meanwhile.
            if (CanLaunch())
                Spawn(ObjectSpawn!, getPos(), SpawnPositions[0].Rotation);
        }
    }

    public IEnumerator<Wait> tutorialCoroutine(int testMissile)
    {
        GameManagers.TutorialMode = true;
        missileCount = 0;
        bool done = false;
        try
        {
            while (true)
            {
                // A tutorial with nothing to launch would only hold the player up.
                if (missileCount >= testMissile || !CanLaunch())
                {
                    GameManagers.TutorialMode = false;
                    done = true;
                    home?.Shared.Remove(this);
                    StartRoutine(missileCoroutine());
                    yield break;
                }
                randomIndexforSpawnPoint = Host.Random.Range(0, SpawnPositions.Count);
                missileCount++;

                yield return Wait.ForSeconds(1f);
                if (CanLaunch())
                    tutorialMissile = Spawn(ObjectSpawn!, SpawnPositions[randomIndexforSpawnPoint].Position, SpawnPositions[0].Rotation);

                yield return Wait.ForSeconds(2f);
                // No guide button for this point means nothing could ever resume: skip the freeze.
                if (GuideButtonFor(randomIndexforSpawnPoint) is null)
                    continue;
                pauseTutorialMissileAttackMathod(true);
                while (pauseTutorialMissileAttack)
                    yield return Wait.ForSeconds(0.02f);
            }
        }
        finally
        {
            // Cut short (wave object switched off, scene left): a leftover flag would make every
            // later missile of the process fly at the tutorial's aim point.
            if (!done)
                GameManagers.TutorialMode = false;
            home?.Shared.Remove(this);
        }
    }

    // ---- helpers

    private bool CanLaunch() => ObjectSpawn.IsAlive() && SpawnPositions.Count > 0;

    private SceneObject? GuideButtonFor(int index)
    {
        if (index < 0 || index >= tutorialGuaidButtons.Count)
            return null;
        SceneObject button = tutorialGuaidButtons[index];
        return button.IsAlive() ? button : null;
    }

    /// <summary>
    /// A hidden guide button under a UI parent whose press resumes this spawner's tutorial; add it
    /// to <see cref="tutorialGuaidButtons"/> at the index of its spawn point.
    /// </summary>
    public static UiButton GuideButton(SceneObject parent, string name, string caption, Spawner spawner,
        Vector2 anchor, Vector2 offset, Vector2? size = null)
    {
        UiButton button = UiKit.Button(parent, name, caption, spawner, nameof(resumeTutorial), anchor, offset, size ?? new Vector2(420f, 96f), UiKit.ButtonGreen);
        button.Object.SetActive(false);
        // A tap on it fires too; a key press would only resume.
        button.Focusable = false;
        return button;
    }
}
