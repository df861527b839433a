using Skyshield.Engine;
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Arcade;

/// <summary>
/// The endless run on one world, driven by its mission manager: waves of missiles from the
/// arcade plan, one after another, on a world built once. A struck piece stays rubble; every
/// third wave one comes back, the nearest row's first. The pool is what still stands, and the
/// run is lost when nothing does.
/// </summary>
public sealed class ArcadeRun : Component
{
    /// <summary>Every this many waves, one fallen piece is rebuilt.</summary>
    public const int RebuildEvery = 3;

    public const string RebuiltText = "One piece rebuilt";

    public MissionManager gm = null!;
    public Chapter chapter = null!;
    /// <summary>What the result line calls the run ("arcade city") and its table in the high-score file.</summary>
    public string label = "";
    public string tableKey = "";
    /// <summary>The enemy missile every wave launches, its speed set per wave.</summary>
    public SceneObject missile = null!;
    /// <summary>Where missiles start, drawn at random.</summary>
    public Vector3[] spawns = Array.Empty<Vector3>();
    /// <summary>The world, built once: its pieces are what the run defends.</summary>
    public SceneObject world = null!;
    /// <summary>Holds a spare of each piece, switched off, for the rebuilds.</summary>
    public SceneObject spares = null!;
    public UiSlider? bar;
    public HealthBarLook? barLook;
    /// <summary>A line on the banner between waves: says when a piece came back.</summary>
    public UiText? rebuiltLine;
    /// <summary>The wave's threats: the wave waits for the last of them to have come.</summary>
    public Threats.ThreatSpawner? threats;

    /// <summary>Seconds between the wave's last missile going and the banner, and of the banner.</summary>
    public const float Breath = 3f, BannerSeconds = 2.5f;

    private readonly List<Piece> pieces = new();
    private Phase phase;
    private ArcadeWave plan;
    private int launched;
    // Scaled seconds to the next launch, or to the end of the breath or the banner.
    private float countdown;
    private int standing;

    // A wave runs as a few timed steps counted down in the frame, so a run starts no routines.
    private enum Phase
    {
        Waiting,
        Playing,
        Breath,
        Banner,
    }

    private sealed class Piece(SceneObject spare, Transform parent, Vector3 position, Quaternion rotation)
    {
        public SceneObject Live = null!;
        public readonly SceneObject Spare = spare;
        public readonly Transform Parent = parent;
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
        /// <summary>A landmark's aim point, which goes down with it, kept to come back with it.</summary>
        public SceneObject? AimSpare;
        public Transform? AimParent;
    }

    /// <summary>Pieces that still stand.</summary>
    public int Standing => standing;

    /// <summary>Pieces the world was built with.</summary>
    public int Total => pieces.Count;

    /// <summary>The wave the plan is playing or about to.</summary>
    public ArcadeWave Plan => ArcadeWaves.For(chapter, gm.CurrentWave);

    // ---- called by the manager

    /// <summary>The manager's first frame: the world and the launcher up, a spare of each piece put by.</summary>
    public void Begin()
    {
        if (gm is GameManagersScene2 air)
        {
            // No opening flight: straight to the main camera.
            air.action_cam.SetActive(false);
            air.main_Cam.SetActive(true);
        }
        gm.startMissionText.Text = gm.record?.MissionText ?? "";
        gm.spawnerWave1.SetActive(false);
        world.SetActive(true);
        Collect(world.Transform);
        standing = pieces.Count;
        if (bar.IsAlive())
            bar!.MaxValue = Math.Max(1, pieces.Count);
        if (barLook.IsAlive())
            barLook!.outOf = pieces.Count;
        gm.myControl.SetActive(true);
        if (MissionScore.Of(Host) is { } score)
            (score.label, score.table) = (label, tableKey);

    }

    /// <summary>Each frame before the manager's checks: the pool is what stands, and the waves move on.</summary>
    public void Frame()
    {
        standing = CountStanding();
        DamageManagerCity.HP = standing;
        switch (phase)
        {
            case Phase.Waiting:
                if (gm.MenuNumber == 1)
                    StartWave();
                break;
            case Phase.Playing:
                Launch();
                if (launched == plan.Plain && (threats is null || threats.Launched >= threats.Queued)
                    && standing > 0 && Host.CountWithTag(EnemyMissile.EnemyTag) == 0)
                    (phase, countdown) = (Phase.Breath, Breath);
                break;
            case Phase.Breath:
                countdown -= Time.DeltaTime;
                if (countdown <= 0f)
                    EndWave();
                break;
            case Phase.Banner:
                countdown -= Time.DeltaTime;
                if (countdown <= 0f)
                {
                    gm.nextwavepanel.SetActive(false);
                    // Up again with the next wave's magazine.
                    gm.myControl.SetActive(true);
                    gm.startTime = Time.TimeSinceSceneLoad;
                    StartWave();
                }
                break;
        }
    }

