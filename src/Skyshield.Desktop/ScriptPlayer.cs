/*
 * Turns a parsed script's timed commands into calls on a host's input, focus and screen size. The
 * caller passes the current time to Feed once per frame, before the frame runs; a cursor kept
 * between calls resumes where the last one stopped. Commands go out in list order, so one that is
 * not yet due holds back those behind it. A quit command only raises QuitReached, which the caller
 * must check to end the run.
 */
using Skyshield.Engine;
using Skyshield.Engine.Input;

namespace Skyshield.Desktop;

/// <summary>
/// Plays an input script into a host: before each frame, every command whose time has come is
/// fed to the input, which the frame then samples. Works on any clock, manual or real.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly InputScript script;
    private readonly TextWriter diagnostics;
    /// <summary>
    /// Index of the first command not yet fed; it only grows, so one instance plays its script
    /// once.
    /// </summary>
    private int next;

    public ScriptPlayer(InputScript script, TextWriter diagnostics)
    {
        this.script = script;
        this.diagnostics = diagnostics;
    }

    public bool QuitReached { get; private set; }

    /// <summary>Feeds the commands due by <paramref name="now"/> (real seconds since start).</summary>
    public void Feed(GameHost host, double now)
    {
        var commands = script.Commands;
        // The tolerance absorbs rounding in summed frame times: a command at 0.1 is still fed when
        // now is 0.0999999999, not a frame late. After a long frame, several commands go out in
        // one call.
        while (next < commands.Length && commands[next].Time <= now + 1e-9)
        {
            ScriptCommand c = commands[next++];
            InputState input = host.Input;
            switch (c.Kind)
            {
                case ScriptCommandKind.Tap:
                    input.Tap(c.Finger, c.Position);
                    break;
                case ScriptCommandKind.Press:
                    input.Press(c.Finger, c.Position);
                    break;
                case ScriptCommandKind.Move:
                    input.Move(c.Finger, c.Position);
                    break;
                case ScriptCommandKind.Release:
                    input.Release(c.Finger, c.Position);
                    break;
                case ScriptCommandKind.Click:
                    // Looked up when the click falls due, so the tap lands on the element's centre
                    // at the current screen size, including one set earlier in this same call. A
                    // missing name is reported and the script goes on.
                    var element = host.Ui.FindElement(c.Target!);
                    if (element is null)
                        diagnostics.WriteLine($"{script.FileName}:{c.Line}: there is no active UI element named '{InputScript.Preview(c.Target!)}' at {now:0.###} s; the click was skipped.");
                    else
                        input.Tap(0, element.ScreenRect(host.ScreenSize).Center);
                    break;
                case ScriptCommandKind.Key:
                    input.PressKey(c.Key switch
                    {
                        ScriptKey.Enter => Key.Enter,
                        ScriptKey.F11 => Key.F11,
                        ScriptKey.Space => Key.Space,
                        ScriptKey.Up => Key.Up,
                        ScriptKey.Down => Key.Down,
                        ScriptKey.Left => Key.Left,
                        ScriptKey.Right => Key.Right,
                        _ => Key.Back,
                    });
                    break;
                case ScriptCommandKind.Cancel:
                    input.Cancel(c.Finger);
                    break;
                case ScriptCommandKind.Point:
                    input.SetPointer(c.Position);
                    break;
                case ScriptCommandKind.Pad:
                    input.PressPad(c.Pad);
                    break;
                case ScriptCommandKind.Stick:
                    input.SetPadStick(c.Position);
                    break;
                case ScriptCommandKind.Focus:
                    host.App.HasFocus = c.On;
                    break;
                case ScriptCommandKind.Size:
                    // Position carries width and height here, not a point.
                    host.ScreenSize = c.Position;
                    break;
                case ScriptCommandKind.Frame:
                    // Only a replay's clock reads these.
                    break;
                case ScriptCommandKind.Quit:
                    QuitReached = true;
                    // Leaves later commands unfed, even those already due; the cursor is past the
                    // quit, so another call would carry on with them.
                    return;
            }
        }
    }
}
