using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Scenes;

/// <summary>
/// Light that is only seen, never struck: lamps, the sun and the glow it leaves low in the sky.
/// Each is a shape that shines in its own colour, with no collider, so nothing the game's rules
/// look at changes when a world puts up a few hundred of them.
/// </summary>
public static class Glow
{
    /// <summary>
    /// A lamp at <paramref name="at"/> in its parent's frame, in its own colour. A lamp is a few
    /// pixels across, where a cube looks as round as a ball and costs a tenth of its corners.
    /// </summary>
    public static SceneObject Lamp(SceneObject parent, string name, Vector3 at, float size, Rgba color)
    {
        SceneObject lamp = parent.CreateChild(name, at);
        ShapeRenderer.Add(lamp, Shape.Box, new Vector3(size), color).Unlit = true;
        return lamp;
    }

    /// <summary>Red on the left and green on the right of <paramref name="part"/>, <paramref name="half"/> out each side along its x.</summary>
    public static void NavigationLights(SceneObject part, float half)
    {
        Lamp(part, "port light", new Vector3(-half, 0f, 0f), 0.5f, new Rgba(255, 60, 50));
        Lamp(part, "starboard light", new Vector3(half, 0f, 0f), 0.5f, new Rgba(60, 255, 120));
    }

    /// <summary>
    /// A soft glow: shells one inside the other, see-through and unlit, so each adds a little
    /// light to what lies behind it and the middle shines most. <paramref name="size"/> is the outermost shell's.
    /// </summary>
    public static SceneObject Haze(SceneObject parent, string name, Vector3 centre, Vector3 size, Rgba color, int shells, byte alpha)
    {
        SceneObject haze = parent.CreateChild(name, centre);
        for (int i = 0; i < shells; i++)
        {
            float share = 1f - i / (float)shells;
            // The inner shells flatten less than they narrow, so the glow hugs its middle line.
            var shell = new Vector3(size.X * share, size.Y * MathF.Sqrt(share), size.Z * share);
            ShapeRenderer.Add(haze.CreateChild("shell"), Shape.Sphere, shell, color with { A = alpha }).Unlit = true;
        }
        return haze;
    }

    /// <summary>
    /// The glow low in the sky after sunset, as seen from <paramref name="eye"/>: upright slices
    /// <paramref name="distance"/> ahead of it, one above the other from the land or sea up to
    /// <paramref name="degrees"/> over the horizon, from <paramref name="low"/> at the bottom to
    /// <paramref name="high"/> at the top, each adding a little less light than the one below.
    /// They paint what nested bands would, each band's light where it reaches, but every pixel
    /// once: the glow spans the whole screen, and a software renderer pays for each layer.
    /// </summary>
    public static SceneObject HorizonBands(SceneObject parent, Vector3 eye, float distance, float width, float degrees, int bands, Rgba low, Rgba high, byte alpha)
    {
        SceneObject glow = parent.CreateChild("horizon glow", new Vector3(eye.X, 0f, eye.Z + distance));
        // Standing on the ground or the sea, which hides what lies in front of the horizon.
        float bottom = -10f;
        for (int i = 0; i < bands; i++)
        {
            float top = eye.Y + distance * MathF.Tan(degrees * (i + 1f) / bands * MathF.PI / 180f);
            // This slice shows the bands from i up: their light summed, their colours averaged.
            int over = bands - i;
            Rgba colour = Rgba.Mix(low, high, (i + 1f + bands) / 2f / bands);
            SceneObject slice = glow.CreateChild("band", new Vector3(0f, (top + bottom) / 2f, 0f));
            ShapeRenderer.Add(slice, Shape.Box, new Vector3(width, top - bottom, 0.1f), colour with { A = (byte)Math.Min(255, alpha * over) }).Unlit = true;
            bottom = top;
        }
        return glow;
    }

    /// <summary>The sun low on the horizon: a bright disc inside its own glow.</summary>
    public static SceneObject Sun(SceneObject parent, Vector3 centre, float radius, Rgba disc, Rgba glow)
    {
        SceneObject sun = Haze(parent, "sun", centre, new Vector3(radius * 7f, radius * 5f, radius * 7f), glow, 7, 28);
        ShapeRenderer.Add(sun.CreateChild("disc"), Shape.Sphere, new Vector3(radius * 2f), disc).Unlit = true;
        return sun;
    }
}