    // ---- the waves

    private void StartWave()
    {
        plan = Plan;
        launched = 0;
        Host.Log.Write("Arcade wave " + plan.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var flight = missile.GetComponent<GuidedMissile>()!;
        (flight.Speed, flight.SpeedMax) = (plan.Speed, plan.Speed);
        countdown = NextGap();
        phase = Phase.Playing;
    }

    private void Launch()
    {
        countdown -= Time.DeltaTime;
        while (countdown <= 0f && launched < plan.Plain)
        {
            Spawn(missile, spawns[Host.Random.Range(0, spawns.Length)], Nose);
            launched++;
            countdown += NextGap();
        }
    }

    private float NextGap() => plan.Gap * Host.Random.Range(0.5f, 1.5f);

    // Every missile leaves nose down, as the chapters' spawners send them.
    private static readonly Quaternion Nose = Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

    /// <summary>The same beats as a chapter's: the tally under the banner, a piece back every third wave, then the next wave.</summary>
    private void EndWave()
    {
        int ended = gm.CurrentWave;
        MissionScore.Of(Host)?.TallyWave(ended, world);
        bool rebuilt = ended % RebuildEvery == 0 && Rebuild();
        rebuiltLine?.SetText(rebuilt ? RebuiltText : "");
        gm.myControl.SetActive(false);
        gm.AdvanceWave();
        gm.nextwavepanel.SetActive(true);
        (phase, countdown) = (Phase.Banner, BannerSeconds);
    }

    // ---- the world's pieces

    private void Collect(Transform at)
    {
        for (int i = 0; i < at.ChildCount; i++)
        {
            SceneObject child = at.GetChild(i).Object;
            if (!IsPiece(child.Tag))
            {
                Collect(child.Transform);
                continue;
            }
            Transform t = child.Transform;
            SceneObject spare = Host.Spawn(child, t.Position, t.Rotation, spares.Transform);
            var piece = new Piece(spare, t.Parent!, t.Position, t.Rotation) { Live = child };
            if (child.GetComponent<DestroyScript>()?.RelatedCityPoint is { } aim && aim.IsAlive())
            {
                Transform a = aim.Transform;
                (piece.AimSpare, piece.AimParent) = (Host.Spawn(aim, a.Position, a.Rotation, spares.Transform), a.Parent);
            }
            pieces.Add(piece);
        }
    }

    private bool IsPiece(string tag)
    {
        for (int k = 0; k < chapter.StruckZones && k < ZoneTags.All.Length; k++)
            if (tag == ZoneTags.All[k])
                return true;
        return false;
    }

    private int CountStanding()
    {
        int n = 0;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].Live.IsAlive())
                n++;
        return n;
    }

    /// <summary>The nearest row's first fallen piece stands again where it stood, its rubble cleared; false when none has fallen.</summary>
    public bool Rebuild()
    {
        Piece? pick = null;
        for (int zone = 0; zone < chapter.StruckZones && pick is null; zone++)
            for (int i = 0; i < pieces.Count && pick is null; i++)
                if (!pieces[i].Live.IsAlive() && pieces[i].Spare.Tag == ZoneTags.All[zone])
                    pick = pieces[i];
        if (pick is null)
            return false;
        ClearRubble(pick);
        pick.Live = Host.Spawn(pick.Spare, pick.Position, pick.Rotation, pick.Parent);
        pick.Live.AddComponent<ArcadeRise>();
        var link = pick.Live.GetComponent<TargetPoint>();
        SceneObject? point = link?.targetPoint;
        if (!point.IsAlive() && pick.AimSpare is { } aim && link is not null)
        {
            Transform a = aim.Transform;
            link.targetPoint = point = Host.Spawn(aim, a.Position, a.Rotation, pick.AimParent);
            if (pick.Live.GetComponent<DestroyScript>() is { } tie)
                tie.RelatedCityPoint = point;
        }
        if (point.IsAlive())
        {
            point!.SetActive(true);
            gm.Revived(point);
        }
        return true;
    }

    private void ClearRubble(Piece piece)
    {
        Transform parent = piece.Parent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject child = parent.GetChild(i).Object;
            Vector3 d = child.Transform.Position - piece.Position;
            if (child.CompareTag(MissionPrefabs.RubbleTag) && d.X * d.X + d.Z * d.Z < 1f)
                Destroy(child);
        }
    }
}
