/*
 * Turns an icon name and a rectangle into shape calls that paint at once, so it has to run while a
 * frame is being drawn. Draw picks the branch: most marks are sized from the rectangle's shorter
 * side and centred in it, while the chapter scenes, the arrows and the vignette spread over the
 * full rectangle. The shield alone goes through an ICanvas; the rest calls raylib directly. Later
 * shapes cover earlier ones, so the order of calls is part of each picture. Nothing is remembered
 * between calls, and the radar takes its motion from the window's clock.
 */
using System.Numerics;
using Raylib_cs;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>The game's icons, drawn from shapes so they stay sharp at any size.</summary>
public static class Icons
{
    /// <summary>
    /// These names repeat the Sprites values as constants because Draw uses them as case labels.
    /// Each needs its own value: two equal ones would make duplicate labels, which do not compile.
    /// </summary>
    public const string Pause = Sprites.Pause;
    public const string SoundOn = Sprites.SoundOn;
    public const string SoundOff = Sprites.SoundOff;
    public const string Lock = Sprites.Lock;
    public const string Shield = Sprites.Shield;
    public const string ChapterCity = Sprites.ChapterCity;
    public const string ChapterAirBase = Sprites.ChapterAirBase;
    public const string ChapterCarriers = Sprites.ChapterCarriers;
    public const string Radar = Sprites.Radar;
    public const string Ring = Sprites.Ring;
    public const string ArrowLeft = Sprites.ArrowLeft;
    public const string ArrowRight = Sprites.ArrowRight;
    public const string Crosshair = Sprites.Crosshair;
    public const string Cross = Sprites.Cross;
    public const string PowerSlow = Sprites.PowerSlow;
    public const string PowerWide = Sprites.PowerWide;
    public const string PowerReload = Sprites.PowerReload;
    public const string PowerShield = Sprites.PowerShield;
    public const string Vignette = Sprites.Vignette;

