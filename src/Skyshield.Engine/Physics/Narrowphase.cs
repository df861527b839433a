using System.Numerics;

namespace Skyshield.Engine.Physics;

/// <summary>
/// Whether two shapes touch during a step, and where. Everything moves in straight lines (no
/// turning within a step), so a sweep is the exact first touch of the relative motion: a ray
/// against the summed spheres, a sphere swept along a box, and the separating axes over time for
/// two boxes.
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// Shapes stand where they ended the step; each came along its motion. Without a sweep only the
    /// end is tested. Time is the share of the step at first touch; the normal points from B to A.
    /// </summary>
    public static bool Touch(in WorldShape a, Vector3 motionA, in WorldShape b, Vector3 motionB, bool sweep,
        out float time, out Vector3 point, out Vector3 normal)
    {
        WorldShape a0 = a, b0 = b;
        Vector3 relative = Vector3.Zero;
        if (sweep)
        {
            a0 = a.Moved(-motionA);
            b0 = b.Moved(-motionB);
            relative = motionA - motionB;
        }
        else
        {
            motionA = Vector3.Zero;
            motionB = Vector3.Zero;
        }

        bool hit;
        Vector3 boxNormal = Vector3.UnitY;
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
            hit = SphereSphere(a0.Center, a0.Radius, b0.Center, b0.Radius, relative, out time);
        else if (a.Kind == ShapeKind.Sphere)
            hit = SphereBox(a0.Center, a0.Radius, b0, relative, out time);
        else if (b.Kind == ShapeKind.Sphere)
            hit = SphereBox(b0.Center, b0.Radius, a0, -relative, out time);
        else
            hit = BoxBox(a0, b0, relative, out time, out boxNormal);

        if (!hit)
        {
            point = default;
            normal = default;
            return false;
        }
        WorldShape at = a0.Moved(motionA * time);
        WorldShape bt = b0.Moved(motionB * time);
        ContactAt(at, bt, boxNormal, relative, out point, out normal);
        return true;
    }

    /// <summary>A point where the shapes meet (near enough for sparks and craters) and the normal from B to A.</summary>
    private static void ContactAt(in WorldShape a, in WorldShape b, Vector3 boxNormal, Vector3 relative, out Vector3 point, out Vector3 normal)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            Vector3 d = a.Center - b.Center;
            float len = d.Length();
            if (len > 1e-6f)
                normal = d / len;
            else if (relative.LengthSquared() > 1e-12f)
                normal = -Vector3.Normalize(relative);
            else
                normal = Vector3.UnitY;
            point = ((a.Center - normal * a.Radius) + (b.Center + normal * b.Radius)) * 0.5f;
        }
        else if (a.Kind == ShapeKind.Sphere)
        {
            SphereBoxContact(a.Center, b, out point, out normal);
        }
        else if (b.Kind == ShapeKind.Sphere)
        {
            SphereBoxContact(b.Center, a, out point, out normal);
            normal = -normal;
        }
        else
        {
            normal = boxNormal;
            // A point of A nearest to B's part nearest A's centre: inside or on both when they meet.
            point = a.ClosestPointOnBox(b.ClosestPointOnBox(a.Center));
        }
    }

    /// <summary>The box's surface point nearest a sphere centre, and its outward normal there.</summary>
    private static void SphereBoxContact(Vector3 center, in WorldShape box, out Vector3 point, out Vector3 normal)
    {
        Vector3 h = box.HalfExtents;
        Vector3 local = box.ToLocal(center);
        Vector3 clamped = Vector3.Clamp(local, -h, h);
        Vector3 delta = local - clamped;
        float len = delta.Length();
        if (len > 1e-6f)
        {
            point = box.ToWorld(clamped);
            normal = box.DirectionToWorld(delta / len);
            return;
        }
        // The centre is inside: the nearest face is the way out.
        float px = h.X - MathF.Abs(local.X), py = h.Y - MathF.Abs(local.Y), pz = h.Z - MathF.Abs(local.Z);
        Vector3 n;
        if (px <= py && px <= pz)
        {
            n = new Vector3(local.X >= 0 ? 1 : -1, 0, 0);
            local.X = n.X * h.X;
        }
        else if (py <= pz)
        {
            n = new Vector3(0, local.Y >= 0 ? 1 : -1, 0);
            local.Y = n.Y * h.Y;
        }
        else
        {
            n = new Vector3(0, 0, local.Z >= 0 ? 1 : -1);
            local.Z = n.Z * h.Z;
        }
        point = box.ToWorld(local);
        normal = box.DirectionToWorld(n);
    }

    /// <summary>Sphere A moving by m against still sphere B: a ray against one sphere of both radii.</summary>
    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, Vector3 m, out float time)
    {
        time = 0f;
        float r = ra + rb;
        Vector3 d = ca - cb;
        float c = Vector3.Dot(d, d) - r * r;
        if (c <= 0f)
            return true;
        float a = Vector3.Dot(m, m);
        float b = Vector3.Dot(d, m);
        if (a < 1e-12f || b >= 0f)
            return false;
        float disc = b * b - a * c;
        if (disc < 0f)
            return false;
        time = (-b - MathF.Sqrt(disc)) / a;
        return time <= 1f;
    }

    private static float DistanceSquared(Vector3 local, Vector3 h)
    {
        Vector3 delta = local - Vector3.Clamp(local, -h, h);
        return Vector3.Dot(delta, delta);
    }

    /// <summary>Narrows [tIn, tOut] to where p + t d lies within -e..e; false when that is empty.</summary>
    private static bool Slab(float p, float d, float e, ref float tIn, ref float tOut)
    {
        if (MathF.Abs(d) < 1e-12f)
            return MathF.Abs(p) <= e;
        float inv = 1f / d;
        float t1 = (-e - p) * inv, t2 = (e - p) * inv;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > tIn)
            tIn = t1;
        if (t2 < tOut)
            tOut = t2;
        return tIn <= tOut;
    }

    /// <summary>
    /// A sphere moving by m against a still box. The box grown by the radius gives the first
    /// moment on a face; near an edge or corner the rounded shape is inside that, so we look for
    /// the true first touch: the distance to a box is convex along a line, so its minimum is found
    /// by golden section and the first crossing before it by halving.
    /// </summary>
    private static bool SphereBox(Vector3 center, float radius, in WorldShape box, Vector3 m, out float time)
    {
        time = 0f;
        Vector3 h = box.HalfExtents;
        Vector3 p = box.ToLocal(center);
        Vector3 d = box.DirectionToLocal(m);
        float r2 = radius * radius;
        if (DistanceSquared(p, h) <= r2)
            return true;
        float tIn = 0f, tOut = 1f;
        if (!Slab(p.X, d.X, h.X + radius, ref tIn, ref tOut)
            || !Slab(p.Y, d.Y, h.Y + radius, ref tIn, ref tOut)
            || !Slab(p.Z, d.Z, h.Z + radius, ref tIn, ref tOut))
            return false;
        float slack = r2 * 1e-4f + 1e-9f;
        if (DistanceSquared(p + d * tIn, h) <= r2 + slack)
        {
            time = tIn;
            return true;
        }
        // Standing still, where it stands is all there is.
        if (d == Vector3.Zero)
            return false;

        const float Golden = 0.618034f;
        float lo = tIn, hi = tOut;
        float x1 = hi - Golden * (hi - lo), x2 = lo + Golden * (hi - lo);
        float f1 = DistanceSquared(p + d * x1, h), f2 = DistanceSquared(p + d * x2, h);
        for (int i = 0; i < 40; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Golden * (hi - lo);
                f1 = DistanceSquared(p + d * x1, h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Golden * (hi - lo);
                f2 = DistanceSquared(p + d * x2, h);
            }
        }
        float deepest = (lo + hi) * 0.5f;
        if (DistanceSquared(p + d * deepest, h) > r2)
            return false;
        lo = tIn;
        hi = deepest;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (DistanceSquared(p + d * mid, h) <= r2)
                hi = mid;
            else
                lo = mid;
        }
        time = hi;
        return true;
    }

    private struct AxisSweep
    {
        public float First;
        public float Last;
        public Vector3 EnterNormal;
        public bool Entered;
        public float LeastDepth;
        public Vector3 DepthNormal;
    }

    /// <summary>
    /// Box A moving by m against still box B, over the fifteen separating axes: on each axis the
    /// boxes overlap for one stretch of time; they touch when all stretches overlap, first at the
    /// latest start.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, Vector3 m, out float time, out Vector3 normal)
    {
        var s = new AxisSweep { First = 0f, Last = 1f, LeastDepth = float.PositiveInfinity, DepthNormal = Vector3.UnitY };
        Vector3 gap = b.Center - a.Center;
        time = 0f;
        normal = Vector3.UnitY;
        if (!Axis(a.AxisX, a, b, gap, m, ref s) || !Axis(a.AxisY, a, b, gap, m, ref s) || !Axis(a.AxisZ, a, b, gap, m, ref s)
            || !Axis(b.AxisX, a, b, gap, m, ref s) || !Axis(b.AxisY, a, b, gap, m, ref s) || !Axis(b.AxisZ, a, b, gap, m, ref s))
            return false;
        for (int i = 0; i < 3; i++)
        {
            Vector3 ai = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            if (!Axis(Vector3.Cross(ai, b.AxisX), a, b, gap, m, ref s)
                || !Axis(Vector3.Cross(ai, b.AxisY), a, b, gap, m, ref s)
                || !Axis(Vector3.Cross(ai, b.AxisZ), a, b, gap, m, ref s))
                return false;
        }
        time = s.First;
        normal = s.Entered ? s.EnterNormal : s.DepthNormal;
        return true;
    }

    private static float Reach(in WorldShape box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    private static bool Axis(Vector3 axis, in WorldShape a, in WorldShape b, Vector3 gap, Vector3 m, ref AxisSweep s)
    {
        float len2 = axis.LengthSquared();
        // Crossed edges that are nearly parallel give no axis the faces have not covered.
        if (len2 < 1e-6f)
            return true;
        axis /= MathF.Sqrt(len2);
        float reach = Reach(a, axis) + Reach(b, axis);
        float g = Vector3.Dot(gap, axis);
        float depth = reach - MathF.Abs(g);
        if (depth < s.LeastDepth)
        {
            s.LeastDepth = depth;
            s.DepthNormal = g > 0f ? -axis : axis;
        }
        float v = Vector3.Dot(m, axis);
        if (MathF.Abs(v) < 1e-9f)
            return MathF.Abs(g) <= reach;
        // Along the axis B sits g - t v ahead of A; they overlap while that is within the reach.
        float t1 = (g - reach) / v, t2 = (g + reach) / v;
        float enter = MathF.Min(t1, t2), exit = MathF.Max(t1, t2);
        if (enter > s.First)
        {
            s.First = enter;
            s.Entered = true;
            s.EnterNormal = g - enter * v > 0f ? -axis : axis;
        }
        if (exit < s.Last)
            s.Last = exit;
        return s.First <= s.Last;
    }

    // ---- rays

    /// <summary>A ray (unit direction) against an oriented box; from inside it hits at 0.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, in WorldShape box, out float distance, out Vector3 normal)
    {
        Vector3 h = box.HalfExtents;
        Vector3 o = box.ToLocal(origin);
        Vector3 d = box.DirectionToLocal(direction);
        distance = 0f;
        normal = -direction;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z)
            return true;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        Vector3 localNormal = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi)
                    return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float enter = MathF.Min(t1, t2), exit = MathF.Max(t1, t2);
            if (enter > near)
            {
                near = enter;
                float side = di > 0f ? -1f : 1f;
                localNormal = i == 0 ? new Vector3(side, 0, 0) : i == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
            }
            if (exit < far)
                far = exit;
            if (near > far)
                return false;
        }
        if (near < 0f || float.IsNegativeInfinity(near))
            return false;
        distance = near;
        normal = box.DirectionToWorld(localNormal);
        return true;
    }

    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = -direction;
        Vector3 oc = origin - center;
        float c = Vector3.Dot(oc, oc) - radius * radius;
        if (c <= 0f)
            return true;
        float b = Vector3.Dot(oc, direction);
        if (b >= 0f)
            return false;
        float disc = b * b - c;
        if (disc < 0f)
            return false;
        distance = -b - MathF.Sqrt(disc);
        normal = radius > 0f ? (origin + direction * distance - center) / radius : -direction;
        return true;
    }
}
