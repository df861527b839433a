using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// The health pool that every defended target shares, and its bar. Missions refill the pool to
/// <see cref="FullHP"/> and each strike takes 200; it is never clamped, so game over tests for 0 or less.
/// </summary>
public sealed class DamageManagerCity : Component
{
    /// <summary>What a mission fills the pool to, at its start and at each wave's.</summary>
    public const int FullHP = 2000;

    public static int HP = 4000;

    public UiSlider? slider;

    protected override void OnFrame()
    {
        if (slider.IsAlive())
            slider!.Value = HP;
    }
}
