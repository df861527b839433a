using Skyshield.Engine;
using Skyshield.Engine.Storage;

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

    public static bool IsTouchLine(string line) => line.StartsWith("New touch detected at position ") || line.StartsWith("Touch index ");
}
