using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>A box of Size around Center, turned with its object and stretched by its scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Reshaped();
        }
    }

    [SceneField] private Vector3 size = Vector3.One;

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        Vector3 half = Vector3.Abs(Size * t.LossyScale) * 0.5f;
        shape = WorldShape.Box(t.TransformPoint(Center), t.Rotation, half);
    }
}
