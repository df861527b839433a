using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>A ball around Center; a stretched object keeps it round, sized by its largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Reshaped();
        }
    }

    [SceneField] private float radius = 0.5f;

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        shape = WorldShape.Sphere(t.TransformPoint(Center), MathF.Abs(Radius) * scale);
    }
}
