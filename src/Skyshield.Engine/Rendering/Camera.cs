using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Rendering;

public enum Projection
{
    Perspective,
    Orthographic,
}

/// <summary>A ray from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera looking along its object's forward axis. Its projection is worked out here and
/// nowhere else: the window draws with these matrices, and taps, screen-to-world conversions and
/// rays use the same numbers (less a shake), so they land where the player sees. Screen points
/// are window pixels from the top left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>
    /// How far a shake has thrown the camera off its steady place, in world units. The window draws
    /// from where the camera is; taps, rays and screen conversions go through the steady place, so
    /// a shake, and how hard the player lets it be, never moves a shot or a seeded result.
    /// </summary>
    public Vector3 Shake;

    public Projection Projection = Projection.Perspective;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    /// <summary>
    /// The narrowest aspect (width over height) the framing was made for; 0 for none. In a narrower
    /// window the camera keeps that width in view and sees more above and below instead, so
    /// nothing at the sides of the picture is cut off.
    /// </summary>
    public float DesignAspect;
    public float NearClip = 0.3f;
    public float FarClip = 5000f;

    protected internal override void OnEnabled() => Host.Rendering.Cameras.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Cameras.Remove(this);

    /// <summary>Half extents of the view at distance 1 (perspective) or in world units (orthographic).</summary>
    private Vector2 HalfExtents(float aspect)
    {
        float halfHeight = Projection == Projection.Orthographic
            ? OrthographicSize
            : MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (aspect < DesignAspect)
            halfHeight *= DesignAspect / aspect;
        return new Vector2(halfHeight * aspect, halfHeight);
    }

    private static float Aspect(Vector2 screen) => screen.Y > 0 ? screen.X / screen.Y : 1f;

    private Vector3 SteadyPosition => Transform.Position - Shake;

    /// <summary>World to eye space of an OpenGL-style camera (looking down its -z).</summary>
    public Matrix4x4 ViewMatrix()
    {
        Quaternion q = Transform.Rotation;
        Vector3 r = Geometry.Rotate(q, Vector3.UnitX);
        Vector3 u = Geometry.Rotate(q, Vector3.UnitY);
        Vector3 f = Geometry.Rotate(q, Vector3.UnitZ);
        Vector3 c = Transform.Position;
        // Our world is left-handed; eye space is right-handed, so forward becomes -z here.
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(c, r), -Vector3.Dot(c, u), Vector3.Dot(c, f), 1);
    }

    /// <summary>Eye to clip space, depth mapped to -1..1 as OpenGL expects.</summary>
    public Matrix4x4 ProjectionMatrix(Vector2 screenSize)
    {
        Vector2 half = HalfExtents(Aspect(screenSize));
        float n = NearClip, f = FarClip;
        if (Projection == Projection.Orthographic)
        {
            return new Matrix4x4(
                1f / half.X, 0, 0, 0,
                0, 1f / half.Y, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        return new Matrix4x4(
            1f / half.X, 0, 0, 0,
            0, 1f / half.Y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    private static Vector2 ToNdc(Vector2 screenPoint, Vector2 screenSize) => new(
        2f * screenPoint.X / screenSize.X - 1f,
        1f - 2f * screenPoint.Y / screenSize.Y);

    /// <summary>
    /// A screen point at a distance along the camera's forward axis, in the world. A perspective
    /// camera maps every point at distance 0 to its own position.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screenPoint, Vector2 screenSize)
    {
        Vector2 ndc = ToNdc(new Vector2(screenPoint.X, screenPoint.Y), screenSize);
        Vector2 half = HalfExtents(Aspect(screenSize));
        Quaternion q = Transform.Rotation;
        Vector3 r = Geometry.Rotate(q, Vector3.UnitX), u = Geometry.Rotate(q, Vector3.UnitY), f = Geometry.Rotate(q, Vector3.UnitZ);
        Vector3 c = SteadyPosition;
        float depth = screenPoint.Z;
        if (Projection == Projection.Orthographic)
            return c + r * (ndc.X * half.X) + u * (ndc.Y * half.Y) + f * depth;
        return c + (r * (ndc.X * half.X) + u * (ndc.Y * half.Y) + f) * depth;
    }

    /// <summary>Where a world point shows on screen; z is its distance along the forward axis.</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        Quaternion q = Transform.Rotation;
        Vector3 d = world - SteadyPosition;
        float x = Vector3.Dot(d, Geometry.Rotate(q, Vector3.UnitX));
        float y = Vector3.Dot(d, Geometry.Rotate(q, Vector3.UnitY));
        float z = Vector3.Dot(d, Geometry.Rotate(q, Vector3.UnitZ));
        Vector2 half = HalfExtents(Aspect(screenSize));
        float nx, ny;
        if (Projection == Projection.Orthographic)
        {
            nx = x / half.X;
            ny = y / half.Y;
        }
        else
        {
            float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            nx = x / (w * half.X);
            ny = y / (w * half.Y);
        }
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y, z);
    }

    /// <summary>The ray from the near plane through a screen point, into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        Vector3 near = ScreenToWorld(new Vector3(screenPoint, NearClip), screenSize);
        if (Projection == Projection.Orthographic)
            return new Ray(near, Transform.Forward);
        return new Ray(near, Vector3.Normalize(near - SteadyPosition));
    }
}
