using System.Numerics;
using Skyshield.Engine.Input;

namespace Skyshield.Desktop;

public enum ScriptCommandKind
{
    /// <summary>A touch that begins in one frame and ends in the next.</summary>
    Tap,
    Press,
    Move,
    Release,

    /// <summary>A tap on the centre of the active UI element with the named object.</summary>
    Click,
    Key,
    Quit,

    /// <summary>A finger's touch broken off (the system took it), not lifted.</summary>
    Cancel,

    /// <summary>The pointer over the window without a touch (the mouse hovering).</summary>
    Point,

    /// <summary>A gamepad button going down.</summary>
    Pad,

    /// <summary>Where the gamepad's left stick stands from now on, each axis -1 to 1.</summary>
    Stick,

    /// <summary>The window gained or lost the player.</summary>
    Focus,

    /// <summary>The window took a new size (in Position, whole pixels): the game lays out and aims by it from then on.</summary>
    Size,

    /// <summary>One frame of a run on the real clock, at its time: a replay's clock steps through these.</summary>
    Frame,
}

public enum ScriptKey
{
    /// <summary>Not a key command.</summary>
    None,

    /// <summary>The Back key, which is Escape on a keyboard.</summary>
    Back,
    Enter,
    F11,
    Space,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// One scripted input. A single value type for every verb keeps a long script to one array;
/// fields a verb does not use keep their defaults.
/// </summary>
/// <param name="Line">1-based source line, for messages while playing back.</param>
/// <param name="Time">Real seconds since start.</param>
/// <param name="Position">Window pixels from the top left (pointer verbs).</param>
/// <param name="Finger">Touch id (pointer verbs).</param>
/// <param name="Target">Object name (<see cref="ScriptCommandKind.Click"/>).</param>
/// <param name="Key">Key (<see cref="ScriptCommandKind.Key"/>).</param>
/// <param name="Pad">Gamepad button (<see cref="ScriptCommandKind.Pad"/>).</param>
/// <param name="On">Focus gained rather than lost (<see cref="ScriptCommandKind.Focus"/>).</param>
public readonly record struct ScriptCommand(
    int Line,
    double Time,
    ScriptCommandKind Kind,
    Vector2 Position = default,
    int Finger = 0,
    string? Target = null,
    ScriptKey Key = ScriptKey.None,
    PadButton Pad = PadButton.A,
    bool On = false)
{
    public static ScriptCommand Tap(int line, double time, Vector2 position, int finger = 0) =>
        new(line, time, ScriptCommandKind.Tap, position, finger);

    public static ScriptCommand Press(int line, double time, Vector2 position, int finger = 0) =>
        new(line, time, ScriptCommandKind.Press, position, finger);

    public static ScriptCommand Move(int line, double time, Vector2 position, int finger = 0) =>
        new(line, time, ScriptCommandKind.Move, position, finger);

    public static ScriptCommand Release(int line, double time, Vector2 position, int finger = 0) =>
        new(line, time, ScriptCommandKind.Release, position, finger);

    public static ScriptCommand Click(int line, double time, string target) =>
        new(line, time, ScriptCommandKind.Click, Target: target);

    public static ScriptCommand KeyPress(int line, double time, ScriptKey key) =>
        new(line, time, ScriptCommandKind.Key, Key: key);

    public static ScriptCommand Quit(int line, double time) =>
        new(line, time, ScriptCommandKind.Quit);
}
