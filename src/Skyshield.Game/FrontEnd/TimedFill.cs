using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.FrontEnd;

/// <summary>Fills a bar over a fixed time after the scene loads: the splash's way of saying it is on its way.</summary>
public sealed class TimedFill : Component
{
    public UiSlider slider = null!;
    public float seconds = 10f;

    protected override void OnFrame() => slider.Value = seconds <= 0f ? 1f : Time.TimeSinceSceneLoad / seconds;
}
