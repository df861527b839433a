namespace Skyshield.Desktop.Window;

/// <summary>What Auto made of one sample of play.</summary>
/// <param name="Step">The step drawn from now on (0 is the finest).</param>
/// <param name="Dropped">The sample was too slow, so the step went down by one.</param>
/// <param name="MeanFrameMs">Mean frame time over the sample.</param>
/// <param name="LateShare">Share of the sample's frames that came late.</param>
public readonly record struct QualityJudgement(int Step, bool Dropped, double MeanFrameMs, double LateShare);

/// <summary>
/// Auto's judge, fed one frame time at a time. It takes samples of a couple of seconds of play
/// and steps the quality down whenever a sample shows the display's rate is not held. It never
/// steps back up: a cheaper step always looks fast, and going up again on that would bring the
/// slow frames back, over and over.
/// </summary>
public sealed class AutoQuality
{
    /// <summary>Frames right after play starts or the step changes carry one-off costs (new targets, shaders, a loaded scene).</summary>
    public const double WarmUpSeconds = 1.0;

    public const double SampleSeconds = 2.0;

    /// <summary>A frame is late once it takes this much longer than the display's frame.</summary>
    public const double LateFactor = 1.1;

    /// <summary>
    /// A sample with at least this share of late frames does not hold the rate (one in ten late is
    /// already a visible stutter at 60 a second); fewer are hitches.
    /// </summary>
    public const double DropShare = 0.1;

    private readonly double budget;
    private readonly int lowest;
    private double warmedUp, sampled, summed;
    private int frames, late;

    /// <param name="displayRate">Frames a second the display shows (the window's frame cap).</param>
    /// <param name="steps">How many steps there are, finest first.</param>
    public AutoQuality(double displayRate, int steps)
    {
        if (!(displayRate > 0) || double.IsInfinity(displayRate))
            throw new ArgumentOutOfRangeException(nameof(displayRate), "A display rate must be a positive number.");
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        budget = 1.0 / displayRate;
        lowest = steps - 1;
    }

    public int Step { get; private set; }

    /// <summary>Nothing left to judge: the cheapest step is reached.</summary>
    public bool Done => Step == lowest;

    /// <summary>
    /// One frame: its time in real seconds, and whether it was play (a mission running, in focus,
    /// at an unchanged size). Anything else breaks the sample off, and play starts a fresh one.
    /// Returns the judgement when a sample ends.
    /// </summary>
    public QualityJudgement? Observe(double frameSeconds, bool playing)
    {
        if (!playing || Done)
        {
            Restart();
            return null;
        }
        if (warmedUp < WarmUpSeconds)
        {
            warmedUp += frameSeconds;
            return null;
        }
        sampled += frameSeconds;
        summed += frameSeconds;
        frames++;
        if (frameSeconds > budget * LateFactor)
            late++;
        if (sampled < SampleSeconds)
            return null;

        double share = late / (double)frames;
        var judgement = new QualityJudgement(Step, false, summed / frames * 1000.0, share);
        if (share >= DropShare)
        {
            Step++;
            judgement = judgement with { Step = Step, Dropped = true };
        }
        Restart();
        // A step that held keeps being watched, without a new warm-up: later waves are busier.
        if (!judgement.Dropped)
            warmedUp = WarmUpSeconds;
        return judgement;
    }

    private void Restart()
    {
        warmedUp = sampled = summed = 0;
        frames = late = 0;
    }
}
