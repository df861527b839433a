using Skyshield.Engine.Timing;

namespace Skyshield.Desktop.Replays;

/// <summary>
/// The window's real clock, read once a frame and held in whole microseconds: the time a frame
/// runs on is then exactly the one its replay line says.
/// </summary>
public sealed class MicrosecondClock(IClock inner) : IClock
{
    private long micros;

    public double Now => micros / 1_000_000.0;

    /// <summary>
    /// Reads the real clock for the frame about to run. Every frame is at least a microsecond on
    /// from the last, so no two frames share a time and no input can land a frame early.
    /// </summary>
    public void Tick() => micros = Math.Max(micros + 1, (long)Math.Round(inner.Now * 1_000_000.0));
}

/// <summary>The clock of a replay made on the real clock: each frame takes the time its frame line gives.</summary>
public sealed class ReplayClock : IClock
{
    private readonly double[] times;
    private int next;

    public ReplayClock(InputScript script)
    {
        var list = new List<double>();
        foreach (ScriptCommand c in script.Commands)
            if (c.Kind == ScriptCommandKind.Frame)
                list.Add(c.Time);
        times = [.. list];
    }

    public double Now { get; private set; }

    /// <summary>Steps to the next kept frame; false once there is none.</summary>
    public bool Tick()
    {
        if (next >= times.Length)
            return false;
        Now = times[next++];
        return true;
    }
}
