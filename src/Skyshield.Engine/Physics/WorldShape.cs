using System.Numerics;

namespace Skyshield.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
}

/// <summary>
/// A collider as it stands in the world this step: an oriented box (centre, unit axes, half
/// extents) or a sphere. Worked out once per step so the pair tests never touch transforms.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public float Radius;

    public static WorldShape Box(Vector3 center, Quaternion q, Vector3 halfExtents)
    {
        // The rotation's matrix columns: where the box's own x, y and z end up.
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy)),
            AxisY = new Vector3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx)),
            AxisZ = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy)),
            HalfExtents = halfExtents,
        };
    }

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Radius = radius,
    };

    public readonly Bounds Bounds
    {
        get
        {
            if (Kind == ShapeKind.Sphere)
                return Bounds.FromCenter(Center, new Vector3(Radius));
            Vector3 e = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
            return Bounds.FromCenter(Center, e);
        }
    }

    /// <summary>The thinnest the shape gets; moving further than half of it in a step calls for a sweep.</summary>
    public readonly float MinSize => Kind == ShapeKind.Sphere
        ? 2f * Radius
        : 2f * MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z));

    public readonly WorldShape Moved(Vector3 offset)
    {
        WorldShape s = this;
        s.Center += offset;
        return s;
    }

    /// <summary>A world point in the box's own frame (unit axes, so lengths are kept).</summary>
    public readonly Vector3 ToLocal(Vector3 world)
    {
        Vector3 d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 DirectionToLocal(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 DirectionToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The point of the box nearest a world point (the point itself when inside).</summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 world) =>
        ToWorld(Vector3.Clamp(ToLocal(world), -HalfExtents, HalfExtents));
}
