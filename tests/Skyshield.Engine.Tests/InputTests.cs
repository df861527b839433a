/*
 * Checks input from the queue to the screen: how queued events turn into touches frame by frame,
 * how a press and release become a button click, and how UI rectangles and text sizes follow the
 * window. TouchRecorder writes down what a component sees in a frame, and Clicker counts the
 * clicks that reach it. Some tests step a whole host, while others drive an InputState directly
 * with Sample, where one call is one frame. The layout tests only ask for a rectangle or text size
 * in a given window.
 */
using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Tests;

public sealed class TouchRecorder : Component
{
    public List<string> Seen = new();

    /// <summary>
    /// Touches come first, then the pointer release, then Back, so lines of one frame have a fixed
    /// order. A frame without input adds nothing, and no mark separates frames.
    /// </summary>
    protected internal override void OnFrame()
    {
        var input = Host.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            Seen.Add($"{t.FingerId}:{t.Phase}:{t.Position.X},{t.Position.Y}:{t.DeltaPosition.X},{t.DeltaPosition.Y}");
        }
        if (input.PrimaryPointerReleased)
            Seen.Add("released");
        if (input.BackPressed)
            Seen.Add("back");
    }
}

public sealed class Clicker : Component
{
    public int Clicks;

    public void Press() => Clicks++;
}

public class InputTests
{
    /// <summary>
    /// Runs one frame without input before handing over, so a test's first step is not the
    /// recorder's first frame.
    /// </summary>
    private static (HeadlessHost, TouchRecorder) Start()
    {
        TouchRecorder rec = null!;
        var h = Fixtures.Start(scene => rec = scene.Create("rec").AddComponent<TouchRecorder>());
        h.Step();
        return (h, rec);
    }

    [Fact]
    public void A_tap_begins_in_one_frame_and_ends_in_the_next_as_a_pointer_release()
    {
        var (h, rec) = Start();
        h.Tap(640, 360);
        // Two frames use up the tap; the third shows that nothing lingers after it.
        h.Step(3);
        Assert.Equal(new[] { "0:Began:640,360:0,0", "0:Ended:640,360:0,0", "released" }, rec.Seen);
        Assert.Equal(new Vector2(640, 360), h.Host.Input.PointerPosition);
    }

    [Fact]
    public void A_held_touch_is_stationary_then_moved_then_ended_and_fingers_keep_their_ids()
    {
        var (h, rec) = Start();
        var input = h.Host.Input;
        input.Press(0, new Vector2(100, 200));
        h.Step(2);
        input.Move(0, new Vector2(120, 220));
        input.Press(3, new Vector2(5, 5));
        h.Step();
        // Released where it already was, so the Ended touch has a delta of zero.
        input.Release(0, new Vector2(120, 220));
        h.Step();
        // Finger 3 is never released, so it is still reported as stationary in the frame that sees
        // Back.
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(new[]
        {
            "0:Began:100,200:0,0",
            "0:Stationary:100,200:0,0",
            "0:Moved:120,220:20,20", "3:Began:5,5:0,0",
            "0:Ended:120,220:0,0", "3:Stationary:5,5:0,0", "released",
            "3:Stationary:5,5:0,0", "back",
        }, rec.Seen);
    }

