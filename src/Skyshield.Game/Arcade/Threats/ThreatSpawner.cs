using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Arcade.Threats;

/// <summary>
/// Launches the arcade's threats while a wave is played (the HUD up), by the wave under way: the
/// schedule says which and how many, mixed and spread over the heart of the wave. The first time a
/// kind comes in a run, the HUD says so.
/// </summary>
public sealed class ThreatSpawner : Component
{
    public MissionManager? gm;
    /// <summary>The world's waves: their missile speed and spawn band. A wave past the last flies as the last.</summary>
    public WavePlan[] waves = Array.Empty<WavePlan>();
    /// <summary>The flight plane of each zone from "z0" on.</summary>
    public float[] depths = Array.Empty<float>();
    /// <summary>One template per kind, in the order of <see cref="ThreatKind"/>.</summary>
    public SceneObject?[] templates = new SceneObject?[ThreatSchedule.Rows.Length];
    /// <summary>Where the bomber crosses, in world height.</summary>
    public float bomberHeight = 88f;
    public UiText? notice;
    /// <summary>Seconds into a wave before its first threat: the banner and the wave's first missiles come first.</summary>
    public float leadIn = 8f;
    /// <summary>Seconds at a wave's end that no threat starts in.</summary>
    public float tail = 8f;
    public float waveSeconds = 60f;
    public float noticeSeconds = 3.5f;
    /// <summary>The bomber's time from one side of the widest window to the other.</summary>
    public float crossSeconds = 13f;

    /// <summary>The widest window the game frames for, 21:9: a bomber enters and leaves beyond its edge.</summary>
    private const float WidestAspect = 21f / 9f;

    private readonly ThreatKind[] queue = new ThreatKind[ThreatSchedule.MostInAWave];
    private readonly bool[] announced = new bool[ThreatSchedule.Rows.Length];
    private int wave;
    private int queued;
    private int launched;
    private float clock;
    private float nextAt;
    private float gap;
    private float noticeLeft;

    /// <summary>The wave whose threats are under way, 0 before the first.</summary>
    public int Wave => wave;

    /// <summary>Threats this wave brings, and how many have left so far.</summary>
    public int Queued => queued;

    public int Launched => launched;

    /// <summary>How many of each kind this run has sent, for the balance report.</summary>
    public int[] SentByKind { get; } = new int[ThreatSchedule.Rows.Length];

    protected override void OnFrame()
    {
        if (noticeLeft > 0f && (noticeLeft -= Time.DeltaTime) <= 0f)
            notice?.Object.SetActive(false);
        if (!gm.IsAlive() || gm!.MenuNumber != 1)
            return;
        if (gm.CurrentWave != wave)
            BeginWave(gm.CurrentWave);
        clock += Time.DeltaTime;
        if (launched < queued && clock >= nextAt)
        {
            Launch(queue[launched++]);
            nextAt += gap;
        }
    }

    private void BeginWave(int number)
    {
        wave = number;
        queued = ThreatSchedule.Fill(number, queue);
        // Mixed: the wave's kinds come in a shuffled order.
        for (int i = queued - 1; i > 0; i--)
        {
            int j = Host.Random.Range(0, i + 1);
            (queue[i], queue[j]) = (queue[j], queue[i]);
        }
        launched = 0;
        clock = 0f;
        nextAt = leadIn;
        // An arcade wave has no clock: it lasts about as long as its missiles take to come.
        if (gm?.arcade is { } run)
            waveSeconds = run.Plan.Plain * run.Plan.Gap + leadIn;
        gap = MathF.Max(0.5f, waveSeconds - leadIn - tail) / Math.Max(1, queued);
    }

    /// <summary>The wave's numbers; a wave past the world's last flies as its last.</summary>
    public WavePlan PlanFor(int number) => waves[Math.Clamp(number, 1, waves.Length) - 1];

    /// <summary>Sends one threat of a kind into the sky now, as the wave under way would.</summary>
    public SceneObject? Launch(ThreatKind kind)
    {
        SceneObject? template = templates[(int)kind];
        if (!template.IsAlive() || waves.Length == 0)
            return null;
        WavePlan plan = PlanFor(gm?.CurrentWave ?? 1);
        float pace = template!.GetComponent<Threat>()?.pace ?? 1f;
        // In the arcade the threats keep up with the wave's own missiles.
        float speed = gm?.arcade is { } run ? run.Plan.Speed : plan.Speed;
        SceneObject threat;
        if (kind == ThreatKind.Bomber)
            threat = LaunchBomber(template, speed, pace);
        else
        {
            Vector3 at = plan.Spawns[Host.Random.Range(0, plan.Spawns.Length)];
            threat = Spawn(template, at, Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
            if (threat.GetComponent<EnemyMissile>() is { } flight)
                flight.Speed = flight.SpeedMax = speed * pace;
            if (threat.GetComponent<SplittingWarhead>() is { } splitting)
                splitting.warheadSpeed = speed;
        }
        SentByKind[(int)kind]++;
        Announce(kind);
        return threat;
    }

    private SceneObject LaunchBomber(SceneObject template, float speed, float pace)
    {
        float depth = ZoneTags.DepthOfFirstStanding(Host, depths) ?? (depths.Length > 0 ? depths[0] : 0f);
        Camera? camera = Host.Rendering.MainCamera;
        float middle = camera?.Transform.Position.X ?? 0f;
        float edge = SkyEdge(camera, depth);
        int from = Host.Random.Range(0, 2) == 0 ? -1 : 1;
        SceneObject threat = Spawn(template, new Vector3(middle + from * edge, bomberHeight, depth), Quaternion.Identity);
        if (threat.GetComponent<Bomber>() is { } bomber)
        {
            bomber.direction = -from;
            bomber.farX = middle - from * edge;
            bomber.speed = 2f * edge / crossSeconds;
            bomber.bombSpeed = speed * pace;
            bomber.depths = depths;
        }
        return threat;
    }

    /// <summary>Half the sky's width at a depth, for the widest window, and a little more.</summary>
    private float SkyEdge(Camera? camera, float depth)
    {
        const float margin = 25f;
        if (camera is null)
            return 150f;
        if (camera.Projection == Projection.Orthographic)
            return camera.OrthographicSize * WidestAspect + margin;
        float distance = MathF.Max(1f, depth - camera.Transform.Position.Z);
        return distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * WidestAspect + margin;
    }

    private void Announce(ThreatKind kind)
    {
        if (announced[(int)kind])
            return;
        announced[(int)kind] = true;
        Host.Log.Write(Notices[(int)kind]);
        if (notice is null)
            return;
        notice.Text = Notices[(int)kind];
        notice.Object.SetActive(true);
        noticeLeft = noticeSeconds;
    }

    /// <summary>What the HUD says when a kind first comes in a run.</summary>
    public static readonly string[] Notices = Array.ConvertAll(ThreatSchedule.Rows, r => "New threat: " + r.Name);
}