    /// <summary>Draws a named icon inside a rectangle; false for a name it does not know.</summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        // Sizes below are fractions of this shorter side, so a mark keeps its proportions in a
        // wide or tall rectangle: 200 by 100 gives s = 100, centred with 50 to spare left and
        // right.
        float s = MathF.Min(r.Width, r.Height);
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        // A null name matches no label and ends in the default branch, returning false like an
        // unknown one. Nothing has been drawn by then, so a caller can put something else in the
        // rectangle.
        switch (name)
        {
            case Pause:
            {
                float w = s * 0.2f, h = s * 0.62f;
                // The bars run from -0.22s to -0.02s and from 0.02s to 0.22s, which leaves a gap
                // of 0.04s and keeps the pair centred.
                Raylib.DrawRectangleRounded(new Rectangle(centre.X - s * 0.22f, centre.Y - h / 2f, w, h), 0.3f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(centre.X + s * 0.02f, centre.Y - h / 2f, w, h), 0.3f, 4, c);
                return true;
            }
            case SoundOn:
            case SoundOff:
            {
                // Both sound icons share the speaker, which ends at the centre line, leaving the
                // right half free for the waves or the cross.
                Speaker(centre, s, c);
                if (name == SoundOn)
                {
                    var at = new Vector2(centre.X + s * 0.02f, centre.Y);
                    // Angle 0 points right, so -50 to 50 degrees opens the waves away from the
                    // speaker. The outer one reaches 0.42s from the centre, still inside the
                    // square.
                    Raylib.DrawRing(at, s * 0.2f, s * 0.26f, -50f, 50f, 12, c);
                    Raylib.DrawRing(at, s * 0.34f, s * 0.40f, -50f, 50f, 12, c);
                }
                else
                {
                    // The cross spans 0.08s to 0.36s right of the centre, clear of the speaker.
                    // The floor of 2 keeps its strokes visible when the icon is tiny.
                    float x = centre.X + s * 0.22f, d = s * 0.14f, t = MathF.Max(2f, s * 0.06f);
                    Raylib.DrawLineEx(new Vector2(x - d, centre.Y - d), new Vector2(x + d, centre.Y + d), t, c);
                    Raylib.DrawLineEx(new Vector2(x - d, centre.Y + d), new Vector2(x + d, centre.Y - d), t, c);
                }
                return true;
            }
            case Lock:
            {
                float bw = s * 0.56f, bh = s * 0.42f;
                var body = new Rectangle(centre.X - bw / 2f, centre.Y - bh * 0.2f, bw, bh);
                // Angles grow clockwise on screen because y points down, so 180 to 360 degrees is
                // the upper half of the ring. Its centre lies on the body's top edge, which makes
                // the shackle's feet meet the body.
                Raylib.DrawRing(new Vector2(centre.X, body.Y), s * 0.14f, s * 0.22f, 180f, 360f, 16, c);
                Raylib.DrawRectangleRounded(body, 0.25f, 6, c);
                // The keyhole is a translucent black whatever the tint, and must follow the body
                // or it would be covered.
                Raylib.DrawCircleV(new Vector2(centre.X, body.Y + bh * 0.45f), s * 0.06f, new Color((byte)0, (byte)0, (byte)0, (byte)140));
                return true;
            }
            case Shield:
                // The tint is not passed on, since the shield has fixed colours; the chapter
                // pictures below ignore it as well.
                DrawShield(ScreenCanvas.Instance, centre, s);
                return true;
            case ChapterCity:
                DrawCity(r);
                return true;
            case ChapterAirBase:
                DrawAirBase(r);
                return true;
            case ChapterCarriers:
                DrawCarriers(r);
                return true;
            case Radar:
                DrawRadar(centre, s, c);
                return true;
            case Ring:
            {
                float outer = s * 0.5f, width = MathF.Max(2f, s * 0.07f);
                // A dark ring one unit wider on both sides goes underneath, so the coloured ring
                // keeps an edge against a background of similar colour. With s = 100 the colour
                // covers radii 43 to 50 and the dark ring 42 to 51, one unit past the square.
                Raylib.DrawRing(centre, outer - width - 1f, outer + 1f, 0f, 360f, 48, Rgb(0, 0, 0, 90));
                Raylib.DrawRing(centre, outer - width, outer, 0f, 360f, 48, c);
                return true;
            }
            case Cross:
            {
                float d = s * 0.32f, t = MathF.Max(3f, s * 0.16f);
                // The shadow follows the tint's opacity at a third, so it fades along with the
                // cross: alpha 255 gives 85.
                var shadow = Rgb(0, 0, 0, c.A / 3);
                var drop = new Vector2(1.5f, 1.5f);
                // Both shadow strokes come before both coloured ones; drawn in pairs, the second
                // shadow would darken the first stroke where they cross.
                Raylib.DrawLineEx(centre + new Vector2(-d, -d) + drop, centre + new Vector2(d, d) + drop, t, shadow);
                Raylib.DrawLineEx(centre + new Vector2(-d, d) + drop, centre + new Vector2(d, -d) + drop, t, shadow);
                Raylib.DrawLineEx(centre + new Vector2(-d, -d), centre + new Vector2(d, d), t, c);
                Raylib.DrawLineEx(centre + new Vector2(-d, d), centre + new Vector2(d, -d), t, c);
                return true;
            }
            case ArrowLeft:
            case ArrowRight:
                DrawArrow(r, name == ArrowLeft ? -1f : 1f, c);
                return true;
            case Crosshair:
            {
                float outer = s * 0.32f, width = MathF.Max(2f, s * 0.06f), tick = s * 0.18f;
                Raylib.DrawRing(centre, outer - width - 1f, outer + 1f, 0f, 360f, 40, Rgb(0, 0, 0, 110));
                Raylib.DrawRing(centre, outer - width, outer, 0f, 360f, 40, c);
                for (int i = 0; i < 4; i++)
                {
                    // Quarter turns give right, down, left and up in that order. Each tick starts
                    // at 0.5s - 0.18s = 0.32s, exactly the ring's outer edge, and ends at the edge
                    // of the square.
                    var way = new Vector2(MathF.Cos(i * MathF.PI / 2f), MathF.Sin(i * MathF.PI / 2f));
                    Raylib.DrawLineEx(centre + way * (s * 0.5f - tick), centre + way * (s * 0.5f), width, c);
                }
                Raylib.DrawCircleV(centre, width * 0.6f, c);
                return true;
            }
            case PowerSlow:
            case PowerWide:
            case PowerReload:
            case PowerShield:
                DrawPowerUp(name, centre, s, c);
                return true;
            case Vignette:
                DrawVignette(r, c);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A faint wash over the whole rectangle, deepening to the colour over a band at each edge.</summary>
    private static void DrawVignette(Rectangle r, Color c)
    {
        // The same colour at zero alpha, so the gradients change only in opacity and not in hue on
        // their way to nothing.
        var clear = Rgb(c.R, c.G, c.B, 0);
        Raylib.DrawRectangleRec(r, Rgb(c.R, c.G, c.B, c.A / 6));
        // The gradient calls take whole numbers, so position and size lose their fractions here.
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        // The band comes from the shorter side, which gives all four edges the same depth: a 400
        // by 200 rectangle gets 44. The bands overlap in the corners, which therefore come out
        // deepest.
        int band = (int)(MathF.Min(r.Width, r.Height) * 0.22f);
        Raylib.DrawRectangleGradientV(x, y, w, band, c, clear);
        Raylib.DrawRectangleGradientV(x, y + h - band, w, band, clear, c);
        Raylib.DrawRectangleGradientH(x, y, band, h, c, clear);
        Raylib.DrawRectangleGradientH(x + w - band, y, band, h, clear, c);
    }

    /// <summary>The power-ups' marks: an hourglass, a burst, a lightning bolt and a dome, each on a dark disc so it reads over any sky.</summary>
    private static void DrawPowerUp(string name, Vector2 centre, float s, Color c)
    {
        // The disc fills the square's full width and has its own fixed colour and opacity; it goes
        // first so that the mark lies on top.
        Raylib.DrawCircleV(centre, s * 0.5f, Rgb(8, 14, 30, 150));
        float t = MathF.Max(2f, s * 0.07f);
        switch (name)
        {
            case PowerSlow:
            {
                float w = s * 0.22f, h = s * 0.3f;
                Raylib.DrawLineEx(new Vector2(centre.X - w - t, centre.Y - h), new Vector2(centre.X + w + t, centre.Y - h), t, c);
                Raylib.DrawLineEx(new Vector2(centre.X - w - t, centre.Y + h), new Vector2(centre.X + w + t, centre.Y + h), t, c);
                // Sand still up top, a little run down below.
                Raylib.DrawTriangle(new Vector2(centre.X - w, centre.Y - h), centre, new Vector2(centre.X + w, centre.Y - h), c);
                // The lower glass is filled at half the tint's opacity, so the full-strength pile
                // drawn next stands out against it.
                Raylib.DrawTriangle(centre, new Vector2(centre.X - w, centre.Y + h), new Vector2(centre.X + w, centre.Y + h), Rgb(c.R, c.G, c.B, c.A / 2));
                // The pile starts 0.45h below the neck and is 0.55w to each side at the base, so
                // its slopes run parallel to the glass.
                Raylib.DrawTriangle(new Vector2(centre.X, centre.Y + h * 0.45f), new Vector2(centre.X - w * 0.55f, centre.Y + h), new Vector2(centre.X + w * 0.55f, centre.Y + h), c);
                return;
            }
            case PowerWide:
            {
                Raylib.DrawCircleV(centre, s * 0.13f, c);
                // Core, rays and ring are kept apart by small gaps: the core ends at 0.13s, the
                // rays run from 0.17s to 0.27s, and the ring begins at 0.3s.
                Raylib.DrawRing(centre, s * 0.3f, s * 0.3f + t, 0f, 360f, 32, c);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var way = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(centre + way * (s * 0.17f), centre + way * (s * 0.27f), t, c);
                }
                return;
            }
            case PowerReload:
            {
                // Counter-clockwise on screen, as raylib fills them.
                Raylib.DrawTriangle(new Vector2(centre.X + s * 0.1f, centre.Y - s * 0.36f), new Vector2(centre.X - s * 0.2f, centre.Y + s * 0.06f),
                    new Vector2(centre.X + s * 0.04f, centre.Y + s * 0.02f), c);
                // This is the first triangle turned half round about the centre. A half turn keeps
                // the corner order, so both are filled; change one and the other must be mirrored
                // through the centre to match.
                Raylib.DrawTriangle(new Vector2(centre.X - s * 0.04f, centre.Y - s * 0.02f), new Vector2(centre.X - s * 0.1f, centre.Y + s * 0.36f),
                    new Vector2(centre.X + s * 0.2f, centre.Y - s * 0.06f), c);
                return;
            }
            // Handles PowerShield, the only other name Draw sends here. Any further name routed to
            // this method would also come out as the dome.
            default:
            {
                var base_ = new Vector2(centre.X, centre.Y + s * 0.16f);
                Raylib.DrawCircleSector(base_, s * 0.3f, 180f, 360f, 20, Rgb(c.R, c.G, c.B, c.A / 3));
                Raylib.DrawRing(base_, s * 0.3f - t, s * 0.3f, 180f, 360f, 20, c);
                Raylib.DrawLineEx(new Vector2(centre.X - s * 0.36f, base_.Y), new Vector2(centre.X + s * 0.36f, base_.Y), t, c);
                Raylib.DrawRectangleRec(new Rectangle(centre.X - s * 0.06f, base_.Y - s * 0.14f, s * 0.12f, s * 0.14f), c);
                return;
            }
        }
    }