    [Fact]
    public void A_burst_of_taps_on_one_finger_holds_back_no_other_finger_nor_a_key_and_drains_a_tap_every_two_frames()
    {
        const int burst = 200_000;
        var input = new InputState();
        for (int i = 0; i < burst; i++)
            input.Tap(1, new Vector2(10, 10));
        // Queued behind the whole burst, yet both this tap and the key must show in frame 1.
        input.Tap(0, new Vector2(640, 360));
        input.PressKey(Key.Back);

        var otherFinger = new List<string>();
        var backFrames = new List<int>();
        int began = 0, lastFrameWithBurst = 0;
        // Tap n begins in frame 2n-1 and ends in frame 2n, so the burst is over at frame 400,000;
        // three more frames would reveal leftovers.
        for (int frame = 1; frame <= 2 * burst + 3; frame++)
        {
            input.Sample();
            if (input.BackPressed)
                backFrames.Add(frame);
            for (int i = 0; i < input.TouchCount; i++)
            {
                Touch t = input.GetTouch(i);
                if (t.FingerId == 0)
                {
                    otherFinger.Add($"{frame}:{t.Phase}");
                    continue;
                }
                lastFrameWithBurst = frame;
                if (t.Phase == TouchPhase.Began)
                    began++;
            }
        }

        Assert.Equal(new[] { "1:Began", "2:Ended" }, otherFinger);
        Assert.Equal(new[] { 1 }, backFrames);
        // Each tap of the burst begins in one frame and ends in the next, and then nothing is left.
        Assert.Equal(burst, began);
        Assert.Equal(2 * burst, lastFrameWithBurst);
    }

    [Fact]
    public void Events_of_several_fingers_in_one_frame_apply_in_the_order_they_were_queued()
    {
        var input = new InputState();
        input.Press(1, new Vector2(1, 1));
        input.Press(2, new Vector2(2, 2));
        input.Sample();
        input.Press(3, new Vector2(3, 3));
        input.Press(4, new Vector2(4, 4));
        input.Sample();

        // Fingers 3 and 4 begin in the same frame, and the pointer ends up where the one queued
        // last was pressed.
        Assert.Equal(new Vector2(4, 4), input.PointerPosition);
        Assert.Equal(new[] { "1:Stationary", "2:Stationary", "3:Began", "4:Began" },
            Enumerable.Range(0, input.TouchCount).Select(i => $"{input.GetTouch(i).FingerId}:{input.GetTouch(i).Phase}"));
    }

    [Fact]
    public void A_press_and_release_on_one_button_click_it_and_a_covering_panel_blocks_it_until_it_is_moved_under()
    {
        Clicker clicker = null!;
        SceneObject cover = null!;
        var h = Fixtures.Start(scene =>
        {
            clicker = scene.Create("logic").AddComponent<Clicker>();
            SceneObject canvas = scene.Create("canvas");
            canvas.AddComponent<UiPanel>().Stretch();
            SceneObject button = canvas.CreateChild("Go");
            // In a 1280x720 window this covers x 540 to 740 and y 330 to 390, so (640, 360) is its
            // middle and (10, 10) lies well outside.
            button.AddComponent<UiButton>().Place(Anchors.Center, Vector2.Zero, new Vector2(200, 60));
            button.GetComponent<UiButton>()!.Bind(clicker, nameof(Clicker.Press));
            // Created after the button, so it lies on top of it once active; it starts inactive to
            // let the first click through.
            cover = canvas.CreateChild("cover");
            cover.AddComponent<UiPanel>().Stretch();
            cover.SetActive(false);
        });
        h.Step();
        Assert.True(h.Click("Go"));
        Assert.Equal(1, clicker.Clicks);

        // Pressed on the button, released off it: no click.
        h.Host.Input.Press(0, new Vector2(640, 360));
        h.Step();
        h.Host.Input.Release(0, new Vector2(10, 10));
        h.Step();
        Assert.Equal(1, clicker.Clicks);

        cover.SetActive(true);
        h.Click("Go");
        Assert.Equal(1, clicker.Clicks);
        Assert.False(h.Click("Nothing"));

        // Moved under its siblings, the cover is drawn first and covers nothing.
        cover.Transform.SetAsFirstSibling();
        Assert.True(h.Click("Go"));
        Assert.Equal(2, clicker.Clicks);
    }

