using System.Numerics;

namespace Skyshield.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived on demand: our trees are shallow, and nothing goes stale.
/// </summary>
public sealed class Transform
{
    private static readonly IReadOnlyList<Transform> NoChildren = System.Collections.ObjectModel.ReadOnlyCollection<Transform>.Empty;

    // Most objects are leaves: the list comes with the first child.
    private List<Transform>? children;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>Counts changes to the local values, so the physics can tell scenery that has not moved.</summary>
    internal int Version;

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children ?? NoChildren;

    public int ChildCount => children?.Count ?? 0;

    public Transform GetChild(int index) => Children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Version++;
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Version++;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Version++;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Geometry.EulerAngles(Rotation);
        set => Rotation = Geometry.Euler(value);
    }

    /// <summary>Scale in the world, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Geometry.Rotate(Rotation, Vector3.UnitZ);

    public Vector3 Up => Geometry.Rotate(Rotation, Vector3.UnitY);

    public Vector3 Right => Geometry.Rotate(Rotation, Vector3.UnitX);

    /// <summary>Local to world, for row vectors (p * M), as System.Numerics composes.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 inParent = localPosition + Geometry.Rotate(localRotation, localScale * local);
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        Vector3 unrotated = Geometry.Rotate(Quaternion.Inverse(localRotation), inParent - localPosition);
        return new Vector3(
            localScale.X == 0 ? 0 : unrotated.X / localScale.X,
            localScale.Y == 0 ? 0 : unrotated.Y / localScale.Y,
            localScale.Z == 0 ? 0 : unrotated.Z / localScale.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Geometry.Rotate(Rotation, local);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f)
            Rotation = Geometry.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Geometry.Euler(eulerDegrees);

    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t == ancestor)
                return true;
        return false;
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>Reparents; by default the object keeps its world position, rotation and scale.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{parent.Object.Name}'.");
        Scenes.Scene? previousScene = Object.Scene;
        bool wasRoot = Parent is null;
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        Parent?.children!.Remove(this);
        Parent = parent;
        parent?.AddChild(this);
        // Colliders below may belong to another body now.
        Object.Host.Physics.TreeChanged();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            Version++;
        }
        Object.OnParentChanged(previousScene, wasRoot);
    }

    /// <summary>Moves this object ahead of its siblings: on a canvas it is drawn first, under them, and touches find them first.</summary>
    public void SetAsFirstSibling()
    {
        if (Parent?.children is not { } siblings || siblings[0] == this)
            return;
        siblings.Remove(this);
        siblings.Insert(0, this);
    }

    internal void AttachAtCreation(Transform parent)
    {
        Parent = parent;
        parent.AddChild(this);
    }

    /// <summary>Room for exactly this many children, before the first arrives (a copy knows how many it gets).</summary>
    internal void ReserveChildren(int count)
    {
        if (children is null && count > 0)
            children = new List<Transform>(count);
    }

    internal void DetachChildForDestroy(Transform child) => children?.Remove(child);

    private void AddChild(Transform child) => (children ??= new List<Transform>()).Add(child);
}
