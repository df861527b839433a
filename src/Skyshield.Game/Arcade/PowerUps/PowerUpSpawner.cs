using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// Sends one power-up at a time across the sky, every 20 to 30 seconds of play, of a kind the
/// game's dice pick; starts its effect when a burst takes it. It follows the mission manager's
/// wave and user-interface state only: it counts while the HUD is up, and a wave's end (or the
/// mission's) ends every effect and takes any token in the sky away.
/// </summary>
public sealed class PowerUpSpawner : Component
{
    public const float SoonestSeconds = 20f;
    public const float LatestSeconds = 30f;
    /// <summary>Where on the screen tokens fly, as shares of its height from the top: clear of the HUD's row and of the roofs.</summary>
    public const float LaneTop = 0.28f;
    public const float LaneBottom = 0.46f;

    public MissionManager gm = null!;
    /// <summary>Each kind's token, by kind.</summary>
    public SceneObject[] tokens = Array.Empty<SceneObject>();
    /// <summary>Each kind's effect, by kind.</summary>
    public PowerUpEffect[] effects = Array.Empty<PowerUpEffect>();
    /// <summary>The flash where one is taken, in the kind's colour.</summary>
    public SceneObject? flash;
    /// <summary>The kind's icon and name over the token in the sky.</summary>
    public UiImage? icon;
    public UiText? caption;

    private PowerUp? live;
    private float untilNext = float.NaN;
    private int seenWave = int.MinValue;

    /// <summary>The token in the sky, if one is.</summary>
    public PowerUp? Live => live.IsAlive() ? live : null;

    /// <summary>Seconds of play before the next token may come.</summary>
    public float UntilNext => untilNext;

    public PowerUpEffect Effect(PowerUpKind kind) => effects[(int)kind];

    /// <summary>How many of each kind this run has taken, for the balance report.</summary>
    public int[] TakenByKind { get; } = new int[PowerUpKinds.All.Length];

    protected override void OnFrame()
    {
        int wave = gm.CurrentWave, menu = gm.MenuNumber;
        if (wave != seenWave)
        {
            seenWave = wave;
            Clear();
        }
        // Game over (3) or the mission complete (4): nothing lasts past it.
        if (menu >= 3)
            Clear();
        else if (menu == 1)
            Count();
        ShowToken();
    }

    private void Count()
    {
        if (float.IsNaN(untilNext))
            untilNext = Host.Random.Range(SoonestSeconds, LatestSeconds);
        untilNext -= Time.DeltaTime;
        if (untilNext > 0f || Live is not null)
            return;
        var random = Host.Random;
        PowerUpKind kind = PowerUpKinds.All[random.Range(0, PowerUpKinds.All.Length)];
        bool fromLeft = random.Range(0, 2) == 0;
        float lane = random.Range(LaneTop, LaneBottom);
        Launch(kind, fromLeft, lane);
        untilNext = random.Range(SoonestSeconds, LatestSeconds);
    }

    /// <summary>Sends a token of the kind across now, from the given side at a height share of the screen.</summary>
    public PowerUp Launch(PowerUpKind kind, bool fromLeft, float lane)
    {
        if (Live is { } old)
            Destroy(old.Object);
        SceneObject token = Spawn(tokens[(int)kind], Vector3.Zero, Quaternion.Identity);
        live = token.GetComponent<PowerUp>()!;
        live.spawner = this;
        live.Lay(fromLeft, lane, Host.EffectsRandom);
        return live;
    }

    /// <summary>A burst took it: the flash, the kind's sound and its effect.</summary>
    public void Take(PowerUp token)
    {
        if (ReferenceEquals(token, live))
            live = null;
        PowerUpKind kind = token.kind;
        if (flash.IsAlive())
        {
            SceneObject burst = Spawn(flash!, token.Transform.Position, Quaternion.Identity);
            if (burst.GetComponent<Fireball>() is { } fire)
                fire.Color = PowerUpKinds.Colour(kind);
        }
        Host.Audio.PlayOneShot(PowerUpKinds.TakeClip(kind));
        Host.Log.Write(PowerUpKinds.TakenLine(kind));
        TakenByKind[(int)kind]++;
        effects[(int)kind].Begin();
    }

    /// <summary>It crossed the sky untouched.</summary>
    public void Missed(PowerUp token)
    {
        if (ReferenceEquals(token, live))
            live = null;
    }

    /// <summary>Every effect ends and the sky is cleared.</summary>
    public void Clear()
    {
        for (int i = 0; i < effects.Length; i++)
            effects[i].End();
        if (Live is { } token)
            Destroy(token.Object);
        live = null;
    }

    // Without a token in the sky its icon and name go; with one, the token places them as it moves.
    private void ShowToken()
    {
        if (Live is not null)
            return;
        if (icon is not null)
            icon.Enabled = false;
        if (caption is not null)
            caption.Enabled = false;
    }

    /// <summary>The kind's icon and name ride on the token, so a player knows what a shot there buys.</summary>
    public void Follow(PowerUp token)
    {
        Camera? camera = Host.Rendering.MainCamera;
        if (icon is not null)
            icon.Enabled = camera is not null;
        if (caption is not null)
            caption.Enabled = camera is not null;
        if (camera is null)
            return;
        Vector2 screen = Host.ScreenSize;
        Vector3 seen = camera.WorldToScreen(token.Transform.Position, screen);
        Vector2 at = new Vector2(seen.X, seen.Y) / UiLayout.Scale(screen);
        if (icon is not null)
        {
            icon.Sprite = PowerUpKinds.Icon(token.kind);
            icon.Offset = at;
        }
        if (caption is not null)
        {
            caption.Text = PowerUpKinds.Name(token.kind);
            caption.Color = PowerUpKinds.Colour(token.kind);
            caption.Offset = at + new Vector2(0f, 36f);
        }
    }
}
