using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Timing;

internal enum WaitKind : byte
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Routine,
}

/// <summary>What a routine waits for before it goes on. A value type: yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Routine? other)
    {
        Kind = kind;
        Seconds = seconds;
        Other = other;
    }

    internal WaitKind Kind { get; }
    internal float Seconds { get; }
    internal Routine? Other { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many seconds of scaled time: stands still while the time scale is 0.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.ScaledSeconds, seconds, null);

    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume once another routine has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine);
}

/// <summary>A running routine: the handle that stops it.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Body { get; }

    public bool IsRunning { get; private set; } = true;

    internal Wait Waiting { get; set; }

    internal double ResumeAt { get; set; }

    internal long YieldedOnFrame { get; set; }

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Body.Dispose();
    }
}
