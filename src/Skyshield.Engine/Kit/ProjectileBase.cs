using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;

namespace Skyshield.Engine.Kit;

/// <summary>
/// What every projectile knows: who fired it, what it chases and which tags it may hit. The
/// base runs nothing on its own; missiles own their run points and call the helpers below.
/// </summary>
public abstract class ProjectileBase : Component
{
    public SceneObject? Owner;
    public SceneObject? Target;
    public List<string> TargetTag = new() { "Enemy" };
    public List<string> IgnoreTag = new();
    public RigidBody? RigidbodyProjectile;
    /// <summary>Degrees per second about the spun object's own axes.</summary>
    public Vector3 TorqueSpeedAxis;
    public SceneObject? TorqueObject;

    /// <summary>True while the target is set and still in the world.</summary>
    public bool HasTarget => Target.IsAlive();

    /// <summary>True for a live, active object wearing one of the target tags and none of the ignored ones.</summary>
    public bool IsTarget(SceneObject? other)
    {
        if (!other.IsAlive() || !other!.ActiveInScene)
            return false;
        return HasTag(IgnoreTag, other.Tag) ? false : HasTag(TargetTag, other.Tag);
    }

    /// <summary>True when the object wears one of the ignored tags (its own launcher's side, say).</summary>
    public bool IsIgnored(SceneObject? other) => other.IsAlive() && HasTag(IgnoreTag, other!.Tag);

    /// <summary>First-frame work a missile calls from its own OnFirstFrame: find its body if nobody bound one.</summary>
    protected void PrepareProjectile()
    {
        if (!RigidbodyProjectile.IsAlive())
            RigidbodyProjectile = GetComponent<RigidBody>();
    }

    /// <summary>Turns the spun object by the torque axis for this much time; nothing without one.</summary>
    protected void Spin(float deltaTime)
    {
        if (!TorqueObject.IsAlive() || TorqueSpeedAxis == Vector3.Zero)
            return;
        TorqueObject!.Transform.Rotate(TorqueSpeedAxis * deltaTime);
    }

    internal static bool HasTag(List<string> tags, string tag)
    {
        for (int i = 0; i < tags.Count; i++)
            if (tags[i] == tag)
                return true;
        return false;
    }
}
