using System.Numerics;
using System.Reflection;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Ui;

/// <summary>RGBA colour, 0..255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>From <paramref name="a"/> at 0 to <paramref name="b"/> at 1, every channel alike.</summary>
    public static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}

public enum TextAlign { Left, Center, Right }

/// <summary>A panel: a rectangle with an optional translucent background that holds other elements.</summary>
public sealed class UiPanel : UiElement
{
    public Rgba Background = new(10, 20, 40, 200);

    public override bool BlocksTouches => Background.A > 0;
}

public sealed class UiText : UiElement
{
    // Text that changes every frame (a timer) is written into a reused buffer, so a running HUD
    // allocates nothing; the string form is made only when somebody asks for it. The buffer comes
    // with the label, long enough for any HUD line, so not even its first change allocates.
    private const int BufferChars = 48;

    [SceneField] private string? text = "";
    private char[] buffer = new char[BufferChars];
    private int length;

    public string Text
    {
        get => text ??= new string(buffer, 0, length);
        set
        {
            text = value ?? "";
            length = 0;
        }
    }

    /// <summary>The characters on show, without making a string.</summary>
    public ReadOnlySpan<char> Chars => text is not null ? text.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>Sets the text from characters; nothing changes (or is allocated) when they are the same.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
            return;
        if (buffer.Length < value.Length)
            buffer = new char[Math.Max(value.Length, 2 * buffer.Length)];
        value.CopyTo(buffer);
        length = value.Length;
        text = null;
    }

    /// <summary>Sets the text from an interpolated line, written in place: <c>SetText($"Wave {wave}")</c>.</summary>
    public void SetText(ref UiTextLine line) => SetText(line.Written);

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28f;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Text wider than the label goes on over more lines, centred on the label's middle.</summary>
    public bool Wrap;
}

/// <summary>The icons the window knows how to draw, by name.</summary>
public static class Sprites
{
    public const string Pause = "pause";
    public const string SoundOn = "sound_on";
    public const string SoundOff = "sound_off";
    public const string Lock = "lock";
    /// <summary>The game's emblem: a shield under an interceptor's arc.</summary>
    public const string Shield = "shield";
    /// <summary>The chapters' pictures: a skyline, an air base, carriers at sea.</summary>
    public const string ChapterCity = "chapter_city";
    public const string ChapterAirBase = "chapter_airbase";
    public const string ChapterCarriers = "chapter_carriers";
    /// <summary>A radar screen whose beam turns on its own: something alive while the player waits.</summary>
    public const string Radar = "radar";
    /// <summary>A bright ring that singles something out on the play field.</summary>
    public const string Ring = "ring";
    /// <summary>Arrows that point at what a hint is about.</summary>
    public const string ArrowLeft = "arrow_left";
    public const string ArrowRight = "arrow_right";
    /// <summary>Where a gamepad's shot will burst: a ring with four ticks.</summary>
    public const string Crosshair = "crosshair";
    /// <summary>A cross: something the game said no to.</summary>
    public const string Cross = "cross";

    /// <summary>The arcade's power-ups, one icon a kind.</summary>
    public const string PowerSlow = "power_slow";
    public const string PowerWide = "power_wide";
    public const string PowerReload = "power_reload";
    public const string PowerShield = "power_shield";

    /// <summary>A colour deep at the edges of its rectangle and faint in the middle.</summary>
    public const string Vignette = "vignette";
}

/// <summary>An image: a named sprite (drawn by the window) tinted by a colour.</summary>
public sealed class UiImage : UiElement
{
    public string Sprite = "";
    public Rgba Tint = Rgba.White;
    public bool RaycastTarget = true;
    /// <summary>The share of a ring drawn, clockwise from the top (a reload filling up); other sprites are drawn whole.</summary>
    public float Fill = 1f;

    public override bool BlocksTouches => RaycastTarget;
}

