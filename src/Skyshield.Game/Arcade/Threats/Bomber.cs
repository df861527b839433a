using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;
using Skyshield.Game.Score;

namespace Skyshield.Game.Arcade.Threats;

/// <summary>
/// A plane that crosses the sky from one side to the other in the plane the interceptors fly
/// in, dropping a bomb every <see cref="bombEvery"/> seconds on whatever aim point lies under it.
/// Its body is a trigger, so the missiles it overflies pass it by: an interceptor meeting it bursts
/// on it as on a missile, and a blast that reaches it is answered here. Not downed, it leaves the
/// sky at the far side.
/// </summary>
public sealed class Bomber : Component
{
    /// <summary>Across the sky, in world units a second.</summary>
    public float speed = 25f;
    /// <summary>+1 flies towards +x, -1 towards -x.</summary>
    public int direction = 1;
    /// <summary>Where it leaves the sky, in x.</summary>
    public float farX = 150f;
    public float bombEvery = 2f;
    /// <summary>How far to the side an aim point may lie and still count as under it.</summary>
    public float reach = 14f;
    public SceneObject? bomb;
    public float bombSpeed = 500f;
    /// <summary>The flight plane of each zone from "z0" on, as the interceptor knows them.</summary>
    public float[] depths = Array.Empty<float>();
    /// <summary>The fire and bang of its end: seen and heard only.</summary>
    public SceneObject? wreck;

    private List<SceneObject> points = new();
    private RigidBody? body;
    private float sinceBomb;
    private bool wrecked;

    /// <summary>Bombs dropped so far.</summary>
    public int Dropped { get; private set; }

    protected override void OnCreated() => points = Host.ObjectLists.Rent(Host.CountWithTag(EnemyMissile.AimPointTag));

    protected override void OnDestroyed() => Host.ObjectLists.Return(points);

    protected override void OnFirstFrame()
    {
        body = GetComponent<RigidBody>();
        Transform.Rotation = direction > 0 ? Quaternion.Identity : Geometry.Euler(0f, 180f, 0f);
        // The first bomb comes a little after it shows, not the moment it enters.
        sinceBomb = bombEvery * 0.5f;
    }

    protected override void OnPhysicsStep()
    {
        if (body.IsAlive())
            body!.Velocity = new Vector3(direction * speed, 0f, 0f);
    }

    protected override void OnFrame()
    {
        // In the plane of the first standing zone, where a tap can reach it.
        Vector3 p = Transform.Position;
        if (ZoneTags.DepthOfFirstStanding(Host, depths) is float depth && p.Z != depth)
            Transform.Position = p = new Vector3(p.X, p.Y, depth);
        if (direction > 0 ? p.X >= farX : p.X <= farX)
        {
            Destroy(Object);
            return;
        }
        sinceBomb += Time.DeltaTime;
        if (sinceBomb >= bombEvery && Under(p) is { } aim)
        {
            Drop(p, aim);
            sinceBomb = 0f;
        }
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        var blast = other.GetComponent<sphereColider>();
        if (wrecked || (blast is null && other.GetComponent<Interceptor>() is null))
            return;
        wrecked = true;
        // An interceptor that meets it bursts on it and counts it; a blast takes only what it
        // touches solidly, so the bomber joins the blast's count itself.
        if (blast is not null)
        {
            if (MissionScore.Of(Host)?.Downed(Object, blast.kills + 1) == true)
                blast.kills++;
            Host.Audio.PlayOneShot(Clips.Hit, 0.6f);
            Destroy(Object);
        }
        if (wreck.IsAlive())
            Spawn(wreck!, Transform.Position, Quaternion.Identity);
    }

    /// <summary>The aim point nearest below, within reach to either side; null when it flies over nothing.</summary>
    private SceneObject? Under(Vector3 at)
    {
        Host.FindWithTag(EnemyMissile.AimPointTag, points);
        SceneObject? best = null;
        float nearest = reach;
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 q = points[i].Transform.Position;
            float side = MathF.Abs(q.X - at.X);
            if (q.Y < at.Y && side <= nearest)
            {
                best = points[i];
                nearest = side;
            }
        }
        return best;
    }

    private void Drop(Vector3 at, SceneObject aim)
    {
        if (!bomb.IsAlive())
            return;
        SceneObject b = Spawn(bomb!, at - new Vector3(0f, 2.5f, 0f), Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        if (b.GetComponent<EnemyMissile>() is { } flight)
        {
            flight.Target = aim;
            flight.Speed = flight.SpeedMax = bombSpeed;
        }
        Dropped++;
    }
}
