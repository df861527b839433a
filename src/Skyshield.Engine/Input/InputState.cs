using System.Numerics;

namespace Skyshield.Engine.Input;

/// <summary>
/// Input as the game sees it: sampled once at the start of a frame and frozen for the rest of it.
/// Platforms (the window, a script, a test) feed raw events; a finger changes phase at most once
/// per frame, so a press and release queued together become a touch that begins in one frame
/// and ends in the next. Each finger's events keep their order, and a finger that has to wait
/// holds back only its own later events: not another finger's, nor the keys.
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

    private enum EventKind : byte { Press, Move, Release, Cancel, Key, Pad }

    private readonly struct InputEvent
    {
        public InputEvent(EventKind kind, int finger, Vector2 position, Key key, long order)
        {
            Kind = kind;
            Finger = finger;
            Position = position;
            Key = key;
            Order = order;
        }

        public EventKind Kind { get; }
        public int Finger { get; }
        public Vector2 Position { get; }
        public Key Key { get; }

        /// <summary>When it was queued, across all lanes: a frame applies its events in this order.</summary>
        public long Order { get; }
    }

    /// <summary>The events still to apply for one finger (or for the keys), oldest first.</summary>
    private sealed class Lane
    {
        public readonly Queue<InputEvent> Events = new();
    }

    private readonly List<Finger> fingers = new();

    // Only fingers with events waiting have a lane, so a frame visits no idle finger; emptied
    // lanes are kept for reuse. A frame never walks the whole backlog: a burst queued on one
    // finger costs each frame only the events that frame takes from it.
    private readonly Dictionary<int, Lane> fingerLanes = new();
    // The dictionary makes its view of the lanes on first use; taken here, the first frame allocates nothing either.
    private readonly Dictionary<int, Lane>.ValueCollection waitingLanes;
    private readonly Stack<Lane> spareLanes = new();
    private readonly Lane keyLane = new();
    private readonly PriorityQueue<Lane, long> due = new();
    private long queued;

    private readonly bool[] keysPressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] padPressed = new bool[Enum.GetValues<PadButton>().Length];
    private Vector2 queuedPointer;
    private Vector2 lastQueuedPointer = new(float.NaN, float.NaN);
    private bool pointerQueued;
    private bool pointerMovedQueued;
    private Vector2 queuedStick;
    private bool stepTaken;

    public InputState() => waitingLanes = fingerLanes.Values;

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

    /// <summary>Escape on the keyboard, B on a gamepad.</summary>
    public bool BackPressed => IsKeyPressed(Key.Back) || IsPadPressed(PadButton.B);

    /// <summary>True in a frame in which this gamepad button went down.</summary>
    public bool IsPadPressed(PadButton button) => padPressed[(int)button];

    /// <summary>The gamepad's left stick this frame, each axis -1 to 1, y down; zero without a pad.</summary>
    public Vector2 PadStick { get; private set; }

    /// <summary>True in a frame in which the platform's pointer (the mouse) moved to a new place.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>Whether a finger with this id is down after this frame's events.</summary>
    public bool IsFingerDown(int fingerId)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == fingerId)
                return fingers[i].Phase != TouchPhase.Ended && fingers[i].Phase != TouchPhase.Canceled;
        return false;
    }

    /// <summary>
    /// Hears every raw event as it is queued. The desktop sets it while it feeds a frame from
    /// outside (the window, a script, the bot) and clears it before the frame runs, so a replay
    /// keeps what the run was given and not the taps the game makes itself.
    /// </summary>
    public IInputListener? Listener { get; set; }

    // ---- raw events, applied at the next sample

    public void Press(int finger, Vector2 position)
    {
        Listener?.Pressed(finger, position);
        Enqueue(EventKind.Press, finger, position);
    }

    public void Move(int finger, Vector2 position)
    {
        Listener?.Moved(finger, position);
        Enqueue(EventKind.Move, finger, position);
    }

    public void Release(int finger, Vector2 position)
    {
        Listener?.Released(finger, position);
        Enqueue(EventKind.Release, finger, position);
    }

    public void Cancel(int finger)
    {
        Listener?.Canceled(finger);
        Enqueue(EventKind.Cancel, finger, default);
    }

    /// <summary>A tap: begins in the next frame, ends in the one after.</summary>
    public void Tap(int finger, Vector2 position)
    {
        Press(finger, position);
        Release(finger, position);
    }

    public void PressKey(Key key)
    {
        Listener?.KeyPressed(key);
        keyLane.Events.Enqueue(new InputEvent(EventKind.Key, 0, default, key, queued++));
    }

    /// <summary>A gamepad button went down; it reads as pressed for one frame, in order with the keys.</summary>
    public void PressPad(PadButton button)
    {
        Listener?.PadPressed(button);
        keyLane.Events.Enqueue(new InputEvent(EventKind.Pad, (int)button, default, default, queued++));
    }

    /// <summary>Where the gamepad's left stick stands now (each axis -1 to 1, y down); it holds until set again.</summary>
    public void SetPadStick(Vector2 stick)
    {
        queuedStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
        Listener?.StickSet(queuedStick);
    }

    private void Enqueue(EventKind kind, int finger, Vector2 position)
    {
        if (!fingerLanes.TryGetValue(finger, out Lane? lane))
        {
            lane = spareLanes.Count > 0 ? spareLanes.Pop() : new Lane();
            fingerLanes.Add(finger, lane);
        }
        lane.Events.Enqueue(new InputEvent(kind, finger, position, default, queued++));
    }

    /// <summary>A pointer that moves without a touch (the mouse hovering).</summary>
    public void SetPointer(Vector2 position)
    {
        Listener?.PointerSet(position);
        queuedPointer = position;
        pointerQueued = true;
        pointerMovedQueued |= position != lastQueuedPointer && !float.IsNaN(lastQueuedPointer.X);
        lastQueuedPointer = position;
    }

    /// <summary>Freezes this frame's input from the events queued since the last sample.</summary>
    internal void Sample()
    {
        PrimaryPointerReleased = false;
        PrimaryPointerPressed = false;
        Array.Clear(keysPressed);
        Array.Clear(padPressed);
        stepTaken = false;
        PointerMoved = pointerMovedQueued;
        pointerMovedQueued = false;
        PadStick = queuedStick;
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

        // Merge the lanes' heads by the order they were queued in, so the pointer position and
        // the order of new touches come out as if one queue had been read front to back.
        due.Clear();
        foreach (Lane lane in waitingLanes)
            due.Enqueue(lane, lane.Events.Peek().Order);
        if (keyLane.Events.Count > 0)
            due.Enqueue(keyLane, keyLane.Events.Peek().Order);
        while (due.TryDequeue(out Lane? lane, out _))
        {
            InputEvent e = lane.Events.Peek();
            // Keep order: once one of a finger's events waits for the next frame, its later ones wait too.
            if (!Apply(e))
                continue;
            lane.Events.Dequeue();
            if (lane.Events.Count > 0)
                due.Enqueue(lane, lane.Events.Peek().Order);
            else if (lane != keyLane)
            {
                fingerLanes.Remove(e.Finger);
                spareLanes.Push(lane);
            }
        }
    }

    private bool Apply(InputEvent e)
    {
        if (e.Kind is EventKind.Key or EventKind.Pad)
        {
            // Presses queued together still count one by one: the same key again, or a second
            // step through a menu (an arrow, Enter, the d-pad, A), waits for the next frame, and
            // the keys after it wait too.
            bool step = e.Kind == EventKind.Key ? e.Key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter
                : (PadButton)e.Finger is PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right or PadButton.A;
            ref bool pressed = ref e.Kind == EventKind.Key ? ref keysPressed[(int)e.Key] : ref padPressed[e.Finger];
            if (pressed || (step && stepTaken))
                return false;
            pressed = true;
            stepTaken |= step;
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
