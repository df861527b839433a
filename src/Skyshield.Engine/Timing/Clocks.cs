using System.Diagnostics;

namespace Skyshield.Engine.Timing;

/// <summary>The one source of real time a host reads, once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>
/// A clock that only moves when told. Frame steps are counted, not summed, so sixty steps at
/// 60 fps are exactly one second and real-time waits end on a predictable frame.
/// </summary>
public sealed class ManualClock : IClock
{
    private double baseSeconds;
    private long frames;

    public ManualClock(double framesPerSecond = 60)
    {
        if (!(framesPerSecond > 0) || double.IsInfinity(framesPerSecond))
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "A frame rate must be a positive number.");
        FramesPerSecond = framesPerSecond;
    }

    public double FramesPerSecond { get; }

    public double Now => baseSeconds + frames / FramesPerSecond;

    public void StepFrame() => frames++;

    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        baseSeconds += seconds;
    }
}

/// <summary>
/// The machine's monotonic clock, for the real window. It can be held (a minimised window), so
/// the time spent away never reaches the game, not even its real-time waits.
/// </summary>
public sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();
    private long heldAt = -1;
    private long heldTotal;

    public double Now => ((heldAt >= 0 ? heldAt : Stopwatch.GetTimestamp()) - start - heldTotal) / (double)Stopwatch.Frequency;

    public bool IsHeld => heldAt >= 0;

    public void Hold()
    {
        if (heldAt < 0)
            heldAt = Stopwatch.GetTimestamp();
    }

    public void Release()
    {
        if (heldAt < 0)
            return;
        heldTotal += Stopwatch.GetTimestamp() - heldAt;
        heldAt = -1;
    }
}