    /// <summary>
    /// Takes ints so callers can do arithmetic on channels without casting. The casts do not clamp:
    /// unless the build checks arithmetic, 256 would become 0, so callers have to stay within 0 to
    /// 255.
    /// </summary>
    private static Color Rgb(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>A shield with an interceptor's arc over it and its burst near the top: the game's own colours, whatever the tint.</summary>
    internal static void DrawShield(ICanvas canvas, Vector2 centre, float s)
    {
        // Half width, the top edge, the height where the straight sides end, and the point. With
        // the rim added, the shape reaches from -0.38s to 0.49s vertically, just inside the
        // square.
        float w = s * 0.36f, top = centre.Y - s * 0.34f, mid = centre.Y + s * 0.06f, tip = centre.Y + s * 0.44f;
        var rim = Rgb(210, 226, 255);
        var face = Rgb(40, 96, 186);
        var half = Rgb(70, 140, 226);
        // Outline first, then the two halves of the face a little inside it.
        DrawShieldShape(canvas, centre, w + s * 0.04f, top - s * 0.04f, mid, tip + s * 0.05f, rim);
        DrawShieldShape(canvas, centre, w, top, mid, tip, face);
        // These two triangles cover exactly the right half of the face, from the centre line
        // outwards. They use the face's own corners, so a change to its outline has to be made
        // here too.
        canvas.Triangle(new Vector2(centre.X, top), new Vector2(centre.X, tip), new Vector2(centre.X + w, top), half);
        canvas.Triangle(new Vector2(centre.X + w, top), new Vector2(centre.X, tip), new Vector2(centre.X + w, mid), half);
        // The interceptor's climb, and its burst.
        var arc = new Vector2(centre.X - s * 0.02f, centre.Y + s * 0.2f);
        canvas.Ring(arc, s * 0.3f, s * 0.34f, 200f, 280f, 18, Rgb(255, 210, 140));
        var burst = new Vector2(centre.X + s * 0.1f, centre.Y - s * 0.12f);
        // The wide orange circle goes before the small pale one, which would otherwise be hidden
        // beneath it.
        canvas.Circle(burst, s * 0.09f, Rgb(255, 180, 80));
        canvas.Circle(burst, s * 0.05f, Rgb(255, 244, 200));
    }

    /// <summary>
    /// Fills a five-cornered outline: a rectangle from top to mid cut into two triangles, and a
    /// third tapering to the tip. It needs w above zero and top &lt; mid &lt; tip; otherwise the
    /// corner order turns round and raylib's culling drops the triangles.
    /// </summary>
    private static void DrawShieldShape(ICanvas canvas, Vector2 centre, float w, float top, float mid, float tip, Color c)
    {
        var tl = new Vector2(centre.X - w, top);
        var tr = new Vector2(centre.X + w, top);
        var ml = new Vector2(centre.X - w, mid);
        var mr = new Vector2(centre.X + w, mid);
        var bottom = new Vector2(centre.X, tip);
        // Counter-clockwise on screen, as raylib fills them.
        canvas.Triangle(tl, ml, tr, c);
        canvas.Triangle(tr, ml, mr, c);
        canvas.Triangle(ml, bottom, mr, c);
    }

    private static void Sky(Rectangle r, Color top, Color bottom)
    {
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, top, bottom);
    }

