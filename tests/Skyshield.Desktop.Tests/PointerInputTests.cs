using System.Numerics;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Input;
using Skyshield.Engine.Scenes;

namespace Skyshield.Desktop.Tests;

/// <summary>The mouse button's changes between two frames, as the engine's touches see them.</summary>
public sealed class PointerInputTests
{
    /// <summary>
    /// Feeds one frame's changes per entry ("P" a press, "R" a release, "p" a press off the
    /// window), then runs on until the input is quiet; returns the touch phases of every frame.
    /// </summary>
    private static string Touches(params string[] frames)
    {
        var h = new HeadlessHost(new SceneCatalog()).StartFixture(_ => { });
        var pointer = new PointerInput();
        var seen = new List<string>();
        for (int f = 0; f < frames.Length + 8; f++)
        {
            string frame = f < frames.Length ? frames[f] : "";
            foreach (char c in frame.Where(c => c != 'p'))
                pointer.Apply(h.Host.Input, new Vector2(100f, 50f), [c == 'P'], onWindow: true);
            foreach (char c in frame.Where(c => c == 'p'))
                pointer.Apply(h.Host.Input, new Vector2(100f, 50f), [true], onWindow: false);
            h.Step();
            for (int i = 0; i < h.Host.Input.TouchCount; i++)
                if (h.Host.Input.GetTouch(i).Phase is TouchPhase.Began or TouchPhase.Ended)
                    seen.Add(h.Host.Input.GetTouch(i).Phase.ToString());
        }
        return string.Join(" ", seen);
    }

    [Theory]
    [InlineData("Began Ended", "PR")]                          // pressed and released between two frames
    [InlineData("Began Ended Began Ended", "PRPR")]            // two clicks between two frames: two taps
    [InlineData("Began Ended Began Ended Began Ended", "PRP", "RPR")]
    [InlineData("Began Ended", "P", "", "R")]                  // held over frames, as before
    [InlineData("", "p", "R")]                                 // a press over another window is not ours, nor its release
    [InlineData("Began Ended", "P", "pR")]                     // a release lifts the finger wherever the pointer went
    public void Every_press_between_two_frames_is_a_touch_of_its_own(string expected, params string[] frames)
    {
        Assert.Equal(expected, Touches(frames));
    }

    [Fact]
    public void A_click_in_one_frame_reaches_the_engine_as_one_touch_that_begins_and_then_ends_at_the_pointer()
    {
        var h = new HeadlessHost(new SceneCatalog()).StartFixture(_ => { });
        var pointer = new PointerInput();
        pointer.Apply(h.Host.Input, new Vector2(320f, 200f), [true, false]);
        h.Step();
        Touch began = h.Host.Input.GetTouch(0);
        h.Step();
        Touch ended = h.Host.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Began, new Vector2(320f, 200f)), (began.Phase, began.Position));
        Assert.Equal((TouchPhase.Ended, new Vector2(320f, 200f)), (ended.Phase, ended.Position));
        Assert.True(h.Host.Input.PrimaryPointerReleased);
    }
}