/// <summary>
/// A bar from MinValue to MaxValue. An interactable one is a control: a touch on it sets the
/// value where it lands and follows the finger, keys step it, and every change the player makes
/// calls the operation bound to it with the new value.
/// </summary>
public sealed class UiSlider : UiElement
{
    public float MinValue;
    public float MaxValue = 1f;
    private float value;

    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, MinValue, MaxValue);
    }

    public Rgba Fill = new(90, 200, 255);

    /// <summary>False for a bar that only shows (health, loading): it takes no touch and no focus.</summary>
    public bool Interactable;

    /// <summary>How far one key press moves it, in its own units.</summary>
    public float Step = 0.1f;

    /// <summary>Values the player sets land on whole multiples of this (0: anywhere).</summary>
    public float Snap;

    private Component? target;
    private MethodInfo? changed;

    public override bool BlocksTouches => Interactable;

    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Binds an operation that takes the new value, called on every change the player makes.</summary>
    public UiSlider Bind(Component target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        changed = OperationCache.Find(target.GetType(), operation, 1) is { } m && m.GetParameters()[0].ParameterType == typeof(float)
            ? m
            : throw new ArgumentException($"{target.GetType().Name} has no operation '{operation}' that takes one number.", nameof(operation));
        this.target = target;
        return this;
    }

    /// <summary>The value at a window point across the bar, its ends included.</summary>
    public float ValueAt(float x, Vector2 screenSize)
    {
        ScreenRect r = ScreenRect(screenSize);
        float t = r.Width > 0 ? Math.Clamp((x - r.X) / r.Width, 0f, 1f) : 0f;
        return MinValue + t * (MaxValue - MinValue);
    }

    /// <summary>A change made by the player: snapped, kept in range, and told to the bound operation when it moved.</summary>
    public void SetByPlayer(float next)
    {
        if (!Interactable || !IsActiveAndEnabled || float.IsNaN(next))
            return;
        if (Snap > 0f)
            next = MathF.Round(next / Snap) * Snap;
        float before = value;
        Value = next;
        if (value != before && target.IsAlive() && changed is not null)
            Host.Guard(target!, changed.Name, changed, new object?[] { value });
    }
}

/// <summary>
/// A button whose click calls the operations bound to it, by name, on their components. A press
/// and a release on the same button make a click.
/// </summary>
public sealed class UiButton : UiElement
{
    private readonly List<(Component Target, string Operation, MethodInfo Method, object?[]? Arguments)> bindings = new();

    public bool Interactable = true;
    /// <summary>False where keys and the pad must not land (the HUD's buttons, which only a tap should press).</summary>
    public bool Focusable = true;
    /// <summary>Where the keys' focus starts on its screen, instead of the top left button (the safe answer of a question).</summary>
    public bool FocusFirst;
    public Rgba Color = new(40, 110, 200);
    /// <summary>Played on every click; empty where the bound operation makes its own sound.</summary>
    public string ClickSound = Audio.Clips.Click;

    [NotCopied] public bool IsHovered;
    [NotCopied] public bool IsPressed;

    public override bool BlocksTouches => true;

    public int BindingCount => bindings.Count;

    /// <summary>Binds a parameterless operation of a component, resolved now so a wrong name fails at build time.</summary>
    public UiButton Bind(Component target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        bindings.Add((target, operation, OperationCache.Require(target.GetType(), operation), null));
        return this;
    }

    /// <summary>Binds an operation that takes one whole number, passed on every click (a chapter button's number).</summary>
    public UiButton Bind(Component target, string operation, int argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        MethodInfo method = OperationCache.Find(target.GetType(), operation, 1) is { } m && m.GetParameters()[0].ParameterType == typeof(int)
            ? m
            : throw new ArgumentException($"{target.GetType().Name} has no operation '{operation}' that takes one whole number.", nameof(operation));
        bindings.Add((target, operation, method, new object?[] { argument }));
        return this;
    }

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        if (!string.IsNullOrEmpty(ClickSound))
            Host.Audio.PlayOneShot(ClickSound, 0.8f);
        for (int i = 0; i < bindings.Count; i++)
        {
            var (target, operation, method, arguments) = bindings[i];
            if (target.IsAlive())
                Host.Guard(target, operation, method, arguments);
        }
    }
}