    [Theory]
    [InlineData(1280, 720, 540, 330, 200, 60)]
    [InlineData(2560, 1440, 1080, 660, 400, 120)]
    [InlineData(800, 450, 337.5, 206.25, 125, 37.5)]
    // A portrait window lays out the reference screen upright (720x1280): 480 wide scales by 0.625.
    [InlineData(480, 800, 177.5, 381.25, 125, 37.5)]
    [InlineData(720, 1280, 260, 610, 200, 60)]
    public void Ui_layout_scales_reference_pixels_to_the_window(float w, float h, float x, float y, float rw, float rh)
    {
        UiButton button = null!;
        // The host is not kept, since ScreenRect is given the window size and needs no frame to
        // have run.
        Fixtures.Start(scene =>
        {
            button = scene.Create("b").AddComponent<UiButton>();
            button.Place(Anchors.Center, Vector2.Zero, new Vector2(200, 60));
        });
        // For 800x450 the scale is 0.625, so 200x60 becomes 125x37.5, and centring gives x = (800
        // - 125) / 2 = 337.5 and y = (450 - 37.5) / 2 = 206.25.
        Assert.Equal(new ScreenRect(x, y, rw, rh), button.ScreenRect(new Vector2(w, h)));
    }

    [Fact]
    public void Anchored_children_sit_inside_their_parent()
    {
        UiText label = null!;
        Fixtures.Start(scene =>
        {
            SceneObject panel = scene.Create("panel");
            panel.AddComponent<UiPanel>().Place(Anchors.TopRight, new Vector2(-100, 50), new Vector2(200, 100));
            label = panel.CreateChild("label").AddComponent<UiText>();
            label.Place(Anchors.BottomLeft, new Vector2(10, -10), new Vector2(20, 20));
            // Puts the label's top-left corner on the anchored point; centred on it, as the panel
            // is on its own, the label would start at (1080, 80).
            label.Pivot = Vector2.Zero;
        });
        // Panel: x 1080..1280, y 0..100; label's top-left pivot at (1090, 90).
        Assert.Equal(new ScreenRect(1090, 90, 20, 20), label.ScreenRect(new Vector2(1280, 720)));
    }

    [Theory]
    [InlineData(1280, 720, 540, 330, 200, 60)]
    [InlineData(800, 800, 337.5, 381.25, 125, 37.5)]
    [InlineData(480, 800, 30, 518.75, 50, 12.5)]
    public void A_narrow_placement_is_taken_in_a_portrait_window_only(float w, float h, float x, float y, float rw, float rh)
    {
        UiButton button = null!;
        Fixtures.Start(scene =>
        {
            button = scene.Create("b").AddComponent<UiButton>();
            // At 480x800 the scale is 0.625: the centre is (0 + 55, 400 + 125) and the size
            // 50x12.5, giving a corner at (30, 518.75). The square 800x800 window keeps the
            // ordinary placement, so height must exceed width.
            button.Place(Anchors.Center, Vector2.Zero, new Vector2(200, 60)).WhenNarrow(Anchors.Left, new Vector2(88, 200), new Vector2(80, 20));
        });
        Assert.Equal(new ScreenRect(x, y, rw, rh), button.ScreenRect(new Vector2(w, h)));
    }

    /// <summary>
    /// The size is scaled by the smaller window ratio, rounded, then raised to 14 if below it.
    /// Halves go to the even number: 28 * 0.625 = 17.5 gives 18, but 19 * 1.5 = 28.5 gives 28. At
    /// 480x800 a 16 scales to 10 and is raised to 14.
    /// </summary>
    [Theory]
    [InlineData(28f, 480, 800, 18f)]
    [InlineData(16f, 480, 800, 14f)]
    [InlineData(22f, 800, 600, 14f)]
    [InlineData(28f, 1280, 720, 28f)]
    [InlineData(30f, 2560, 1080, 45f)]
    [InlineData(19f, 1920, 1080, 28f)]
    public void Text_is_drawn_at_whole_pixels_and_never_under_fourteen(float fontSize, float w, float h, float pixels) =>
        Assert.Equal(pixels, UiLayout.TextPixels(fontSize, new Vector2(w, h)));
}
