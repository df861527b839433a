using System.Numerics;
using Raylib_cs;
using Skyshield.Engine;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>The screen-space UI, back to front, scaled with the window.</summary>
public sealed class UiRenderer : IDisposable
{
    private readonly List<UiElement> elements = new();
    private readonly TextRenderer text;

    public UiRenderer(TextRenderer text) => this.text = text;

    public void Draw(GameHost host)
    {
        Vector2 screen = host.ScreenSize;
        float scale = UiLayout.Scale(screen);
        host.Ui.CollectDrawOrder(elements);
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            ScreenRect r = e.ScreenRect(screen);
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (e)
            {
                case UiPanel panel:
                    if (panel.Background.A > 0)
                        Raylib.DrawRectangleRounded(rect, Roundness(rect, 18f * scale), 8, Gpu.ToColor(panel.Background));
                    break;
                case UiButton button:
                    DrawButton(button, rect, scale);
                    break;
                case UiText label:
                    DrawText(label, r, UiLayout.TextPixels(label.FontSize, screen), scale);
                    break;
                case UiSlider slider:
                    DrawSlider(slider, rect);
                    if (slider.Interactable)
                        DrawKnob(slider, rect, scale);
                    break;
                case UiImage { Sprite: Sprites.Ring, Fill: < 1f } ring:
                    DrawRingShare(rect, ring.Fill, Gpu.ToColor(ring.Tint));
                    break;
                case UiImage image:
                    if (!Icons.Draw(image.Sprite, rect, Gpu.ToColor(image.Tint)))
                        Raylib.DrawRectangleRec(rect, Gpu.ToColor(image.Tint));
                    break;
            }
        }
        elements.Clear();
        DrawNotice(host, screen, scale);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0 ? 0 : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    private static void DrawButton(UiButton button, Rectangle rect, float scale)
    {
        Rgba c = button.Color;
        // A clear button is only its content (the tutorial's ring round a missile).
        if (c.A == 0)
            return;
        float k = !button.Interactable ? 0.45f : button.IsPressed ? 0.75f : button.IsHovered ? 1.18f : 1f;
        var fill = new Color(Shade(c.R, k), Shade(c.G, k), Shade(c.B, k), c.A);
        float round = Roundness(rect, 14f * scale);
        float drop = button.IsPressed ? 1f * scale : 4f * scale;
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y + drop, rect.Width, rect.Height), round, 8, new Color((byte)0, (byte)0, (byte)0, (byte)90));
        var face = button.IsPressed ? new Rectangle(rect.X, rect.Y + 2f * scale, rect.Width, rect.Height) : rect;
        Raylib.DrawRectangleRounded(face, round, 8, fill);
        Raylib.DrawRectangleRoundedLinesEx(face, round, 8, MathF.Max(1f, 2f * scale), new Color((byte)255, (byte)255, (byte)255, (byte)70));
        if (button.IsFocused)
            DrawFocus(face, round, scale);
    }

    /// <summary>The keys' focus: a bright frame just outside the control.</summary>
    private static void DrawFocus(Rectangle rect, float round, float scale)
    {
        float gap = 5f * scale;
        var frame = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2f * gap, rect.Height + 2f * gap);
        Raylib.DrawRectangleRoundedLinesEx(frame, round, 8, MathF.Max(2f, 3f * scale), new Color((byte)255, (byte)214, (byte)90, (byte)255));
    }

    /// <summary>A movable slider's knob, as a share of the bar's height: it reaches this far past either end.</summary>
    public const float KnobShare = 0.65f;

    /// <summary>A slider the player moves has a knob at its value, framed while the keys are on it.</summary>
    private static void DrawKnob(UiSlider slider, Rectangle rect, float scale)
    {
        var at = new Vector2(rect.X + rect.Width * Math.Clamp(slider.Normalized, 0f, 1f), rect.Y + rect.Height / 2f);
        float radius = rect.Height * KnobShare;
        Raylib.DrawCircleV(at + new Vector2(0f, 2f * scale), radius, new Color((byte)0, (byte)0, (byte)0, (byte)90));
        Raylib.DrawCircleV(at, radius, Color.White);
        if (slider.IsFocused)
            DrawFocus(rect, Roundness(rect, rect.Height / 2f), scale);
    }

    private static byte Shade(byte v, float k) => (byte)Math.Clamp(v * k + (k > 1f ? 12f : 0f), 0f, 255f);

    private void DrawText(UiText label, ScreenRect r, float size, float scale)
    {
        ReadOnlySpan<char> chars = label.Chars;
        if (chars.Length == 0)
            return;
        Vector2 measured = text.Measure(chars, size);
        if (!label.Wrap || measured.X <= r.Width)
        {
            DrawLine(label, chars, r, measured.X, r.Y + (r.Height - measured.Y) / 2f, size, scale);
            return;
        }
        Span<Range> lines = stackalloc Range[MaxLines];
        int count = TextWrap.Break(chars, r.Width, size, text, lines);
        float line = size * TextWrap.LineHeight;
        float y = r.Y + (r.Height - (count - 1) * line - size) / 2f;
        for (int i = 0; i < count; i++, y += line)
        {
            ReadOnlySpan<char> part = chars[lines[i]];
            DrawLine(label, part, r, text.Measure(part, size).X, y, size, scale);
        }
    }

    // More than any label or notice takes; past it the last line keeps the rest.
    private const int MaxLines = 16;

    private void DrawLine(UiText label, ReadOnlySpan<char> chars, ScreenRect r, float width, float y, float size, float scale)
    {
        float x = label.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X + (r.Width - width) / 2f,
        };
        // A soft shadow keeps light text readable over a bright sky.
        text.Draw(chars, new Vector2(x + 1.5f * scale, y + 1.5f * scale), size, new Color((byte)0, (byte)0, (byte)0, (byte)(label.Color.A / 2)));
        text.Draw(chars, new Vector2(x, y), size, Gpu.ToColor(label.Color));
    }

    private static void DrawSlider(UiSlider slider, Rectangle rect)
    {
        float round = Roundness(rect, rect.Height / 2f);
        Raylib.DrawRectangleRounded(rect, round, 8, new Color((byte)0, (byte)0, (byte)0, (byte)120));
        float w = rect.Width * Math.Clamp(slider.Normalized, 0f, 1f);
        if (w > 0.5f)
            Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, w, rect.Height), round, 8, Gpu.ToColor(slider.Fill));
        Raylib.DrawRectangleRoundedLinesEx(rect, round, 8, 1.5f, new Color((byte)255, (byte)255, (byte)255, (byte)90));
    }

    /// <summary>Part of a ring, clockwise from the top, over the dark rim a whole ring has: the whole ring at a share of 1.</summary>
    private static void DrawRingShare(Rectangle r, float share, Color c)
    {
        float s = MathF.Min(r.Width, r.Height), outer = s * 0.5f, width = MathF.Max(2f, s * 0.07f);
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Raylib.DrawRing(centre, outer - width - 1f, outer + 1f, 0f, 360f, 48, new Color((byte)0, (byte)0, (byte)0, (byte)90));
        if (share > 0f)
            Raylib.DrawRing(centre, outer - width, outer, -90f, -90f + 360f * MathF.Min(share, 1f), 48, c);
    }

    /// <summary>
    /// A short message low on the screen, such as what went to the clipboard or a link's address:
    /// above the home dialog's bottom row of buttons, so it never hides one of them.
    /// </summary>
    private void DrawNotice(GameHost host, Vector2 screen, float scale)
    {
        string? notice = host.App.VisibleNotice;
        if (notice is null)
            return;
        float size = UiLayout.TextPixels(22f, screen);
        float padX = 24f * scale, padY = 10f * scale;
        Span<Range> lines = stackalloc Range[MaxLines];
        int count = TextWrap.Break(notice, screen.X - 4f * padX, size, text, lines);
        float widest = 0f, lineHeight = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector2 m = text.Measure(notice.AsSpan()[lines[i]], size);
            widest = MathF.Max(widest, m.X);
            lineHeight = MathF.Max(lineHeight, m.Y);
        }
        float step = size * TextWrap.LineHeight;
        float height = step * (count - 1) + lineHeight + 2f * padY;
        var box = new Rectangle((screen.X - widest) / 2f - padX, screen.Y - NoticeBottom * scale - height, widest + 2f * padX, height);
        Raylib.DrawRectangleRounded(box, Roundness(box, 18f * scale), 10, new Color((byte)10, (byte)14, (byte)24, (byte)230));
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<char> line = notice.AsSpan()[lines[i]];
            float w = text.Measure(line, size).X;
            text.Draw(line, new Vector2((screen.X - w) / 2f, box.Y + padY + step * i), size, Color.White);
        }
    }

    /// <summary>The notice's lower edge above the screen's, in reference pixels: clear of the bottom row of buttons.</summary>
    public const float NoticeBottom = 110f;

    public void Dispose() => text.Dispose();
}
