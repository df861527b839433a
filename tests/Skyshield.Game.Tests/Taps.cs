using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;

namespace Skyshield.Game.Tests;

/// <summary>Checks that a tap bursts where the player sees it, through the main camera's own matrices.</summary>
internal static class Taps
{
    /// <summary>Every piece of the first <paramref name="zones"/> zones goes, and the manager catches up.</summary>
    public static void Fell(HeadlessHost h, int zones)
    {
        var pieces = new List<SceneObject>();
        for (int zone = 0; zone < zones; zone++)
        {
            h.Host.FindWithTag(ZoneTags.All[zone], pieces);
            foreach (SceneObject piece in pieces)
                h.Host.Destroy(piece);
        }
        h.Step(2);
    }

    /// <summary>Taps each point in turn and finds the blast sphere in the given depth plane, within a few pixels of the tap on screen.</summary>
    public static void AssertBurstsWhereTapped(HeadlessHost h, float depth, params Vector2[] taps)
    {
        Camera camera = h.Host.Rendering.MainCamera!;
        foreach (Vector2 tap in taps)
        {
            h.Tap(tap);
            Vector3? burst = null;
            for (int f = 0; f < 600 && burst is null; f++)
            {
                h.Step();
                if (h.Host.Scenes.Current!.Roots.FirstOrDefault(r => r.Name == "blast sphere") is { } blast)
                    burst = blast.Transform.Position;
            }
            Assert.True(burst is not null, $"the tap at {tap} never burst");
            Assert.True(Math.Abs(depth - burst!.Value.Z) < 0.5f, $"burst at {burst}, not in the plane at depth {depth}");
            Vector3 seen = camera.WorldToScreen(burst.Value, h.Host.ScreenSize);
            Assert.True(Vector2.Distance(tap, new Vector2(seen.X, seen.Y)) < 3f, $"tap {tap} burst on screen at {seen}");
            h.RunFor(0.5); // the blast sphere is gone again
        }
    }
}
