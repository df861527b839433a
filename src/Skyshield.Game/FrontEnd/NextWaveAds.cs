using Skyshield.Engine.Objects;
using Skyshield.Engine.Timing;

namespace Skyshield.Game.FrontEnd;

/// <summary>A one-second pause for a caller that wants to wait before an ad between waves.</summary>
public sealed class NextWaveAds : Component
{
    public IEnumerator<Wait> callNextWaveAds()
    {
        yield return Wait.ForSeconds(1f);
    }
}
