using System.Globalization;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// The health bar's number and colour: the healthy shade while the pool is above half, the middle
/// one below half, the low one below a quarter, with a warning the moment it turns low. The
/// shades are scene data (the chosen palette); the defaults are green, amber and red.
/// </summary>
public sealed class HealthBarLook : Component
{
    public static readonly Rgba Healthy = new(90, 220, 120);
    public static readonly Rgba Amber = new(255, 180, 40);
    public static readonly Rgba Low = new(235, 60, 50);

    public UiSlider? slider;
    public UiText? label;
    public Rgba healthy = Healthy;
    public Rgba middle = Amber;
    public Rgba low = Low;

    private int shown = int.MinValue;

    /// <summary>0 above half the bar, 1 above a quarter, 2 at or below it.</summary>
    public static int Band(float share) => share > 0.5f ? 0 : share > 0.25f ? 1 : 2;

    protected override void OnFrame()
    {
        int hp = Math.Max(0, DamageManagerCity.HP);
        if (hp == shown || !slider.IsAlive())
            return;
        float max = slider!.MaxValue;
        int band = Band(hp / max);
        bool wasLow = shown != int.MinValue && Band(shown / max) == 2;
        slider.Fill = band == 0 ? healthy : band == 1 ? middle : low;
        if (!wasLow && hp > 0 && band == 2 && shown != int.MinValue)
            Host.Audio.PlayOneShot(Clips.LowPool, 0.8f);
        shown = hp;
        if (label.IsAlive())
        {
            Span<char> chars = stackalloc char[12];
            hp.TryFormat(chars, out int n, default, CultureInfo.InvariantCulture);
            label!.SetText(chars[..n]);
        }
    }
}
