using System.Numerics;

namespace Skyshield.Engine.Input;

/// <summary>
/// Input as the game sees it: sampled once at the start of a frame and frozen for the rest of it.
/// Platforms (the window, a script, a test) feed raw events; a finger changes phase at most once
/// per frame, so a press and release queued together become a touch that begins in one frame
/// and ends in the next.
/// </summary>
public sealed class InputState
{
    private struct Finger
    {
        public int Id;
        public TouchPhase Phase;
        public Vector2 Position;
        public Vector2 Delta;
        public bool ChangedThisFrame;
    }

    private enum EventKind : byte { Press, Move, Release, Cancel, Key }

    private readonly struct InputEvent
    {
        public InputEvent(EventKind kind, int finger, Vector2 position, Key key)
        {
            Kind = kind;
            Finger = finger;
            Position = position;
            Key = key;
        }

        public EventKind Kind { get; }
        public int Finger { get; }
        public Vector2 Position { get; }
        public Key Key { get; }
    }

    private readonly List<Finger> fingers = new();
    private readonly List<InputEvent> queue = new();
    private readonly List<InputEvent> carry = new();
    private readonly bool[] keysPressed = new bool[Enum.GetValues<Key>().Length];
    private Vector2 queuedPointer;
    private bool pointerQueued;

    public int TouchCount => fingers.Count;

    public Touch GetTouch(int index)
    {
        Finger f = fingers[index];
        return new Touch(f.Id, f.Phase, f.Position, f.Delta);
    }

    /// <summary>The last touch or mouse position on the screen.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True in a frame in which a touch (the mouse button, on the desktop) was lifted.</summary>
    public bool PrimaryPointerReleased { get; private set; }

    public bool PrimaryPointerPressed { get; private set; }

    public bool IsKeyPressed(Key key) => keysPressed[(int)key];

    public bool BackPressed => IsKeyPressed(Key.Back);

    /// <summary>Whether a finger with this id is down after this frame's events.</summary>
    public bool IsFingerDown(int fingerId)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == fingerId)
                return fingers[i].Phase != TouchPhase.Ended && fingers[i].Phase != TouchPhase.Canceled;
        return false;
    }

    // ---- raw events, applied at the next sample

    public void Press(int finger, Vector2 position) => queue.Add(new InputEvent(EventKind.Press, finger, position, default));

    public void Move(int finger, Vector2 position) => queue.Add(new InputEvent(EventKind.Move, finger, position, default));

    public void Release(int finger, Vector2 position) => queue.Add(new InputEvent(EventKind.Release, finger, position, default));

    public void Cancel(int finger) => queue.Add(new InputEvent(EventKind.Cancel, finger, default, default));

    /// <summary>A tap: begins in the next frame, ends in the one after.</summary>
    public void Tap(int finger, Vector2 position)
    {
        Press(finger, position);
        Release(finger, position);
    }

    public void PressKey(Key key) => queue.Add(new InputEvent(EventKind.Key, 0, default, key));

    /// <summary>A pointer that moves without a touch (the mouse hovering).</summary>
    public void SetPointer(Vector2 position)
    {
        queuedPointer = position;
        pointerQueued = true;
    }

    /// <summary>Freezes this frame's input from the events queued since the last sample.</summary>
    internal void Sample()
    {
        PrimaryPointerReleased = false;
        PrimaryPointerPressed = false;
        Array.Clear(keysPressed);
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            Finger f = fingers[i];
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingers.RemoveAt(i);
                continue;
            }
            f.Phase = TouchPhase.Stationary;
            f.Delta = Vector2.Zero;
            f.ChangedThisFrame = false;
            fingers[i] = f;
        }
        if (pointerQueued)
        {
            PointerPosition = queuedPointer;
            pointerQueued = false;
        }

        carry.Clear();
        bool deferRest = false;
        for (int i = 0; i < queue.Count; i++)
        {
            InputEvent e = queue[i];
            if (deferRest || !Apply(e))
            {
                // Keep order: once one event waits for the next frame, those after it wait too.
                deferRest = true;
                carry.Add(e);
            }
        }
        queue.Clear();
        queue.AddRange(carry);
    }

    private bool Apply(InputEvent e)
    {
        if (e.Kind == EventKind.Key)
        {
            keysPressed[(int)e.Key] = true;
            return true;
        }
        int at = IndexOf(e.Finger);
        switch (e.Kind)
        {
            case EventKind.Press:
                if (at >= 0)
                {
                    // Already down (or lifted this very frame): wait for the next frame.
                    if (fingers[at].Phase is TouchPhase.Ended or TouchPhase.Canceled || fingers[at].ChangedThisFrame)
                        return false;
                    return true; // a second press of a held finger means nothing
                }
                fingers.Add(new Finger { Id = e.Finger, Phase = TouchPhase.Began, Position = e.Position, ChangedThisFrame = true });
                PointerPosition = e.Position;
                PrimaryPointerPressed = true;
                return true;
            case EventKind.Move:
                if (at < 0)
                    return true;
                {
                    Finger f = fingers[at];
                    if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                        return false;
                    f.Delta += e.Position - f.Position;
                    f.Position = e.Position;
                    if (f.Phase == TouchPhase.Stationary && f.Delta != Vector2.Zero)
                        f.Phase = TouchPhase.Moved;
                    fingers[at] = f;
                    PointerPosition = e.Position;
                    return true;
                }
            case EventKind.Release:
            case EventKind.Cancel:
                if (at < 0)
                    return true;
                {
                    Finger f = fingers[at];
                    if (f.ChangedThisFrame)
                        return false; // began this frame: it ends in the next one
                    if (e.Kind == EventKind.Release)
                    {
                        f.Delta += e.Position - f.Position;
                        f.Position = e.Position;
                        f.Phase = TouchPhase.Ended;
                        PointerPosition = e.Position;
                        PrimaryPointerReleased = true;
                    }
                    else
                    {
                        f.Phase = TouchPhase.Canceled;
                    }
                    f.ChangedThisFrame = true;
                    fingers[at] = f;
                    return true;
                }
            default:
                return true;
        }
    }

    private int IndexOf(int finger)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == finger)
                return i;
        return -1;
    }
}
