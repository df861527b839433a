using System.Globalization;
using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Player;

/// <summary>
/// The health bar's number and colour: the healthy shade while the pool is above half, the middle
/// one below half, the low one below a quarter, with a warning the moment it turns low. The
/// shades are scene data (the chosen palette); the defaults are green, amber and red. When the
/// pool drops (a strike) the bar jolts a few pixels and a white-ish sheen over it flashes and
/// fades, the jolt as strong as the player's shake setting allows; the fill keeps its shade.
/// </summary>
public sealed class HealthBarLook : Component
{
    public static readonly Rgba Healthy = new(90, 220, 120);
    public static readonly Rgba Amber = new(255, 180, 40);
    public static readonly Rgba Low = new(235, 60, 50);

    /// <summary>How long a strike's jolt and flash last, and how far the bar is thrown (reference pixels) at full shake.</summary>
    public const float HitSeconds = 0.4f;
    public const float ShakePixels = 6f;

    public UiSlider? slider;
    public UiText? label;
    public Rgba healthy = Healthy;
    public Rgba middle = Amber;
    public Rgba low = Low;
    /// <summary>The sheen over the bar, clear until a strike lights it.</summary>
    public UiPanel? sheen;
    public Rgba flash = new(255, 252, 240);
    /// <summary>When set, the number reads "standing / all" (an arcade run's pool is its pieces).</summary>
    public int outOf;

    private int shown = int.MinValue;
    private float hitLeft;
    private float shakeScale = 1f;
    private Vector2 rest;
    private UiPlacement? restNarrow;

    /// <summary>0 above half the bar, 1 above a quarter, 2 at or below it.</summary>
    public static int Band(float share) => share > 0.5f ? 0 : share > 0.25f ? 1 : 2;

    protected override void OnCreated() => shakeScale = DisplaySettings.ShakeScale(DisplaySettings.Shake(Host));

    protected override void OnFirstFrame()
    {
        if (slider.IsAlive())
            (rest, restNarrow) = (slider!.Offset, slider.Narrow);
    }

    protected override void OnFrame()
    {
        if (!slider.IsAlive())
            return;
        int hp = Math.Max(0, DamageManagerCity.HP);
        if (hp != shown)
            Show(hp);
        if (hitLeft > 0f)
            Jolt();
    }

    private void Show(int hp)
    {
        float max = slider!.MaxValue;
        int band = Band(hp / max);
        bool wasLow = shown != int.MinValue && Band(shown / max) == 2;
        slider.Fill = band == 0 ? healthy : band == 1 ? middle : low;
        if (!wasLow && hp > 0 && band == 2 && shown != int.MinValue)
            Host.Audio.PlayOneShot(Clips.LowPool, 0.8f);
        if (shown != int.MinValue && hp < shown)
            hitLeft = HitSeconds;
        shown = hp;
        if (label.IsAlive())
        {
            Span<char> chars = stackalloc char[28];
            hp.TryFormat(chars, out int n, default, CultureInfo.InvariantCulture);
            if (outOf > 0)
            {
                " / ".AsSpan().CopyTo(chars[n..]);
                outOf.TryFormat(chars[(n + 3)..], out int m, default, CultureInfo.InvariantCulture);
                n += 3 + m;
            }
            label!.SetText(chars[..n]);
        }
    }

    // A fast shudder that dies away with the flash; the time is real, so a pause in the game never freezes the bar askew.
    private void Jolt()
    {
        hitLeft -= Time.UnscaledDeltaTime;
        UiSlider bar = slider!;
        if (hitLeft <= 0f)
        {
            hitLeft = 0f;
            (bar.Offset, bar.Narrow) = (rest, restNarrow);
            Sheen(0f);
            return;
        }
        float k = hitLeft / HitSeconds;
        float t = HitSeconds - hitLeft;
        var throw_ = new Vector2(MathF.Sin(t * 2f * MathF.PI * 17f), 0.4f * MathF.Sin(t * 2f * MathF.PI * 23f)) * (ShakePixels * shakeScale * k);
        bar.Offset = rest + throw_;
        if (restNarrow is { } narrow)
            bar.Narrow = narrow with { Offset = narrow.Offset + throw_ };
        Sheen(0.8f * k);
    }

    private void Sheen(float strength)
    {
        if (sheen.IsAlive())
            sheen!.Background = flash with { A = (byte)(flash.A * strength) };
    }
}
