using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Rendering;

public enum Shape
{
    Box,
    Sphere,
    /// <summary>Upright along y, centred on the object.</summary>
    Cylinder,
    /// <summary>Upright along y with its point up, centred on the object.</summary>
    Cone,
    /// <summary>Flat in x and z.</summary>
    Plane,
}

/// <summary>A solid of unit size, scaled by Size and the object's transform, in one colour.</summary>
public sealed class ShapeRenderer : Component
{
    public Shape Shape = Shape.Box;
    public Vector3 Size = Vector3.One;
    public Rgba Color = new(200, 200, 200);
    /// <summary>Glows in its own colour: no shading, no fog (fire, markers).</summary>
    public bool Unlit;
    /// <summary>Windows drawn on a box's upright faces, or none.</summary>
    public Facade? Windows;

    /// <summary>A turn of the drawing alone, after the transform (a struck ship's list): no collider ever sees it.</summary>
    public Matrix4x4 Sway = Matrix4x4.Identity;

    public bool IsTransparent => Color.A < 255;

    /// <summary>Unit mesh to world, for row vectors.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Matrix4x4 m = Matrix4x4.CreateScale(Size) * Transform.LocalToWorld;
            return Sway.IsIdentity ? m : m * Sway;
        }
    }

    protected internal override void OnEnabled() => Host.Rendering.Shapes.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Shapes.Remove(this);

    public static ShapeRenderer Add(SceneObject obj, Shape shape, Vector3 size, Rgba color)
    {
        var r = obj.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        return r;
    }
}

/// <summary>The sky, the sun and the haze of a scene.</summary>
public sealed class SceneLook : Component
{
    public Rgba SkyTop = new(38, 74, 140);
    public Rgba SkyHorizon = new(196, 206, 220);
    /// <summary>
    /// A glow laid over the lowest part of the sky, strongest (by its alpha) at the bottom edge and
    /// fading out upwards over <see cref="HorizonGlowHeight"/>, a share of the screen's height; none when clear.
    /// </summary>
    public Rgba HorizonGlow = Rgba.Transparent;
    public float HorizonGlowHeight;
    /// <summary>Direction the light travels, in the world.</summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    /// <summary>Share of a colour that shows on faces turned away from the light.</summary>
    public float Ambient = 0.45f;
    public Rgba FogColor = new(180, 194, 214);
    /// <summary>Haze per world unit of distance from the camera.</summary>
    public float FogDensity = 0.0015f;

    /// <summary>
    /// The sky's colour at a height on the screen, as a share of it from the top edge (0) to the
    /// bottom (1): what the window paints behind the world.
    /// </summary>
    public Rgba SkyAt(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        Rgba sky = Rgba.Mix(SkyTop, SkyHorizon, share);
        float start = 1f - HorizonGlowHeight;
        if (HorizonGlow.A == 0 || HorizonGlowHeight <= 0f || share <= start)
            return sky;
        float glow = (share - start) / HorizonGlowHeight * (HorizonGlow.A / 255f);
        return Rgba.Mix(sky, HorizonGlow with { A = sky.A }, glow);
    }

    protected internal override void OnEnabled() => Host.Rendering.Looks.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Looks.Remove(this);
}
