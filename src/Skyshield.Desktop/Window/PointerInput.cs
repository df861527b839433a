using System.Numerics;
using Raylib_cs;
using Skyshield.Engine.Input;

namespace Skyshield.Desktop.Window;

/// <summary>
/// The mouse as a touch screen: the left button is finger 0 with its phases, the pointer is the
/// mouse position, Escape is the Back key.
/// </summary>
public sealed class PointerInput
{
    private Vector2 last;
    private bool down;

    public void Feed(InputState input)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        input.SetPointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !down)
        {
            input.Press(0, mouse);
            down = true;
        }
        else if (down && mouse != last)
        {
            input.Move(0, mouse);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && down)
        {
            input.Release(0, mouse);
            down = false;
        }
        last = mouse;

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            input.PressKey(Key.Back);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) && !AltHeld())
            input.PressKey(Key.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
            input.PressKey(Key.Space);
    }

    /// <summary>F11 and Alt+Enter switch between a window and the whole screen.</summary>
    public static bool FullscreenToggleAsked() =>
        Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && AltHeld());

    private static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
}
