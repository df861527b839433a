using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Ui;

/// <summary>A rectangle on screen in window pixels, from the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A piece of the screen-space UI. Its rectangle is placed inside the nearest UI parent (or the
/// window) by anchors and offsets in reference pixels of a 1280x720 screen, scaled to the window.
/// With both anchors at one point, Size is the size; where they differ on an axis, the element
/// stretches between them and Size is added to the stretched length.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, reference pixels, y down.</summary>
    public Vector2 Offset;
    public Vector2 Size = new(100f, 30f);

    /// <summary>Whether a touch on this element stops there (it blocks what lies beneath).</summary>
    public virtual bool BlocksTouches => false;

    public UiElement Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Offset = offset;
        Size = size;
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

    /// <summary>Reference pixels to window pixels: the whole reference screen always fits.</summary>
    public static float Scale(Vector2 screenSize) =>
        MathF.Max(0.01f, MathF.Min(screenSize.X / ReferenceWidth, screenSize.Y / ReferenceHeight));

    public static ScreenRect RectOf(UiElement element, Vector2 screenSize)
    {
        UiElement? parent = element.Transform.Parent?.Object.GetComponentInParent<UiElement>();
        ScreenRect outer = parent is null ? new ScreenRect(0, 0, screenSize.X, screenSize.Y) : RectOf(parent, screenSize);
        float s = Scale(screenSize);
        float minX = outer.X + element.AnchorMin.X * outer.Width;
        float maxX = outer.X + element.AnchorMax.X * outer.Width;
        float minY = outer.Y + element.AnchorMin.Y * outer.Height;
        float maxY = outer.Y + element.AnchorMax.Y * outer.Height;
        float w = maxX - minX + element.Size.X * s;
        float h = maxY - minY + element.Size.Y * s;
        float pivotX = minX + (maxX - minX) * element.Pivot.X + element.Offset.X * s;
        float pivotY = minY + (maxY - minY) * element.Pivot.Y + element.Offset.Y * s;
        return new ScreenRect(pivotX - element.Pivot.X * w, pivotY - element.Pivot.Y * h, MathF.Max(0, w), MathF.Max(0, h));
    }
}