    /// <summary>
    /// Each building's height as a share of the picture's height. The number of entries also sets
    /// how many buildings share the width. The ground lies 0.78 down, so a value above that would
    /// stick out of the top.
    /// </summary>
    private static readonly float[] SkylineHeights = { 0.30f, 0.46f, 0.36f, 0.58f, 0.40f, 0.50f, 0.28f, 0.44f };

    /// <summary>A skyline at dusk by the water, with lit windows and an interceptor's trail.</summary>
    private static void DrawCity(Rectangle r)
    {
        Sky(r, Rgb(24, 40, 92), Rgb(232, 150, 110));
        float ground = r.Y + r.Height * 0.78f;
        Raylib.DrawRectangleRec(new Rectangle(r.X, ground, r.Width, r.Y + r.Height - ground), Rgb(30, 60, 96));
        float[] heights = SkylineHeights;
        float w = r.Width / heights.Length;
        for (int i = 0; i < heights.Length; i++)
        {
            float h = r.Height * heights[i];
            // Each building takes 84% of its slot, with 8% left free on both sides. Its colour
            // lightens a little with each step to the right.
            var block = new Rectangle(r.X + i * w + w * 0.08f, ground - h, w * 0.84f, h);
            Raylib.DrawRectangleRec(block, Rgb(40 + i * 6, 48 + i * 5, 76 + i * 4));
            // Window rows start 12% below the roof and stop 10% above the ground. The step of at
            // least 4 bounds the number of rows in a very small picture. At height 200 the step is
            // 14, so the tallest building, 116 high, gets 7 rows.
            for (float y = block.Y + h * 0.12f; y < ground - h * 0.1f; y += MathF.Max(4f, r.Height * 0.07f))
                Raylib.DrawRectangleRec(new Rectangle(block.X + block.Width * 0.2f, y, block.Width * 0.6f, MathF.Max(1.5f, r.Height * 0.022f)), Rgb(255, 206, 130));
        }
        var from = new Vector2(r.X + r.Width * 0.2f, ground);
        var to = new Vector2(r.X + r.Width * 0.7f, r.Y + r.Height * 0.18f);
        // The trail comes after the buildings so it passes in front of them, and the burst then
        // covers its upper end.
        Raylib.DrawLineEx(from, to, MathF.Max(1.5f, r.Height * 0.015f), Rgb(255, 236, 200, 200));
        Raylib.DrawCircleV(to, r.Height * 0.07f, Rgb(255, 180, 80));
        Raylib.DrawCircleV(to, r.Height * 0.04f, Rgb(255, 244, 200));
    }

