using Skyshield.Engine;
using Skyshield.Engine.Storage;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Skyshield.Game.Tests;

/// <summary>The real game on a headless host, with the process statics back at their defaults.</summary>
internal static class GameHarness
{
    public static HeadlessHost Start(string scene, Preferences? preferences = null)
    {
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), preferences: preferences);
        GameStatics.Attach(h.Host);
        h.Start(scene);
        return h;
    }

    /// <summary>Log lines written since the given count, without the launcher's touch lines (a button press is a touch too).</summary>
    public static string[] Since(this HeadlessHost h, int count) => h.Log.Skip(count).Where(l => !IsTouchLine(l)).ToArray();

    public static bool IsTouchLine(string line) => line.StartsWith("New touch detected at position ") || line.StartsWith("Touch index ");
}
