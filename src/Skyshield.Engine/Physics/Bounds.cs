/*
 * Stores only the two corners and derives centre, size and tests from them on demand; Union and
 * Offset return new boxes.
 */
using System.Numerics;

namespace Skyshield.Engine.Physics;

/// <summary>An axis-aligned box in the world, from its lowest corner to its highest.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    /// <summary>
    /// Corners are kept as given, not sorted: with min above max on an axis, Contains is false for
    /// every point.
    /// </summary>
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    /// <summary>Half the size.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Extents are half sizes: centre 5 and extent 2 on an axis give 3 to 7.
    /// </summary>
    public static Bounds FromCenter(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    /// <summary>Touching counts: boxes that share a face intersect.</summary>
    public bool Intersects(in Bounds other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X &&
        Min.Y <= other.Max.Y && other.Min.Y <= Max.Y &&
        Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X &&
        point.Y >= Min.Y && point.Y <= Max.Y &&
        point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>
    /// Takes in any gap between the two: 0 to 1 and 4 to 5 give 0 to 5.
    /// </summary>
    public Bounds Union(in Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Bounds Offset(Vector3 by) => new(Min + by, Max + by);

    public bool Equals(Bounds other) => Min.Equals(other.Min) && Max.Equals(other.Max);

    public override bool Equals(object? obj) => obj is Bounds other && Equals(other);

    /// <summary>
    /// Built from the corners Equals compares, so equal boxes hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public override string ToString() => $"[{Min} .. {Max}]";
}
