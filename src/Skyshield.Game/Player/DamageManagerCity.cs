using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// The health pool that every defended target shares, and its bar. Missions refill the pool to
/// 2000 and each strike takes 200; it is never clamped, so game over tests for 0 or less.
/// </summary>
public sealed class DamageManagerCity : Component
{
    public static int HP = 4000;

    public UiSlider? slider;

    protected override void OnFrame()
    {
        if (slider.IsAlive())
            slider!.Value = HP;
    }
}
