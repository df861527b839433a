using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Storage;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Skyshield.Game.Tests;

/// <summary>The real game on a headless host, with the process statics back at their defaults.</summary>
internal static class GameHarness
{
    /// <summary>A host of the game's scenes, not started yet: statics reset, the ad table writing to its log.</summary>
    public static HeadlessHost Host(int seed = 1, Preferences? preferences = null)
    {
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), seed: seed, preferences: preferences);
        GameStatics.Attach(h.Host);
        return h;
    }

    public static HeadlessHost Start(string scene, Preferences? preferences = null) => Host(preferences: preferences).Start(scene);

    /// <summary>Log lines written since the given count, without the launcher's touch lines (a button press is a touch too).</summary>
    public static string[] Since(this HeadlessHost h, int count) => h.Log.Skip(count).Where(l => !IsTouchLine(l)).ToArray();

    /// <summary>
    /// Presses Start on a mission's panel and plays into its first wave (past the air base's
    /// camera flight; the others hand over at once), then quiets the wave's spawners and clears
    /// what they sent: nothing in the air.
    /// </summary>
    public static void StartQuiet(this HeadlessHost h, MissionManager gm, int chapter)
    {
        Assert.True(h.Click("Start"));
        h.RunFor(chapter == 2 ? 12.2 : 0.5);
        gm.spawnerWave1.SetActive(false);
        var strays = new List<SceneObject>();
        h.Host.FindWithTag(EnemyMissile.EnemyTag, strays);
        foreach (SceneObject stray in strays)
            h.Host.Destroy(stray);
        h.Step(2);
    }

    public static bool IsTouchLine(string line) => line.StartsWith("New touch detected at position ") || line.StartsWith("Touch index ");
}
