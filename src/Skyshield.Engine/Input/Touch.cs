using System.Numerics;

namespace Skyshield.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in one frame. Positions are window pixels from the top left.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition)
    {
        FingerId = fingerId;
        Phase = phase;
        Position = position;
        DeltaPosition = deltaPosition;
    }

    public int FingerId { get; }
    public TouchPhase Phase { get; }
    public Vector2 Position { get; }
    public Vector2 DeltaPosition { get; }
}

public enum Key
{
    Back,
    Enter,
    Space,
    F11,
    F12,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>The buttons of a gamepad the game listens to; A is the lower face button, B the right one.</summary>
public enum PadButton
{
    A,
    B,
    Start,
    Up,
    Down,
    Left,
    Right,
}