    /// <summary>Hangars, a control tower and a runway with its lights under a clear sky.</summary>
    private static void DrawAirBase(Rectangle r)
    {
        Sky(r, Rgb(50, 104, 180), Rgb(196, 214, 228));
        float ground = r.Y + r.Height * 0.62f;
        Raylib.DrawRectangleRec(new Rectangle(r.X, ground, r.Width, r.Y + r.Height - ground), Rgb(96, 120, 78));
        // The runway runs into the distance.
        Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.46f, ground), new Vector2(r.X + r.Width * 0.08f, r.Y + r.Height),
            new Vector2(r.X + r.Width * 0.54f, ground), Rgb(70, 74, 80));
        // Second half of the runway, sharing the slanted edge from its far right corner to its
        // near left one. Together they narrow from 54% of the width at the front to 8% at the
        // horizon.
        Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.54f, ground), new Vector2(r.X + r.Width * 0.08f, r.Y + r.Height),
            new Vector2(r.X + r.Width * 0.62f, r.Y + r.Height), Rgb(70, 74, 80));
        for (int i = 1; i < 6; i++)
        {
            float t = i / 6f;
            float y = ground + (r.Y + r.Height - ground) * t;
            // Follows the runway's middle, which shifts from 0.5 of the width at the horizon to
            // (0.08 + 0.62) / 2 = 0.35 at the front. Move the runway's corners and this slope must
            // change too.
            float x = r.X + r.Width * (0.5f - 0.15f * t);
            // Nearer lights are larger: the factor runs from about 0.67 to 1.33, so at height 300
            // the radius grows from 2.4 to 4.8.
            Raylib.DrawCircleV(new Vector2(x, y), MathF.Max(1.2f, r.Height * 0.012f * (0.5f + t)), Rgb(255, 230, 120));
        }
        // Two hangars with round roofs.
        for (int i = 0; i < 2; i++)
        {
            float x = r.X + r.Width * (0.62f + i * 0.2f), w = r.Width * 0.16f, h = r.Height * 0.12f;
            Raylib.DrawRectangleRec(new Rectangle(x, ground - h, w, h), Rgb(150, 156, 150));
            // The roof's radius is half the hangar's width while the walls scale with the
            // picture's height, so the roof looks taller against the walls in a wide picture.
            Raylib.DrawCircleSector(new Vector2(x + w / 2f, ground - h), w / 2f, 180f, 360f, 16, Rgb(126, 134, 130));
            Raylib.DrawRectangleRec(new Rectangle(x + w * 0.3f, ground - h * 0.7f, w * 0.4f, h * 0.7f), Rgb(60, 62, 66));
        }
        // The control tower.
        float tx = r.X + r.Width * 0.2f;
        Raylib.DrawRectangleRec(new Rectangle(tx, ground - r.Height * 0.3f, r.Width * 0.05f, r.Height * 0.3f), Rgb(200, 200, 196));
        // The cab is twice the shaft's width and shares its middle at 0.225 of the width. It
        // reaches down 0.01 of the height over the shaft's top, so no gap shows between them.
        Raylib.DrawRectangleRec(new Rectangle(tx - r.Width * 0.025f, ground - r.Height * 0.36f, r.Width * 0.1f, r.Height * 0.07f), Rgb(80, 150, 190));
        // A jet parked on the apron.
        var jet = new Vector2(r.X + r.Width * 0.3f, ground + r.Height * 0.08f);
        float j = r.Width * 0.08f;
        // The nose points right and the body is 2j long. The wings follow in a darker grey, so
        // they lie over the body.
        Raylib.DrawTriangle(new Vector2(jet.X + j, jet.Y), new Vector2(jet.X - j, jet.Y - j * 0.18f), new Vector2(jet.X - j, jet.Y + j * 0.18f), Rgb(210, 214, 220));
        Raylib.DrawTriangle(new Vector2(jet.X, jet.Y), new Vector2(jet.X - j * 0.5f, jet.Y - j * 0.6f), new Vector2(jet.X - j * 0.5f, jet.Y + j * 0.6f), Rgb(180, 186, 196));
    }

    /// <summary>Two carriers on open sea, their islands and deck lines, under a hazy sky.</summary>
    private static void DrawCarriers(Rectangle r)
    {
        Sky(r, Rgb(70, 120, 170), Rgb(210, 220, 226));
        float sea = r.Y + r.Height * 0.55f;
        Raylib.DrawRectangleGradientV((int)r.X, (int)sea, (int)r.Width, (int)(r.Y + r.Height - sea), Rgb(40, 90, 140), Rgb(18, 46, 84));
        for (int k = 0; k < 2; k++)
        {
            // The first ship is the near one; the second is 0.55 of its size and closer to the
            // horizon. Drawing the near one first is harmless only because they do not overlap:
            // the far hull ends at 0.633 of the height and the near deck starts at 0.715, while
            // the near island stops left of the far ship.
            float scale = k == 0 ? 1f : 0.55f;
            float cx = r.X + r.Width * (k == 0 ? 0.44f : 0.78f), deck = sea + r.Height * (k == 0 ? 0.2f : 0.05f);
            float len = r.Width * 0.6f * scale, hull = r.Height * 0.1f * scale;
            // The slab's lower edge lies at deck, where the hull begins. Lengths come from the
            // picture's width and thicknesses from its height, both times scale.
            var top = new Rectangle(cx - len / 2f, deck - hull * 0.35f, len, hull * 0.35f);
            Raylib.DrawTriangle(new Vector2(top.X, top.Y + top.Height), new Vector2(top.X + len * 0.1f, deck + hull * 0.6f), new Vector2(top.X + len, top.Y + top.Height), Rgb(88, 94, 104));
            // Completes the hull begun above; its bottom is drawn in by 10% of the length on the
            // left and 5% on the right.
            Raylib.DrawTriangle(new Vector2(top.X + len, top.Y + top.Height), new Vector2(top.X + len * 0.1f, deck + hull * 0.6f), new Vector2(top.X + len * 0.95f, deck + hull * 0.6f), Rgb(88, 94, 104));
            Raylib.DrawRectangleRec(top, Rgb(120, 126, 134));
            Raylib.DrawLineEx(new Vector2(top.X + len * 0.1f, top.Y + top.Height * 0.5f), new Vector2(top.X + len * 0.9f, top.Y + top.Height * 0.5f), MathF.Max(1f, hull * 0.05f), Rgb(230, 230, 220));
            // The island, with its mast.
            var island = new Rectangle(cx + len * 0.18f, top.Y - hull * 1.1f, len * 0.08f, hull * 1.1f);
            Raylib.DrawRectangleRec(island, Rgb(140, 146, 154));
            Raylib.DrawLineEx(new Vector2(island.X + island.Width / 2f, island.Y), new Vector2(island.X + island.Width / 2f, island.Y - hull * 0.8f), MathF.Max(1f, hull * 0.08f), Rgb(70, 74, 80));
            // Jets on the deck.
            for (int i = 0; i < 3; i++)
            {
                // The jets stand at 0.2, 0.32 and 0.44 of the length, clear of the island, which
                // starts at 0.68.
                var at = new Vector2(top.X + len * (0.2f + i * 0.12f), top.Y + top.Height * 0.3f);
                float j = len * 0.035f;
                Raylib.DrawTriangle(new Vector2(at.X + j, at.Y), new Vector2(at.X - j, at.Y - j * 0.4f), new Vector2(at.X - j, at.Y + j * 0.4f), Rgb(60, 66, 74));
            }
            // A wake behind the lead ship.
            if (k == 0)
                Raylib.DrawTriangle(new Vector2(top.X, deck + hull * 0.4f), new Vector2(r.X, deck + hull * 1.2f), new Vector2(r.X, deck + hull * 0.1f), Rgb(200, 220, 236, 120));
        }
    }

    /// <summary>A radar screen: rings and a turning beam, timed by the window's clock as it is only a picture.</summary>
    private static void DrawRadar(Vector2 centre, float s, Color c)
    {
        float radius = s * 0.46f;
        Raylib.DrawCircleV(centre, radius, Rgb(6, 30, 20, 220));
        // Equal inner and outer radii reduce the ring to a thin circle.
        Raylib.DrawRingLines(centre, radius * 0.5f, radius * 0.5f, 0f, 360f, 32, c);
        Raylib.DrawRingLines(centre, radius, radius, 0f, 360f, 32, c);
        // 180 degrees a second makes one turn every two seconds, clockwise on screen. The
        // remainder is taken as a double before the cast, so the beam stays smooth after a long
        // run, when a float would have lost the fractions.
        float angle = (float)(Raylib.GetTime() * 180.0 % 360.0);
        // The glow covers the 40 degrees the beam has just passed, so it trails behind. Reversing
        // the turn would mean putting it on the other side.
        Raylib.DrawCircleSector(centre, radius, angle - 40f, angle, 12, new Color(c.R, c.G, c.B, (byte)90));
        float a = angle * MathF.PI / 180f;
        Raylib.DrawLineEx(centre, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, MathF.Max(1.5f, s * 0.03f), c);
        Raylib.DrawCircleV(centre + new Vector2(radius * 0.3f, -radius * 0.45f), MathF.Max(1.5f, s * 0.04f), c);
    }

    /// <summary>A short shaft and a head, pointing left (-1) or right (+1) across the rectangle.</summary>
    private static void DrawArrow(Rectangle r, float direction, Color c)
    {
        // Capping the head at 45% of the width leaves at least 55% for the shaft, even in a narrow
        // rectangle.
        float y = r.Y + r.Height / 2f, head = MathF.Min(r.Width * 0.45f, r.Height * 0.5f);
        float tip = direction < 0 ? r.X : r.X + r.Width, tail = direction < 0 ? r.X + r.Width : r.X;
        // Steps back from the tip by the head's length, against the direction. For a right arrow
        // 100 wide and 40 high at X = 0, the head is 20, the tip 100 and the neck 80, so the shaft
        // runs from 0 to 80.
        float neck = tip - direction * head;
        Raylib.DrawLineEx(new Vector2(tail, y), new Vector2(neck, y), MathF.Max(2f, r.Height * 0.16f), c);
        var a = new Vector2(tip, y);
        var b = new Vector2(neck, y - head * 0.8f);
        var d = new Vector2(neck, y + head * 0.8f);
        // Raylib wants the corners counter-clockwise on screen.
        if (direction < 0)
            Raylib.DrawTriangle(a, d, b, c);
        else
            Raylib.DrawTriangle(a, b, d, c);
    }

    private static void Speaker(Vector2 centre, float s, Color c)
    {
        // The box covers -0.36s to -0.20s, and the horn starts at -0.24s inside it, so the two
        // join without a seam. The horn's wide end stops at the centre, where the waves of the
        // sound icon begin.
        float left = centre.X - s * 0.36f;
        Raylib.DrawRectangleRec(new Rectangle(left, centre.Y - s * 0.12f, s * 0.16f, s * 0.24f), c);
        Raylib.DrawTriangle(
            new Vector2(left + s * 0.12f, centre.Y),
            new Vector2(left + s * 0.36f, centre.Y + s * 0.3f),
            new Vector2(left + s * 0.36f, centre.Y - s * 0.3f), c);
    }
}
