using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Player;

/// <summary>The banner between two waves names the one about to start: "Wave 2 of 5".</summary>
public sealed class NextWaveBanner : Component
{
    public MissionManager? manager;
    public UiText? label;

    // Written in place: the banner comes up mid-play, between two waves.
    protected override void OnEnabled()
    {
        if (manager.IsAlive() && label.IsAlive() && manager!.Endless)
            label!.SetText($"Wave {manager.CurrentWave}");
        else if (manager.IsAlive() && label.IsAlive())
            label!.SetText($"Wave {Math.Min(manager!.CurrentWave, manager.totalWaves)} of {manager.totalWaves}");
    }
}
