using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Mission;

/// <summary>
/// A gamepad in a mission: the left stick moves a crosshair over the play field and A taps where
/// it stands, so a shot takes the very path a tap there takes. The crosshair shows once the pad is
/// used and goes again when the mouse is; it moves in real time, so it also aims while the
/// tutorial holds the game still.
/// </summary>
public sealed class PadCrosshair : Component
{
    /// <summary>The finger an A shot taps with, beside the Space key's.</summary>
    public const int PadFinger = 91;

    /// <summary>A stick this close to its middle counts as let go: worn sticks never rest at zero.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Reference pixels a second at full tilt: across the screen in about a second and a half.</summary>
    public const float Speed = 900f;

    public MissionManager gm = null!;
    public UiImage mark = null!;

    private bool shown;
    private bool placed;
    private bool hudWasUp;

    /// <summary>Where a shot would burst, in window pixels.</summary>
    public Vector2 Position { get; private set; }

    public bool Shown => shown;

    protected override void OnFrame()
    {
        InputState input = Host.Input;
        Vector2 screen = Host.ScreenSize;
        if (input.PointerMoved || MouseTouchBegan(input))
            shown = false;
        Vector2 stick = WithDeadZone(input.PadStick);
        // The A that pressed Resume (or Start) on a panel brings the HUD back in this frame: it is no shot.
        bool hudUp = gm.HUD.ActiveSelf;
        bool fire = input.IsPadPressed(PadButton.A) && hudWasUp;
        hudWasUp = hudUp;
        if (hudUp && (stick != Vector2.Zero || fire))
        {
            if (!placed)
                Position = screen / 2f;
            placed = true;
            if (!shown)
            {
                // The first touch of the pad shows where a shot would go; it does not fire blind.
                shown = true;
                fire = false;
            }
            Position += stick * (Speed * UiLayout.Scale(screen) * Time.UnscaledDeltaTime);
        }
        Position = Vector2.Clamp(Position, Vector2.Zero, screen);
        if (shown && fire && !input.IsFingerDown(PadFinger))
            input.Tap(PadFinger, Position);

        bool visible = shown && hudUp;
        if (mark.Object.ActiveSelf != visible)
            mark.Object.SetActive(visible);
        mark.Offset = Position / UiLayout.Scale(screen);
    }

    /// <summary>The stick past its dead zone, rescaled so the edge of the zone is a standstill and full tilt stays 1.</summary>
    public static Vector2 WithDeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (length <= DeadZone || float.IsNaN(length))
            return Vector2.Zero;
        float scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return stick / length * scaled;
    }

    private static bool MouseTouchBegan(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && t.FingerId != PadFinger && t.FingerId != MissionKeys.SpaceFinger)
                return true;
        }
        return false;
    }
}
