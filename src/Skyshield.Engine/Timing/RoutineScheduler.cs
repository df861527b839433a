using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Timing;

/// <summary>
/// Runs the host's routines. A started routine runs at once up to its first wait; afterwards it
/// resumes between frames, never twice in one frame.
/// </summary>
public sealed class RoutineScheduler
{
    // Waits compare against summed frame times; this keeps a 5 s wait from slipping a frame on rounding.
    private const double Slack = 1e-9;

    private readonly GameHost host;
    private readonly List<Routine> running = new();

    internal RoutineScheduler(GameHost host) => this.host = host;

    public int Count => running.Count;

    /// <summary>Routines started since the host began, those stopped at once included.</summary>
    public long StartedCount { get; private set; }

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        StartedCount++;
        var routine = new Routine(owner, body);
        // Routines live on active objects only, as deactivation would stop them anyway.
        if (owner.IsDestroyed || !owner.Object.ActiveInScene)
        {
            routine.Stop();
            return routine;
        }
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner)
                running[i].Stop();
    }

    internal void Resume()
    {
        GameTime time = host.Time;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = running[i];
            if (r.IsRunning && r.YieldedOnFrame < time.FrameCount && IsReady(r, time))
                Advance(r);
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
            if (running[i].IsRunning)
                running[w++] = running[i];
        running.RemoveRange(w, running.Count - w);
    }

    private static bool IsReady(Routine r, GameTime time) => r.Waiting.Kind switch
    {
        WaitKind.ScaledSeconds => time.GameTimeExact + Slack >= r.ResumeAt,
        WaitKind.RealSeconds => time.RealTimeSeconds + Slack >= r.ResumeAt,
        WaitKind.Routine => r.Waiting.Other is null || !r.Waiting.Other.IsRunning,
        _ => true,
    };

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (host.CatchComponentErrors)
        {
            host.ReportError(r.Owner, "a routine", e);
            more = false;
        }
        if (!r.IsRunning)
            return; // stopped from inside its own step
        if (!more)
        {
            r.Stop();
            return;
        }
        Wait w = r.Body.Current;
        r.Waiting = w;
        r.YieldedOnFrame = host.Time.FrameCount;
        r.ResumeAt = w.Kind switch
        {
            WaitKind.ScaledSeconds => host.Time.GameTimeExact + w.Seconds,
            WaitKind.RealSeconds => host.Time.RealTimeSeconds + w.Seconds,
            _ => 0,
        };
    }
}
