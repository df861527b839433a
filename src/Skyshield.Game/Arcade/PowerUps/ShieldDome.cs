using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// A dome over the standing piece in most danger: the one the danger ring marks, else the one
/// most missiles are headed for, else the middle of the front row. A missile that meets the
/// dome ends there as it would on the ground, without a strike (it counts strikes only on a
/// zone's pieces), and the dome flares.
/// </summary>
public sealed class ShieldDome : PowerUpEffect
{
    public const string DomeTag = "Shield";

    /// <summary>The dome itself, off until taken: a ball the missiles meet and its look.</summary>
    public SceneObject dome = null!;
    public DangerMarker? danger;

    private readonly List<SceneObject> found = new(128);

    /// <summary>The piece under the dome while it stands.</summary>
    public SceneObject? Covered { get; private set; }

    protected override void Apply()
    {
        Covered = Threatened();
        if (Covered is null || (Covered.GetComponent<Collider>() ?? Covered.GetComponentInChildren<Collider>()) is not { } body)
            return;
        Bounds box = body.Bounds;
        // Low on the piece, so it stands as a dome with its lower part in the ground, and round
        // the whole of it above, so a missile meets the dome before the roof.
        Vector3 half = box.Max - box.Center;
        var centre = new Vector3(box.Center.X, box.Min.Y + half.Y * 0.7f, box.Center.Z);
        float radius = MathF.Max(4f, (box.Max - centre).Length() * 1.1f);
        dome.Transform.Position = centre;
        dome.GetComponent<SphereCollider>()!.Radius = radius;
        dome.GetComponent<ShieldGlow>()!.Size(radius);
        dome.SetActive(true);
    }

    protected override void Restore()
    {
        dome.SetActive(false);
        Covered = null;
    }

    private SceneObject? Threatened()
    {
        SceneObject? aim = danger.IsAlive() ? danger!.Marked : null;
        aim ??= MostAimedAt();
        if (aim is not null && TargetPoint.PieceAt(Host, aim, found) is { } piece)
            return piece;
        return MiddleOfFrontRow();
    }

    private SceneObject? MostAimedAt()
    {
        Host.FindWithTag(EnemyMissile.EnemyTag, found);
        SceneObject? best = null;
        int bestCount = 0;
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].GetComponent<EnemyMissile>()?.Target is not { } aim || !aim.IsAlive() || ReferenceEquals(aim, best))
                continue;
            int count = 0;
            for (int j = 0; j < found.Count; j++)
                if (ReferenceEquals(found[j].GetComponent<EnemyMissile>()?.Target, aim))
                    count++;
            if (count > bestCount)
                (best, bestCount) = (aim, count);
        }
        found.Clear();
        return best;
    }

    private SceneObject? MiddleOfFrontRow()
    {
        int zone = ZoneTags.FirstStanding(Host, ZoneTags.All.Length);
        if (zone < 0)
            return null;
        Host.FindWithTag(ZoneTags.All[zone], found);
        SceneObject? best = null;
        for (int i = 0; i < found.Count; i++)
            if (best is null || MathF.Abs(found[i].Transform.Position.X) < MathF.Abs(best.Transform.Position.X))
                best = found[i];
        found.Clear();
        return best;
    }
}

/// <summary>The dome's look: a see-through shell that breathes, and flares when a missile ends on it.</summary>
public sealed class ShieldGlow : Component
{
    public ShapeRenderer? shell;
    public ShapeRenderer? rim;
    public Rgba colour = new(200, 140, 255);

    private float flare, age;

    public void Size(float radius)
    {
        if (shell is not null)
            shell.Size = new Vector3(radius * 2f);
        if (rim is not null)
            rim.Size = new Vector3(radius * 2.08f);
        flare = 0.5f;
    }

    protected override void OnContact(Contact contact)
    {
        if (contact.Other.CompareTag(EnemyMissile.EnemyTag))
        {
            flare = 1f;
            Host.Audio.PlayOneShot(Engine.Audio.Clips.Hit, 0.5f);
        }
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        flare = MathF.Max(0f, flare - Time.DeltaTime * 2.5f);
        float breath = 0.5f + 0.5f * MathF.Sin(age * 3f);
        if (shell is not null)
            shell.Color = colour with { A = (byte)(28 + 12 * breath + 80 * flare) };
        if (rim is not null)
            rim.Color = Rgba.Mix(colour, Rgba.White, 0.4f) with { A = (byte)(12 + 8 * breath + 50 * flare) };
    }
}
