/*
 * Checks how keys, pad, mouse and touch work a panel of six buttons and a slider. `Panel` builds
 * the same layout for each test, and `Press` feeds it one named key per frame. The first key only
 * shows the focus; later ones move it, press a button or step the slider, until the mouse or a
 * touch takes the focus away. `Clicker` counts the presses and `Dial` records what the slider
 * reports, so the tests see both where the focus is and what it set off.
 */
using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Tests;

/// <summary>
/// Receives the slider's values through an operation bound by name, and keeps them in order, so
/// extra or missing reports show up too.
/// </summary>
public sealed class Dial : Component
{
    public List<float> Heard = new();

    public void Changed(float value) => Heard.Add(value);
}

/// <summary>The arrows, Enter and the pad walk a focus over a panel's controls; the mouse takes over again.</summary>
public class UiFocusTests
{
    // A  B  C
    // D (E) F    E is disabled
    //   S        a slider
    private static (HeadlessHost Host, Dictionary<string, Clicker> Clicks, UiSlider Slider, Dial Dial) Panel()
    {
        var clicks = new Dictionary<string, Clicker>();
        UiSlider slider = null!;
        Dial dial = null!;
        var h = Fixtures.Start(scene =>
        {
            SceneObject panel = scene.Create("panel");
            panel.AddComponent<UiPanel>().Place(Anchors.Center, Vector2.Zero, new Vector2(800f, 500f));
            string[] names = ["A", "B", "C", "D", "E", "F"];
            for (int i = 0; i < names.Length; i++)
            {
                SceneObject obj = panel.CreateChild(names[i]);
                var clicker = obj.AddComponent<Clicker>();
                var button = obj.AddComponent<UiButton>();
                // The remainder picks the column and the quotient the row, 200 and 100 apart. F,
                // at index 5, lands at (200, 0); y grows downwards, which puts the slider at 100
                // below both rows.
                button.Place(Anchors.Center, new Vector2(-200f + 200f * (i % 3), -100f + 100f * (i / 3)), new Vector2(150f, 60f));
                button.Bind(clicker, nameof(Clicker.Press));
                button.Interactable = names[i] != "E";
                clicks[names[i]] = clicker;
            }
            SceneObject s = panel.CreateChild("S");
            dial = s.AddComponent<Dial>();
            slider = s.AddComponent<UiSlider>();
            slider.Place(Anchors.Center, new Vector2(0f, 100f), new Vector2(400f, 30f));
            (slider.Interactable, slider.Step, slider.Snap, slider.Value) = (true, 0.1f, 0.01f, 0.5f);
            // Bound after the value is set, so the starting 0.5 is not among the values heard.
            slider.Bind(dial, nameof(Dial.Changed));
        });
        h.Step();
        return (h, clicks, slider, dial);
    }

    /// <summary>
    /// Takes words separated by spaces and steps after each, so one key has had its effect before
    /// the next arrives. An unknown word throws, so a typing error cannot pass as a key that did
    /// nothing.
    /// </summary>
    private static void Press(HeadlessHost h, string keys)
    {
        foreach (string key in keys.Split(' '))
        {
            switch (key)
            {
                case "up": h.PressKey(Key.Up); break;
                case "down": h.PressKey(Key.Down); break;
                case "left": h.PressKey(Key.Left); break;
                case "right": h.PressKey(Key.Right); break;
                case "enter": h.PressKey(Key.Enter); break;
                case "pad-down": h.Host.Input.PressPad(PadButton.Down); break;
                case "pad-right": h.Host.Input.PressPad(PadButton.Right); break;
                case "pad-a": h.Host.Input.PressPad(PadButton.A); break;
                default: throw new ArgumentException(key);
            }
            h.Step();
        }
    }

    [Theory]
    [InlineData("down", "A")] // the first key only shows the focus, on the top left control
    [InlineData("enter", "A")]
    [InlineData("down right", "B")]
    [InlineData("down down", "D")]
    [InlineData("down right right right", "C")] // nothing further right: it stays
    [InlineData("down down right", "F")] // over the disabled one
    [InlineData("down right down", "S")] // straight down past the disabled one, not aside
    [InlineData("down right down up", "B")]
    [InlineData("down down down", "S")]
    [InlineData("down down down down", "S")]
    [InlineData("down right right down", "F")]
    [InlineData("pad-down pad-right pad-down", "S")]
    public void Arrows_and_the_d_pad_move_the_focus_to_the_nearest_control_that_way(string keys, string focused)
    {
        var (h, clicks, _, _) = Panel();
        Press(h, keys);
        Assert.Equal(focused, h.Host.Ui.Focused?.Object.Name);
        Assert.True(h.Host.Ui.Focused!.IsFocused);
        // Moving never clicks, and neither does the lone Enter, which is used up showing the
        // focus.
        Assert.All(clicks.Values, c => Assert.Equal(0, c.Clicks));
    }

