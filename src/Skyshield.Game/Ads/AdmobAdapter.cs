using Skyshield.Engine.Objects;

namespace Skyshield.Game.Ads;

/// <summary>What the three AdMob adapters share: the test switch taken from the live manager, and the published test ids.</summary>
public abstract class AdmobAdapter : Component
{
    public bool testMode = true;

    /// <summary>The line written at the start of the first frame, if any.</summary>
    protected virtual string? FirstFrameLine => null;

    protected abstract string TestId { get; }

    protected abstract string UnitId { get; set; }

    protected override void OnFirstFrame()
    {
        if (FirstFrameLine is { } line)
            Host.Log.Write(line);
        // The manager lives from the splash on; an adapter met without one keeps its own switch.
        if (AdsManager.Instance.IsAlive())
            testMode = AdsManager.Instance!.testMode;
        if (testMode || UnitId.Length == 0)
            UnitId = TestId;
    }
}
