using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Mission;

/// <summary>
/// The desktop's habits in a mission: Escape (or a gamepad's Start or B) pauses and resumes, Space
/// fires at the pointer, and the game pauses itself when the window loses the player. All of it goes through the manager's
/// own pause and resume and through the input, so their rules run unchanged.
/// </summary>
public sealed class MissionKeys : Component
{
    /// <summary>The finger a Space shot taps with; the mouse is finger 0 and scripts use low numbers.</summary>
    public const int SpaceFinger = 90;

    public MissionManager gm = null!;

    private int focusLossesSeen;

    protected override void OnFirstFrame() => focusLossesSeen = Host.App.FocusLosses;

    protected override void OnFrame()
    {
        InputState input = Host.Input;
        bool lost = !Host.App.HasFocus || Host.App.FocusLosses != focusLossesSeen;
        focusLossesSeen = Host.App.FocusLosses;
        bool back = input.BackPressed || input.IsPadPressed(PadButton.Start);

        if (gm.HUD.ActiveSelf)
        {
            if (lost || back)
                gm.pause();
            else if (input.IsKeyPressed(Key.Space) && !input.IsFingerDown(SpaceFinger))
                input.Tap(SpaceFinger, input.PointerPosition);
        }
        else if (back && gm.pauseDailog.ActiveSelf)
        {
            gm.resume();
        }
    }
}
