using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Arcade.Threats;

/// <summary>Where a world's threats act: the height a warhead splits at and the height a bomber crosses at.</summary>
public sealed record ThreatHeights(float Split, float Bomber);

/// <summary>
/// The arcade's threats for one chapter's world: their templates, built from the world's own
/// missile (so a strike counts as a missile's does), and the spawner that sends them by the wave.
/// </summary>
public static class ArcadeThreats
{
    /// <summary>
    /// Per world, by chapter number: both heights in the sky the player sees at 16:9, the bomber's
    /// under the HUD's top row, the split high enough to leave time for the warheads.
    /// </summary>
    public static ThreatHeights HeightsFor(Chapter chapter) => chapter.Number switch
    {
        1 => new(58f, 82f),
        2 => new(62f, 86f),
        3 => new(68f, 96f),
        _ => new(chapter.Waves[0].Spawns[0].Y * 0.5f, chapter.Waves[0].Spawns[0].Y * 0.78f),
    };

    /// <summary>What a splitting warhead pays downed whole, a bomber and a shielded missile, in plain missiles.</summary>
    public const int SplittingWorth = 3, BomberWorth = 3, ShieldedWorth = 2;

    /// <summary>The threats' templates and one spawner, with its notice on the HUD; call once the mission scene stands.</summary>
    public static ThreatSpawner Add(Scene scene, MissionManager gm, Chapter chapter)
    {
        // The world's own missile lends its smoke, explosion, rubble and strike flash.
        EnemyMissile parts = gm.spawnerWaves[0].GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!.GetComponent<EnemyMissile>()!;
        SceneObject Missile(string name) => WorldMissile(scene, chapter, parts, name);
        ThreatHeights heights = HeightsFor(chapter);

        var spawner = scene.Create("Threat Spawner").AddComponent<ThreatSpawner>();
        spawner.gm = gm;
        spawner.waves = chapter.Waves;
        spawner.depths = chapter.FlightDepths;
        spawner.waveSeconds = gm.waveTime;
        spawner.bomberHeight = heights.Bomber;
        spawner.templates[(int)ThreatKind.Fast] = Fast(Missile("fast missile"));
        spawner.templates[(int)ThreatKind.Splitting] = Splitting(scene, Missile("splitting warhead"), Warhead(Missile("warhead")), heights.Split);
        spawner.templates[(int)ThreatKind.Bomber] = Bomber(scene, Bomb(Missile("bomb")));
        spawner.templates[(int)ThreatKind.Shielded] = Shielded(Missile("shielded missile"));

        spawner.notice = Label(gm.HUD, "ThreatNotice", "", Anchors.Top, new Vector2(0f, 128f), new Vector2(760f, 48f), 34f);
        spawner.notice.Color = new Rgba(255, 196, 96);
        spawner.notice.Object.SetActive(false);
        return spawner;
    }

    /// <summary>The world's enemy missile under another name, striking as it does.</summary>
    private static SceneObject WorldMissile(Scene scene, Chapter chapter, EnemyMissile parts, string name)
    {
        SceneObject spheree = (parts as MoverMissile1)?.spheree ?? parts.explosion!;
        SceneObject m = MissionPrefabs.EnemyMissile(scene, name, chapter.Waves[0].Speed, parts.smoke!, parts.explosion!, spheree,
            chapter.EnemySceneNo, chapter.CarrierMissiles);
        m.GetComponent<SphereCollider>()!.Radius = chapter.EnemyRadius;
        m.GetComponent<EnemyMissile>()!.rubble = parts.rubble;
        return m;
    }

    private static void Kind(SceneObject m, ThreatKind kind, float pace, int worth)
    {
        var threat = m.AddComponent<Threat>();
        (threat.kind, threat.pace) = (kind, pace);
        if (worth != 1)
            m.AddComponent<ScoreValue>().times = worth;
    }

    private static void Paint(SceneObject m, Rgba body, Rgba nose, Rgba head)
    {
        m.FindChild("hull")!.GetComponent<ShapeRenderer>()!.Color = body;
        m.FindChild("nose")!.GetComponent<ShapeRenderer>()!.Color = nose;
        m.FindChild("head glow")!.GetComponent<ShapeRenderer>()!.Color = head;
    }

    private static void Sound(SceneObject m, string clip, float volume, bool loop = false)
    {
        var voice = m.AddComponent<AudioSource>();
        (voice.Clip, voice.Volume, voice.Loop, voice.PlayOnFirstFrame) = (clip, volume, loop, true);
    }

