using System.Globalization;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// The health bar's number and colour: green while the pool is healthy, amber below half, red
/// below a quarter, with a warning the moment it turns red.
/// </summary>
public sealed class HealthBarLook : Component
{
    public static readonly Rgba Healthy = new(90, 220, 120);
    public static readonly Rgba Amber = new(255, 180, 40);
    public static readonly Rgba Low = new(235, 60, 50);

    public UiSlider? slider;
    public UiText? label;

    private int shown = int.MinValue;

    public static Rgba ColorFor(float share) => share > 0.5f ? Healthy : share > 0.25f ? Amber : Low;

    protected override void OnFrame()
    {
        int hp = Math.Max(0, DamageManagerCity.HP);
        if (hp == shown || !slider.IsAlive())
            return;
        float max = slider!.MaxValue;
        bool wasLow = shown != int.MinValue && ColorFor(shown / max) == Low;
        slider.Fill = ColorFor(hp / max);
        if (!wasLow && hp > 0 && slider.Fill == Low && shown != int.MinValue)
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
