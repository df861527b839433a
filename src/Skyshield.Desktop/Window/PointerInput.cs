using System.Numerics;
using Raylib_cs;
using Skyshield.Engine.Input;

namespace Skyshield.Desktop.Window;

/// <summary>
/// The mouse as a touch screen: the left button is finger 0 with its phases, the pointer is the
/// mouse position, Escape is the Back key, the arrows walk the menus; the first gamepad's left
/// stick, face buttons, Start and d-pad go in as the pad. Every press counts, also one released before the next
/// frame: the engine shows it as a touch that begins in one frame and ends in the next, and two
/// such clicks between frames are two taps.
/// </summary>
public sealed class PointerInput : IDisposable
{
    private readonly RawButtons? raw;
    private readonly List<bool> changes = new();
    private Vector2 last;
    private bool down;

    /// <param name="raw">Where the button's every change comes from; without it, the window library's state at each frame.</param>
    public PointerInput(RawButtons? raw = null) => this.raw = raw;

    public void Feed(InputState input)
    {
        changes.Clear();
        if (raw is not null)
        {
            raw.Read(changes);
        }
        else
        {
            // The library's state at each poll: a press and release between two polls never shows here.
            bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (released && down)
                changes.Add(false);
            if (pressed)
                changes.Add(true);
            if (released && !down)
                changes.Add(false);
        }
        // Raw changes come whatever window the pointer is over: a press counts only over ours.
        Apply(input, Raylib.GetMousePosition(), changes, onWindow: raw is null || Raylib.IsCursorOnScreen());

        // Keys from the library's queue of presses: a quick press let go before the frame polls
        // never shows in the key's state, and walking a menu is a string of quick presses.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: input.PressKey(Key.Back); break;
                case KeyboardKey.Enter when !AltHeld(): input.PressKey(Key.Enter); break;
                case KeyboardKey.Space: input.PressKey(Key.Space); break;
                case KeyboardKey.Up: input.PressKey(Key.Up); break;
                case KeyboardKey.Down: input.PressKey(Key.Down); break;
                case KeyboardKey.Left: input.PressKey(Key.Left); break;
                case KeyboardKey.Right: input.PressKey(Key.Right); break;
            }
        }
        FeedPad(input);
    }

    // A is the lower face button, B the right one, whatever the pad prints on them.
    private static readonly (GamepadButton Raylib, PadButton Game)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    /// <summary>The first gamepad, when one is plugged in: its left stick and the buttons that went down.</summary>
    private static void FeedPad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            input.SetPadStick(Vector2.Zero);
            return;
        }
        input.SetPadStick(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        for (int i = 0; i < PadButtons.Length; i++)
            if (Raylib.IsGamepadButtonPressed(0, PadButtons[i].Raylib))
                input.PressPad(PadButtons[i].Game);
    }

    /// <summary>
    /// One frame's button changes (true for a press), oldest first, at the pointer's place. A
    /// release always ends a touch that is down, wherever the pointer went meanwhile.
    /// </summary>
    public void Apply(InputState input, Vector2 mouse, IReadOnlyList<bool> buttonChanges, bool onWindow = true)
    {
        input.SetPointer(mouse);
        if (down && mouse != last && (buttonChanges.Count == 0 || !buttonChanges[0]))
            input.Move(0, mouse);
        for (int i = 0; i < buttonChanges.Count; i++)
        {
            if (buttonChanges[i] && !down && onWindow)
            {
                input.Press(0, mouse);
                down = true;
            }
            else if (!buttonChanges[i] && down)
            {
                input.Release(0, mouse);
                down = false;
            }
        }
        last = mouse;
    }

    /// <summary>While the window is minimised: its presses were not meant for the game, but a release still lifts the finger.</summary>
    public void FeedMinimised(InputState input)
    {
        changes.Clear();
        raw?.Read(changes);
        Apply(input, last, changes, onWindow: false);
    }

    /// <summary>F11 and Alt+Enter switch between a window and the whole screen.</summary>
    public static bool FullscreenToggleAsked() =>
        Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && AltHeld());

    public void Dispose() => raw?.Dispose();

    private static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
}
