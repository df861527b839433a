/*
 * Checks that InputState passes raw events to its listener as they are queued, without waiting for
 * Sample. The nested Heard turns each call into a line of text, so one list comparison covers the
 * kind, order and values of the events.
 */
using System.Numerics;
using Skyshield.Engine.Input;

namespace Skyshield.Engine.Tests;

public sealed class InputListenerTests
{
    private sealed class Heard : IInputListener
    {
        public List<string> Lines { get; } = new();

        public void Pressed(int finger, Vector2 position) => Lines.Add($"press {finger} {position.X} {position.Y}");

        public void Moved(int finger, Vector2 position) => Lines.Add($"move {finger} {position.X} {position.Y}");

        public void Released(int finger, Vector2 position) => Lines.Add($"release {finger} {position.X} {position.Y}");

        public void Canceled(int finger) => Lines.Add($"cancel {finger}");

        public void KeyPressed(Key key) => Lines.Add($"key {key}");

        public void PadPressed(PadButton button) => Lines.Add($"pad {button}");

        public void StickSet(Vector2 stick) => Lines.Add($"stick {stick.X} {stick.Y}");

        public void PointerSet(Vector2 position) => Lines.Add($"point {position.X} {position.Y}");
    }

    [Fact]
    public void A_listener_hears_every_raw_event_in_the_order_queued_and_nothing_once_it_is_gone()
    {
        var input = new InputState();
        var heard = new Heard();
        input.Listener = heard;
        input.SetPointer(new Vector2(5, 6));
        // One tap is heard as two events, a press and a release at the same position.
        input.Tap(1, new Vector2(10, 20));
        input.PressKey(Key.Space);
        input.Press(0, new Vector2(1, 2));
        input.Move(0, new Vector2(3, 4));
        input.Cancel(0);
        input.PressPad(PadButton.Start);
        // The stick is heard as it will be read.
        input.SetPadStick(new Vector2(2f, -0.5f));
        // Removed before the second tap and before Sample: the full list below shows that events
        // were passed on at once, and the absence of finger 2 that none arrive afterwards.
        input.Listener = null;
        input.Tap(2, new Vector2(7, 7));
        input.Sample();

        Assert.Equal(
            ["point 5 6", "press 1 10 20", "release 1 10 20", "key Space", "press 0 1 2", "move 0 3 4", "cancel 0", "pad Start", "stick 1 -0.5"],
            heard.Lines);
    }
}
