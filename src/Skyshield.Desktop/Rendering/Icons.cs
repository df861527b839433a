using System.Numerics;
using Raylib_cs;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>The game's icons, drawn from shapes so they stay sharp at any size.</summary>
public static class Icons
{
    public const string Pause = Sprites.Pause;
    public const string SoundOn = Sprites.SoundOn;
    public const string SoundOff = Sprites.SoundOff;
    public const string Lock = Sprites.Lock;

    /// <summary>Draws a named icon inside a rectangle; false for a name it does not know.</summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        float s = MathF.Min(r.Width, r.Height);
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        switch (name)
        {
            case Pause:
            {
                float w = s * 0.2f, h = s * 0.62f;
                Raylib.DrawRectangleRounded(new Rectangle(centre.X - s * 0.22f, centre.Y - h / 2f, w, h), 0.3f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(centre.X + s * 0.02f, centre.Y - h / 2f, w, h), 0.3f, 4, c);
                return true;
            }
            case SoundOn:
            case SoundOff:
            {
                Speaker(centre, s, c);
                if (name == SoundOn)
                {
                    var at = new Vector2(centre.X + s * 0.02f, centre.Y);
                    Raylib.DrawRing(at, s * 0.2f, s * 0.26f, -50f, 50f, 12, c);
                    Raylib.DrawRing(at, s * 0.34f, s * 0.40f, -50f, 50f, 12, c);
                }
                else
                {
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
                Raylib.DrawRing(new Vector2(centre.X, body.Y), s * 0.14f, s * 0.22f, 180f, 360f, 16, c);
                Raylib.DrawRectangleRounded(body, 0.25f, 6, c);
                Raylib.DrawCircleV(new Vector2(centre.X, body.Y + bh * 0.45f), s * 0.06f, new Color((byte)0, (byte)0, (byte)0, (byte)140));
                return true;
            }
            default:
                return false;
        }
    }

    private static void Speaker(Vector2 centre, float s, Color c)
    {
        float left = centre.X - s * 0.36f;
        Raylib.DrawRectangleRec(new Rectangle(left, centre.Y - s * 0.12f, s * 0.16f, s * 0.24f), c);
        Raylib.DrawTriangle(
            new Vector2(left + s * 0.12f, centre.Y),
            new Vector2(left + s * 0.36f, centre.Y + s * 0.3f),
            new Vector2(left + s * 0.36f, centre.Y - s * 0.3f), c);
    }
}
