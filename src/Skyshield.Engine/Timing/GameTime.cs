namespace Skyshield.Engine.Timing;

/// <summary>
/// The frame's times. Real time comes from the host's clock; scaled time advances by the clamped
/// real delta times the time scale, the one global pause.
/// </summary>
public sealed class GameTime
{
    /// <summary>A stall longer than this (a breakpoint, a dragged window) counts as this much.</summary>
    public const double MaxFrameDelta = 0.25;

    private float timeScale = 1f;
    private double realDelta;
    private double scaledDelta;
    private double gameTime;
    private double sceneLoadedAt;
    private double realTime;
    private double lastClock = double.NaN;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value))
                return;
            timeScale = Math.Max(0f, value);
        }
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : (float)scaledDelta;

    public float UnscaledDeltaTime => (float)realDelta;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the host started.</summary>
    public float Time => (float)gameTime;

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public float TimeSinceSceneLoad => (float)(gameTime - sceneLoadedAt);

    /// <summary>Real seconds since the host started, unclamped and unscaled.</summary>
    public float RealTime => (float)realTime;

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double GameTimeExact => gameTime;

    /// <summary>Real seconds since the host started, at full precision, for drivers that plan ahead.</summary>
    public double RealTimeSeconds => realTime;

    internal double ScaledDeltaExact => scaledDelta;

    internal void Advance(double clockNow)
    {
        double raw = double.IsNaN(lastClock) ? 0 : Math.Max(0, clockNow - lastClock);
        lastClock = clockNow;
        realTime += raw;
        realDelta = Math.Min(raw, MaxFrameDelta);
        scaledDelta = realDelta * timeScale;
        gameTime += scaledDelta;
        FrameCount++;
    }

    /// <summary>The first frame's delta comes from the first reading, not from process start.</summary>
    internal void Prime(double clockNow) => lastClock = clockNow;

    internal void MarkSceneLoaded() => sceneLoadedAt = gameTime;
}
