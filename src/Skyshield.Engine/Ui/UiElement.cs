using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Ui;

/// <summary>A rectangle on screen in window pixels, from the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Where an element stands in a window taller than it is wide, in place of its own placement.</summary>
public readonly record struct UiPlacement(Vector2 Anchor, Vector2 Offset, Vector2 Size);

/// <summary>
/// A piece of the screen-space UI. Its rectangle is placed inside the nearest UI parent (or the
/// window) by anchors and offsets in reference pixels of a 1280x720 screen (720x1280 in a
/// portrait window), scaled to the window. With both anchors at one point, Size is the size;
/// where they differ on an axis, the element stretches between them and Size is added to the
/// stretched length. An element with a narrow placement takes it in a portrait window.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, reference pixels, y down.</summary>
    public Vector2 Offset;
    public Vector2 Size = new(100f, 30f);
    /// <summary>Where the element goes instead in a portrait window (its pivot stays).</summary>
    public UiPlacement? Narrow;

    /// <summary>Set while the keys' and the pad's focus is on this element, so the window can mark it.</summary>
    [NotCopied] public bool IsFocused;

    /// <summary>Whether a touch on this element stops there (it blocks what lies beneath).</summary>
    public virtual bool BlocksTouches => false;

    public UiElement Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Offset = offset;
        Size = size;
        return this;
    }

    /// <summary>Gives the element a place of its own in a portrait window.</summary>
    public UiElement WhenNarrow(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        Narrow = new UiPlacement(anchor, offset, size);
        return this;
    }

    /// <summary>Fills the parent, inset by a margin in reference pixels on every side.</summary>
    public UiElement Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Offset = Vector2.Zero;
        Size = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    public ScreenRect ScreenRect(Vector2 screenSize) => UiLayout.RectOf(this, screenSize);
}

public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}

public static class UiLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>No text is drawn smaller than this, in window pixels, however small the window.</summary>
    public const float MinTextPixels = 14f;

    /// <summary>A window taller than it is wide lays its UI out on the reference screen turned upright.</summary>
    public static bool IsNarrow(Vector2 screenSize) => screenSize.Y > screenSize.X;

    /// <summary>Reference pixels to window pixels: the whole reference screen (upright in a portrait window) always fits.</summary>
    public static float Scale(Vector2 screenSize) => IsNarrow(screenSize)
        ? MathF.Max(0.01f, MathF.Min(screenSize.X / ReferenceHeight, screenSize.Y / ReferenceWidth))
        : MathF.Max(0.01f, MathF.Min(screenSize.X / ReferenceWidth, screenSize.Y / ReferenceHeight));

    /// <summary>
    /// The size a label's text is drawn at, in whole window pixels: whole sizes keep every glyph on
    /// the pixel grid, so letters stand evenly apart at any scale.
    /// </summary>
    public static float TextPixels(float fontSize, Vector2 screenSize) =>
        MathF.Max(MinTextPixels, MathF.Round(fontSize * Scale(screenSize)));

    public static ScreenRect RectOf(UiElement element, Vector2 screenSize)
    {
        UiElement? parent = element.Transform.Parent?.Object.GetComponentInParent<UiElement>();
        ScreenRect outer = parent is null ? new ScreenRect(0, 0, screenSize.X, screenSize.Y) : RectOf(parent, screenSize);
        float s = Scale(screenSize);
        Vector2 anchorMin = element.AnchorMin, anchorMax = element.AnchorMax, offset = element.Offset, size = element.Size;
        if (element.Narrow is { } narrow && IsNarrow(screenSize))
            (anchorMin, anchorMax, offset, size) = (narrow.Anchor, narrow.Anchor, narrow.Offset, narrow.Size);
        float minX = outer.X + anchorMin.X * outer.Width;
        float maxX = outer.X + anchorMax.X * outer.Width;
        float minY = outer.Y + anchorMin.Y * outer.Height;
        float maxY = outer.Y + anchorMax.Y * outer.Height;
        float w = maxX - minX + size.X * s;
        float h = maxY - minY + size.Y * s;
        float pivotX = minX + (maxX - minX) * element.Pivot.X + offset.X * s;
        float pivotY = minY + (maxY - minY) * element.Pivot.Y + offset.Y * s;
        return new ScreenRect(pivotX - element.Pivot.X * w, pivotY - element.Pivot.Y * h, MathF.Max(0, w), MathF.Max(0, h));
    }
}
