using System.Numerics;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Physics;

/// <summary>What a contact report tells a component: the other object and where they touched.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Vector3 point, Vector3 normal)
    {
        Other = other;
        Point = point;
        Normal = normal;
    }

    public SceneObject Other { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }
}