    /// <summary>Small and quick, with a thin white-hot trail and a whistle as it comes.</summary>
    private static SceneObject Fast(SceneObject m)
    {
        Kind(m, ThreatKind.Fast, pace: 1.6f, worth: 1);
        m.Transform.LocalScale = new Vector3(0.6f);
        Paint(m, new Rgba(236, 236, 240), new Rgba(255, 90, 60), new Rgba(255, 250, 230, 220));
        var trail = m.GetComponent<Trail>()!;
        (trail.Width, trail.Lifetime, trail.Color) = (1.1f, 1.3f, new Rgba(255, 248, 214, 255));
        m.GetComponent<ParticleStream>()!.Spacing = 3f;
        Sound(m, Clips.FastWhistle, 0.45f);
        return m;
    }

    /// <summary>Big and dark with glowing bands, one for each warhead it carries.</summary>
    private static SceneObject Splitting(Scene scene, SceneObject m, SceneObject warhead, float height)
    {
        Kind(m, ThreatKind.Splitting, pace: 0.9f, worth: SplittingWorth);
        m.Transform.LocalScale = new Vector3(1.4f);
        Paint(m, new Rgba(70, 66, 78), new Rgba(255, 150, 40), new Rgba(255, 210, 120, 200));
        for (int k = 0; k < SplittingWarhead.Warheads; k++)
        {
            SceneObject band = m.CreateChild("band" + k, new Vector3(0f, 0f, -1.2f + 1.1f * k));
            band.Transform.LocalRotation = Geometry.Euler(90f, 0f, 0f);
            ShapeRenderer.Add(band, Shape.Cylinder, new Vector3(1.35f, 0.35f, 1.35f), new Rgba(255, 170, 50)).Unlit = true;
        }
        var split = m.AddComponent<SplittingWarhead>();
        (split.splitHeight, split.warhead, split.pop) = (height, warhead, Pop(scene));
        return m;
    }

    /// <summary>One of the three a warhead splits into: a missile a little smaller than the wave's own.</summary>
    private static SceneObject Warhead(SceneObject m)
    {
        m.Transform.LocalScale = new Vector3(0.8f);
        m.GetComponent<Trail>()!.Width = 2.2f;
        return m;
    }

    /// <summary>The split: a small white flash, a few sparks and a pop; nothing a rule sees.</summary>
    private static SceneObject Pop(Scene scene)
    {
        SceneObject pop = scene.CreateTemplate("split pop");
        var flash = pop.AddComponent<Fireball>();
        (flash.Duration, flash.StartRadius, flash.EndRadius, flash.Color) = (0.3f, 1f, 5f, new Rgba(255, 236, 190));
        var sparks = pop.AddComponent<ParticleBurst>();
        sparks.Count = 14;
        sparks.Look = new ParticleLook
        {
            Kind = ParticleKind.Spark, Speed = 16f, Drag = 2.5f, Gravity = 10f, Life = 0.45f,
            StartSize = 0.4f, EndSize = 0.12f, StartColor = new Rgba(255, 240, 200), EndColor = new Rgba(255, 120, 30, 0),
        };
        Sound(pop, Clips.SplitPop, 0.7f);
        pop.AddComponent<DestroyAfter>().Seconds = 1f;
        return pop;
    }

    /// <summary>The bomber's bomb: short, dark and nearly straight down, with a faint trail.</summary>
    private static SceneObject Bomb(SceneObject m)
    {
        m.Transform.LocalScale = new Vector3(0.75f);
        Paint(m, new Rgba(60, 64, 58), new Rgba(200, 70, 50), new Rgba(255, 190, 110, 150));
        var trail = m.GetComponent<Trail>()!;
        (trail.Width, trail.Lifetime, trail.Color) = (1.4f, 0.8f, new Rgba(255, 150, 70, 170));
        m.GetComponent<EnemyMissile>()!.Noise = new Vector3(1f, 1f, 0f);
        m.GetComponent<EnemyMissile>()!.Damping = 5f;
        return m;
    }

    /// <summary>A missile in a violet shell that shimmers (never the player's cyan).</summary>
    private static SceneObject Shielded(SceneObject m)
    {
        Kind(m, ThreatKind.Shielded, pace: 0.85f, worth: ShieldedWorth);
        Paint(m, new Rgba(90, 80, 120), new Rgba(220, 150, 255), new Rgba(230, 190, 255, 200));
        var shield = m.AddComponent<ShieldedMissile>();
        shield.glow = new Rgba(190, 120, 255, 110);
        SceneObject shell = m.CreateChild("shield", new Vector3(0f, 0f, 0.6f));
        shield.shell = ShapeRenderer.Add(shell, Shape.Sphere, new Vector3(7.5f, 7.5f, 9f), shield.glow);
        shield.shell.Unlit = true;
        ShapeRenderer.Add(shell.CreateChild("core"), Shape.Sphere, new Vector3(4.5f), new Rgba(220, 180, 255, 60)).Unlit = true;
        return m;
    }

