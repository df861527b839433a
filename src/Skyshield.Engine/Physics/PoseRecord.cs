using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

internal enum PoseChange : byte
{
    /// <summary>Every transform up the chain and the collider's own sizes are as they were.</summary>
    Same,
    /// <summary>The same chain of parents, but something along it moved, turned or grew.</summary>
    Moved,
    /// <summary>A parent somewhere up the chain is another one now: the body it belongs to may have changed too.</summary>
    Rehomed,
}

/// <summary>
/// What a collider's world shape was last worked out from: the local values of its transform and
/// of every parent, and its own centre and size. Nothing tells the physics when code moves an
/// object, so this is how it notices: a comparison is much cheaper than working the shape out.
/// </summary>
internal struct PoseRecord
{
    private struct Level
    {
        public Transform? Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    private Level own;
    private Vector3 center;
    private Vector3 size;
    private Level[]? parents;
    private int depth;
    private bool taken;

    public readonly PoseChange Compare(Transform t, Vector3 center, Vector3 size)
    {
        if (!taken || t != own.Transform)
            return PoseChange.Rehomed;
        bool moved = !Same(t, own) || center != this.center || size != this.size;
        Transform? p = t.Parent;
        for (int i = 0; i < depth; i++)
        {
            ref readonly Level level = ref parents![i];
            if (p != level.Transform)
                return PoseChange.Rehomed;
            moved |= !Same(p!, level);
            p = p!.Parent;
        }
        if (p is not null)
            return PoseChange.Rehomed;
        return moved ? PoseChange.Moved : PoseChange.Same;
    }

    /// <summary>Whether the chain of parents is the one noted, whatever moved along it.</summary>
    public readonly bool SameChain(Transform t)
    {
        if (!taken || t != own.Transform)
            return false;
        Transform? p = t.Parent;
        for (int i = 0; i < depth; i++)
        {
            if (p != parents![i].Transform)
                return false;
            p = p!.Parent;
        }
        return p is null;
    }

    /// <summary>Room for the chain above <paramref name="t"/> as it is now, made when a collider joins rather than in a step.</summary>
    public void Reserve(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
            d++;
        if (d > 0 && (parents is null || parents.Length < d))
            Array.Resize(ref parents, Math.Max(2, d));
    }

    /// <summary>Notes the chain as it stands; allocates only when the chain grows deeper than before.</summary>
    public void Take(Transform t, Vector3 center, Vector3 size)
    {
        Note(ref own, t);
        this.center = center;
        this.size = size;
        int d = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            if (parents is null || d == parents.Length)
                Array.Resize(ref parents, Math.Max(2, d * 2));
            Note(ref parents[d++], p);
        }
        // Parents no longer in the chain must not be kept alive from here.
        if (d < depth)
            Array.Clear(parents!, d, depth - d);
        depth = d;
        taken = true;
    }

    /// <summary>Forgets the chain, so a collider that leaves holds no transforms.</summary>
    public void Forget()
    {
        if (parents is not null)
            Array.Clear(parents, 0, depth);
        own = default;
        depth = 0;
        taken = false;
    }

    private static bool Same(Transform t, in Level level) =>
        t.LocalPosition == level.Position && t.LocalRotation == level.Rotation && t.LocalScale == level.Scale;

    private static void Note(ref Level level, Transform t)
    {
        // Storing the same reference again would still cost the collector's bookkeeping.
        if (level.Transform != t)
            level.Transform = t;
        level.Position = t.LocalPosition;
        level.Rotation = t.LocalRotation;
        level.Scale = t.LocalScale;
    }
}
