using System.Numerics;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;

namespace Skyshield.Game.Missiles;

/// <summary>
/// The flight every missile of the game shares, enemy or interceptor: thrust along the nose with
/// a random jitter every physics step, a fuse, steering towards the aim and an optional seeker.
/// </summary>
public abstract class GuidedMissile : ProjectileBase
{
    public float Damping = 3f;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;
    public Vector3 Noise = new(20f, 20f, 20f);
    public float TargetLockDirection = 0.5f;
    public int DistanceLock = 70;
    public int DurationLock = 40;
    public bool Seeker;
    public float LifeTime = 5f;
    public bool locked;
    public int timetorock;
    public float timeCount;
    /// <summary>How fast this missile flies and turns: 1, or less while the player has slowed the enemy down.</summary>
    public float Pace = 1f;

    /// <summary>Velocity along the nose times the step, plus jitter; then the thrust grows towards its limit.</summary>
    protected void Thrust()
    {
        float step = Time.FixedDeltaTime;
        Vector3 v = Transform.Forward * (Speed * step);
        var random = Host.Random;
        v.X += random.Range(-Noise.X, Noise.X);
        v.Y += random.Range(-Noise.Y, Noise.Y);
        v.Z += random.Range(-Noise.Z, Noise.Z);
        RigidbodyProjectile ??= GetComponent<RigidBody>();
        if (RigidbodyProjectile.IsAlive())
            RigidbodyProjectile!.Velocity = v * Pace;
        if (Speed < SpeedMax)
            Speed += SpeedMult * step * Pace;
    }

    /// <summary>Half a second before its life is up, the kit's damage component (if any) goes off.</summary>
    protected void Fuse()
    {
        if (Time.Time >= timeCount + LifeTime - 0.5f)
            GetComponent<Damage>()?.Activate();
    }

    /// <summary>Turns the nose towards the aim; an aim that falls too far off the nose is dropped.</summary>
    protected void Steer()
    {
        if (!Target.IsAlive())
            return;
        Vector3 aim = Target!.Transform.Position;
        Quaternion look = Geometry.LookRotation(aim - Transform.Position, Vector3.UnitY);
        Transform.Rotation = Geometry.Slerp(Transform.Rotation, look, Time.DeltaTime * Damping * Pace);
        if (Vector3.Dot(Direction(Transform.Position, aim), Transform.Forward) < TargetLockDirection)
            Target = null;
    }

    /// <summary>After a waiting period, the nearest object with one of the target tags ahead and in range becomes the aim.</summary>
    protected void Seek()
    {
        if (!Seeker)
            return;
        if (timetorock <= DurationLock)
        {
            timetorock++;
        }
        else if (!locked && !Target.IsAlive())
        {
            float best = 2147483648f;
            Vector3 at = Transform.Position, nose = Transform.Forward;
            // A scratch list of the host's, not one per missile: a search never outlives this call.
            List<SceneObject> candidates = Host.ObjectLists.Rent(0);
            for (int t = 0; t < TargetTag.Count; t++)
            {
                Host.FindWithTag(TargetTag[t], candidates);
                for (int i = 0; i < candidates.Count; i++)
                {
                    SceneObject c = candidates[i];
                    if (!c.IsAlive())
                        continue;
                    Vector3 p = c.Transform.Position;
                    float dist = Vector3.Distance(at, p);
                    if (Vector3.Dot(Direction(at, p), nose) >= TargetLockDirection && dist < DistanceLock)
                    {
                        if (dist < best)
                        {
                            Target = c;
                            best = dist;
                        }
                        locked = true;
                    }
                }
            }
            Host.ObjectLists.Return(candidates);
        }
        if (!Target.IsAlive())
            locked = false;
    }

    /// <summary>Unit vector from one point to another; straight ahead when they coincide.</summary>
    private Vector3 Direction(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float length = d.Length();
        return length > 1e-6f ? d / length : Transform.Forward;
    }
}