    /// <summary>
    /// The bomber: a dark fuselage along x, wings, a tail and four engines, lights at the wingtips
    /// and a droning engine. Tagged as an enemy missile, so interceptors, bursts and the bot know it,
    /// but a trigger, so the missiles it overflies do not end on it.
    /// </summary>
    private static SceneObject Bomber(Scene scene, SceneObject bomb)
    {
        SceneObject b = scene.CreateTemplate("bomber");
        b.Tag = EnemyMissile.EnemyTag;
        b.AddComponent<RigidBody>();
        var body = b.AddComponent<SphereCollider>();
        (body.Radius, body.IsTrigger) = (6f, true);
        // Its pace is its bombs': it crosses the sky in a set time, whatever the wave.
        Kind(b, ThreatKind.Bomber, pace: 0.8f, worth: BomberWorth);
        var plane = b.AddComponent<Bomber>();
        plane.bomb = bomb;
        plane.wreck = MissionPrefabs.Explosion(scene, "bomber wreck", 12f, lifetime: 2.5f);

        // Seen from the side against a night or sunset sky: a light grey body, a tall fin, the engines
        // hanging under a flat wing, a lit cockpit and lights at the tips and on the fin.
        Rgba hull = new(128, 134, 146), dark = new(88, 92, 104);
        SceneObject fuselage = b.CreateChild("fuselage");
        fuselage.Transform.LocalRotation = Geometry.Euler(0f, 0f, 90f);
        ShapeRenderer.Add(fuselage, Shape.Cylinder, new Vector3(3.6f, 22f, 3.6f), hull);
        SceneObject nose = b.CreateChild("nose", new Vector3(12.4f, 0f, 0f));
        nose.Transform.LocalRotation = Geometry.Euler(0f, 0f, -90f);
        ShapeRenderer.Add(nose, Shape.Cone, new Vector3(3.6f, 3f, 3.6f), hull);
        ShapeRenderer.Add(b.CreateChild("cockpit", new Vector3(9.6f, 1.3f, 0f)), Shape.Box, new Vector3(2.6f, 1.1f, 2.4f), new Rgba(255, 214, 140)).Unlit = true;
        SceneObject wings = b.CreateChild("wings", new Vector3(1f, -0.6f, 0f));
        ShapeRenderer.Add(wings, Shape.Box, new Vector3(6f, 0.7f, 30f), dark);
        for (int k = 0; k < 4; k++)
        {
            float z = (k % 2 == 0 ? 5f : 10f) * (k < 2 ? -1f : 1f);
            SceneObject engine = wings.CreateChild("engine" + k, new Vector3(1.5f, -1.3f, z));
            engine.Transform.LocalRotation = Geometry.Euler(0f, 0f, 90f);
            ShapeRenderer.Add(engine, Shape.Cylinder, new Vector3(1.6f, 4.2f, 1.6f), hull);
            ShapeRenderer.Add(engine.CreateChild("exhaust", new Vector3(0f, -2.3f, 0f)), Shape.Sphere, new Vector3(1.3f), new Rgba(255, 150, 60, 210)).Unlit = true;
        }
        Glow.Lamp(wings, "port light", new Vector3(0f, 0f, 15f), 1.1f, new Rgba(255, 60, 50));
        Glow.Lamp(wings, "starboard light", new Vector3(0f, 0f, -15f), 1.1f, new Rgba(60, 255, 120));
        SceneObject fin = b.CreateChild("fin", new Vector3(-9.5f, 3.6f, 0f));
        fin.Transform.LocalRotation = Geometry.Euler(0f, 0f, -20f);
        ShapeRenderer.Add(fin, Shape.Box, new Vector3(3.6f, 6f, 0.6f), dark);
        Glow.Lamp(fin, "beacon", new Vector3(0f, 3.2f, 0f), 1f, new Rgba(255, 80, 60));
        ShapeRenderer.Add(b.CreateChild("tailplane", new Vector3(-10f, 0.8f, 0f)), Shape.Box, new Vector3(3f, 0.5f, 11f), dark);
        Sound(b, Clips.BomberDrone, 0.5f, loop: true);
        return b;
    }
}