    [Fact]
    public void Presses_queued_between_two_frames_are_taken_one_a_frame_in_their_order()
    {
        var (h, clicks, _, _) = Panel();
        foreach (Key key in new[] { Key.Down, Key.Down, Key.Right, Key.Enter, Key.Enter })
            h.PressKey(key);
        // Three frames take only the first three keys: A, then D, then over E to F. Both Enters
        // are still waiting.
        h.Step(3);
        Assert.Equal("F", h.Host.Ui.Focused?.Object.Name);
        Assert.Equal(0, clicks["F"].Clicks);
        h.Step(3);
        Assert.Equal(2, clicks["F"].Clicks);
    }

    /// <summary>
    /// In the last row the first Enter shows the focus on A and only the second presses it.
    /// </summary>
    [Theory]
    [InlineData("down right enter", "B")]
    [InlineData("down down right pad-a", "F")]
    [InlineData("enter enter", "A")]
    public void Enter_or_A_presses_the_focused_button_once(string keys, string pressed)
    {
        var (h, clicks, _, _) = Panel();
        Press(h, keys);
        // Further frames without a key, so a press that repeated itself would be counted.
        h.Step(2);
        // Keys and values of a dictionary come in the same order, so each count meets its own
        // button: 1 for the pressed one, 0 elsewhere.
        Assert.Equal(clicks.Keys.Select(k => k == pressed ? 1 : 0), clicks.Values.Select(c => c.Clicks));
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider_and_tell_its_operation()
    {
        var (h, _, slider, dial) = Panel();
        // Down, right, down goes A, B, S. From there the sideways keys change the value instead of
        // the focus: 0.5 to 0.4, 0.3 and back to 0.4.
        Press(h, "down right down left left right");
        Assert.Equal(0.4f, slider.Value, 4);
        Assert.Equal(new[] { 0.4f, 0.3f, 0.4f }, dial.Heard.Select(v => MathF.Round(v, 4)));
        Assert.Equal("S", h.Host.Ui.Focused?.Object.Name);
    }

    [Fact]
    public void The_mouse_moving_or_a_touch_takes_the_focus_away_and_disabled_buttons_never_get_it()
    {
        var (h, clicks, _, _) = Panel();
        // Puts the mouse somewhere first. A mouse at rest leaves the focus alone, and the later
        // change of two pixels counts as a move.
        h.Host.Input.SetPointer(new Vector2(10f, 10f));
        Press(h, "down right");
        Assert.Equal("B", h.Host.Ui.Focused?.Object.Name);
        h.Host.Input.SetPointer(new Vector2(12f, 10f));
        h.Step();
        Assert.Null(h.Host.Ui.Focused);
        Assert.False(clicks["B"].Object.GetComponent<UiButton>()!.IsFocused);

        // After the focus was lost, the first key begins again at A and not at B, where it had
        // been.
        Press(h, "down");
        Assert.Equal("A", h.Host.Ui.Focused?.Object.Name);
        h.Tap(5f, 5f);
        h.Step(2);
        Assert.Null(h.Host.Ui.Focused);

        // Every walk over the panel passes the disabled button by.
        foreach (string walk in new[] { "down right down", "down down right", "down right right down left", "down down down up" })
        {
            // The focus is not cleared in between, so each later walk sets out from where the one
            // before ended.
            Press(h, walk);
            Assert.NotEqual("E", h.Host.Ui.Focused?.Object.Name);
        }
    }

    [Fact]
    public void A_touch_on_a_slider_sets_it_where_it_lands_and_it_follows_the_finger_to_the_end()
    {
        var (h, _, slider, dial) = Panel();
        // The touches below are fractions of this rectangle's width, so the expected values hold
        // at any screen size.
        ScreenRect bar = slider.ScreenRect(h.Host.ScreenSize);
        float y = bar.Center.Y;
        h.Host.Input.Press(3, new Vector2(bar.X + bar.Width * 0.25f, y));
        h.Step();
        // Far below the bar, yet the value is 0.8: only the sideways position counts once the
        // finger is held.
        h.Host.Input.Move(3, new Vector2(bar.X + bar.Width * 0.8f, y + 200f));
        h.Step();
        // Twice the bar's width is past its end, so the value stops at 1.
        h.Host.Input.Move(3, new Vector2(bar.X + bar.Width * 2f, y));
        h.Step();
        // Letting go sets the value once more, from the place of release.
        h.Host.Input.Release(3, new Vector2(bar.X + bar.Width * 0.6f, y));
        h.Step(2);
        // Once the bar has the finger, it keeps it off the bar too; a bar that only shows takes no touch.
        Assert.Equal(new[] { 0.25f, 0.8f, 1f, 0.6f }, dial.Heard.Select(v => MathF.Round(v, 4)));
        slider.Interactable = false;
        // Close to the left end, where a working slider would drop to nearly 0.
        h.Tap(bar.X + 2f, y);
        h.Step(2);
        Assert.Equal(0.6f, slider.Value, 4);
    }
}
