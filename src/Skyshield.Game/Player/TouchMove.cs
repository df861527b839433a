using System.Globalization;
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// Moves and turns its object while on-screen controls hold its flags, and shows the frame rate.
/// Steps are per frame by design, not per second: it moves faster at a higher frame rate.
/// </summary>
public sealed class TouchMove : Component
{
    private static readonly Vector3 Rise = new(0f, 10f, 0f);
    private static readonly Vector3 Push = new(0f, 0f, 30f);
    private static readonly Vector3 TurnLeft = new(0f, -2f, 0f);
    private static readonly Vector3 TurnRight = new(0f, 2f, 0f);

    public bool Moveup;
    public bool MoveDown;
    public bool left;
    public bool right;
    public bool forward;
    public bool back;
    public UiText? text;

    // Re-formatted only when the rate changes, so a steady frame rate allocates nothing.
    private float shownRate = float.NaN;
    private string shownText = "";

    protected override void OnFrame()
    {
        if (text.IsAlive())
        {
            float rate = 1f / Time.DeltaTime;
            if (!rate.Equals(shownRate))
            {
                shownRate = rate;
                shownText = rate.ToString(CultureInfo.InvariantCulture);
            }
            text!.Text = shownText;
        }

        if (Moveup)
            Transform.Translate(Rise);
        else if (MoveDown)
            Transform.Translate(-Rise);

        if (left)
            Transform.Rotate(TurnLeft);
        else if (right)
            Transform.Rotate(TurnRight);

        if (forward)
            Transform.Translate(Push);
        else if (back)
            Transform.Translate(-Push);
    }

    public void moveup(bool up) => Moveup = up;

    public void moveDown(bool up) => MoveDown = up;

    public void moveLeft(bool up) => left = up;

    public void moveRight(bool up) => right = up;

    public void moveForward(bool up) => forward = up;

    public void moveBack(bool up) => back = up;
}
