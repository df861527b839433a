using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Game.Missiles;
using Skyshield.Game.Score;

namespace Skyshield.Game.Arcade.Threats;

/// <summary>
/// A heavy missile that, coming down to <see cref="splitHeight"/>, breaks into three warheads,
/// each for a different aim point, with a pop and a small flash. Downed before that, it is one
/// kill (worth three, by its <see cref="ScoreValue"/>); after it, each warhead is a missile of its own.
/// </summary>
public sealed class SplittingWarhead : Component
{
    public const int Warheads = 3;

    public float splitHeight = 60f;
    public SceneObject? warhead;
    /// <summary>The flash and pop where it comes apart: seen and heard only.</summary>
    public SceneObject? pop;
    /// <summary>The warheads' thrust, the wave's own missile speed.</summary>
    public float warheadSpeed = 560f;
    /// <summary>How far apart the warheads start, across: never touching, or they would end each other.</summary>
    public float spacing = 6f;

    private List<SceneObject> points = new();
    private bool split;

    protected override void OnCreated() => points = Host.ObjectLists.Rent(Host.CountWithTag(EnemyMissile.AimPointTag));

    protected override void OnDestroyed() => Host.ObjectLists.Return(points);

    protected override void OnFrame()
    {
        if (split || Transform.Position.Y > splitHeight || Downed())
            return;
        split = true;
        Split();
    }

    private bool Downed() => GetComponent<EnemyMissile>()?.downed == true || GetComponent<ScoreValue>()?.downed == true;

    private void Split()
    {
        Vector3 at = Transform.Position;
        Host.FindWithTag(EnemyMissile.AimPointTag, points);
        // Three different aims while there are three to take: the first few of a shuffle.
        for (int k = 0; k < Warheads && k < points.Count; k++)
        {
            int j = Host.Random.Range(k, points.Count);
            (points[k], points[j]) = (points[j], points[k]);
        }
        if (warhead.IsAlive())
        {
            for (int k = 0; k < Warheads; k++)
            {
                Vector3 start = at + new Vector3((k - 1) * spacing, 0f, 0f);
                SceneObject? aim = points.Count > 0 ? points[k % points.Count] : null;
                Vector3 heading = aim is null ? -Vector3.UnitY : aim.Transform.Position - start;
                SceneObject m = Spawn(warhead!, start, Geometry.LookRotation(heading, Vector3.UnitZ));
                if (m.GetComponent<EnemyMissile>() is { } flight)
                {
                    flight.Target = aim;
                    flight.Speed = flight.SpeedMax = warheadSpeed;
                }
            }
        }
        if (pop.IsAlive())
            Spawn(pop!, at, Quaternion.Identity);
        Destroy(Object);
    }
}
