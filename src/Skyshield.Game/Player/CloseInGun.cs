using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;

namespace Skyshield.Game.Player;

/// <summary>
/// A close-in gun on a carrier's deck: now and then it swings to the nearest enemy in reach and
/// fires an instant shot at it. It needs no player: the fleet defends itself against drones
/// while the player deals with the missiles.
/// </summary>
public sealed class CloseInGun : Component
{
    public const string DroneTag = "Enemy";

    public SceneObject? shot;
    /// <summary>Where the shots leave from, relative to the gun.</summary>
    public Vector3 muzzle = new(0f, 6f, 3f);
    public float interval = 1.3f;
    public float reach = 900f;

    private readonly List<SceneObject> targets = new();
    private float nextAt;
    // Dice of its own, seeded by where it stands: the guns keep their own rhythms (a chatter, not
    // volleys) and never move the game's shared draws. Held inline, as the guns come up mid-play.
    private SeededDice rhythm;

    protected override void OnFirstFrame()
    {
        Vector3 p = Transform.Position;
        rhythm = new SeededDice((int)(p.X * 73f) ^ (int)(p.Z * 131f));
        nextAt = Time.Time + interval * rhythm.NextSingle();
    }

    protected override void OnFrame()
    {
        if (Time.Time < nextAt || !shot.IsAlive())
            return;
        Vector3 from = Transform.Position + muzzle;
        Host.FindWithTag(DroneTag, targets);
        SceneObject? best = null;
        float bestDistance = reach;
        for (int i = 0; i < targets.Count; i++)
        {
            float d = Vector3.Distance(from, targets[i].Transform.Position);
            if (d < bestDistance)
            {
                best = targets[i];
                bestDistance = d;
            }
        }
        targets.Clear();
        if (best is null)
            return;
        nextAt = Time.Time + interval * (0.6f + 0.8f * rhythm.NextSingle());
        Spawn(shot!, from, Geometry.LookRotation(best.Transform.Position - from));
    }
}
