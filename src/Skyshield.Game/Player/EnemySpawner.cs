using System.Numerics;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;

namespace Skyshield.Game.Player;

/// <summary>
/// Brings in copies of an enemy on a timer while fewer than ObjectCount enemies are about:
/// around its own spot, at twice its height, each copy a little tougher and better paid than
/// the one before. Its own marker shape is hidden once the level runs.
/// </summary>
public sealed class EnemySpawner : Component
{
    private const string EnemyTag = "Enemy";

    public SceneObject? ObjectSpawn;
    public float ScaleMult = 1f;
    public bool RandomScale = true;
    // Game time of the last spawn; at first the start plus Delay, so the first copy waits both.
    private float timeSpawnTemp;
    public float TimeSpawn = 20f;
    /// <summary>How many enemies may be about at once; at the cap nothing comes.</summary>
    public float ObjectCount;
    /// <summary>Whole units a copy may land from the spawner along x and z.</summary>
    public int Radiun;
    public float Delay = 3f;
    private int numberOfSpawned;

    protected override void OnFirstFrame()
    {
        ShapeRenderer? marker = GetComponent<ShapeRenderer>();
        if (marker is not null)
            marker.Enabled = false;
        timeSpawnTemp = Time.Time + Delay;
    }

    protected override void OnFrame()
    {
        if (!ObjectSpawn.IsAlive())
            return;
        if (!(ObjectCount > Host.CountWithTag(EnemyTag)))
            return;
        if (!(Time.Time >= timeSpawnTemp + TimeSpawn))
            return;
        SpawnOne();
    }

    private void SpawnOne()
    {
        var random = Host.Random;
        int dx = random.Range(-Radiun, Radiun);
        int dz = random.Range(-Radiun, Radiun);
        Vector3 at = Transform.Position;
        SceneObject copy = Spawn(ObjectSpawn!, new Vector3(at.X + dx, at.Y + at.Y, at.Z + dz), Quaternion.Identity);

        // Later copies are tougher and pay more; the products are single precision, cut to whole numbers.
        Health? health = copy.GetComponent<Health>();
        if (health is not null)
            health.HP += (int)(float)(numberOfSpawned * 1.7f);
        Reward? reward = copy.GetComponent<Reward>();
        if (reward is not null)
            reward.Money += (int)(float)(numberOfSpawned * 0.1f);

        float scale = copy.Transform.LocalScale.X;
        if (RandomScale)
            scale = random.Range(0, 100) * 0.01f;
        copy.Transform.LocalScale = new Vector3(scale * ScaleMult);

        timeSpawnTemp = Time.Time;
        numberOfSpawned++;
    }
}
