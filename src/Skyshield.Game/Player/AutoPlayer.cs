using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;

namespace Skyshield.Game.Player;

/// <summary>
/// A player made of code: it looks at the screen as a person would (where the missiles are and
/// which buttons are up) and answers with taps on screen positions, through the same input as a
/// finger. It starts the mission, presses each guide, and shoots at the lowest missile first,
/// leading it by the interceptor's flight time. Reaction time and aim error make it human.
/// </summary>
public sealed class AutoPlayer
{
    private readonly Random random;
    private readonly List<SceneObject> missiles = new();
    private readonly Dictionary<int, double> engaged = new();
    private readonly List<int> forgotten = new();
    private double nextShotAt;
    private double nextButtonAt;
    private double nextLookAt;

    /// <param name="seed">The bot's own dice, apart from the game's.</param>
    /// <param name="reaction">Seconds between two shots, at the least.</param>
    /// <param name="aimError">Spread of the aim, in world units.</param>
    public AutoPlayer(int seed = 1, float reaction = 0.45f, float aimError = 2.5f)
    {
        random = new Random(seed);
        Reaction = reaction;
        AimError = aimError;
    }

    /// <summary>A player who never aims: taps the same few sky points as fast as the launcher takes them.</summary>
    public static AutoPlayer BlindTapper(int seed = 1) => new(seed) { Blind = true };

    public bool Blind { get; private init; }

    // Where the blind tapper taps, as shares of the screen: a row across the middle of the sky.
    private static readonly System.Numerics.Vector2[] BlindPoints =
    {
        new(0.2f, 0.35f), new(0.35f, 0.3f), new(0.5f, 0.35f), new(0.65f, 0.3f), new(0.8f, 0.35f),
    };

    private int blindNext;

    public float Reaction { get; }

    public float AimError { get; }

    /// <summary>Taps made so far.</summary>
    public int Shots { get; private set; }

    /// <summary>Before each frame: look, decide, tap.</summary>
    public void BeforeFrame(GameHost host)
    {
        double now = host.Time.RealTimeSeconds;
        // Buttons come and go slowly; a glance every tenth of a second is enough.
        if (now >= nextLookAt)
        {
            nextLookAt = now + 0.1;
            // From the menu into the first chapter, as a new player would; then the mission's own buttons.
            if (PressButton(host, now, "Play") || PressButton(host, now, "Chapter1")
                || PressButton(host, now, "Guide") || PressButton(host, now, "Start"))
                return;
        }
        if (now < nextShotAt || host.Time.TimeScale == 0f)
            return;
        if (Blind)
        {
            host.Input.Tap(0, BlindPoints[blindNext++ % BlindPoints.Length] * host.ScreenSize);
            Shots++;
            nextShotAt = now + 0.2;
            return;
        }
        Camera? camera = host.Rendering.MainCamera;
        SceneObject? launcher = host.FindWithTag(TouchLauncher.LauncherTag);
        if (camera is null || launcher is null || !(launcher.GetComponent<TouchLauncher>() is { } control) || control.weapon is not { } weapon)
            return;
        float speed = weapon.Current?.Projectile?.GetComponent<GuidedMissile>() is { } interceptor ? interceptor.SpeedMax * host.Time.FixedDeltaTime : 50f;
        Vector3 from = weapon.Transform.Position;

        ForgetOld(now);
        host.FindWithTag(EnemyMissile.EnemyTag, missiles);
        SceneObject? pick = null;
        for (int i = 0; i < missiles.Count; i++)
        {
            SceneObject m = missiles[i];
            if (engaged.ContainsKey(m.InstanceId))
                continue;
            if (pick is null || m.Transform.Position.Y < pick.Transform.Position.Y)
                pick = m;
        }
        // A spare shot goes to a power-up drifting by: none is left to engage, or the magazine can spare it. Chapters have none.
        if ((pick is null || weapon.Current is { Ammo: < 0 } || weapon.Current?.Ammo > 2 * missiles.Count + 4)
            && host.FindWithTag(Game.Arcade.PowerUps.PowerUp.Tag) is { } token && !engaged.ContainsKey(token.InstanceId))
            pick = token;
        missiles.Clear();
        if (pick is null)
            return;

        // Lead the missile by the interceptor's flight time, twice to settle the estimate.
        Vector3 at = pick.Transform.Position;
        Vector3 velocity = pick.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        for (int k = 0; k < 2; k++)
        {
            float flight = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(at.X, at.Y)) / MathF.Max(1f, speed);
            at = pick.Transform.Position + velocity * (flight + 0.05f);
        }
        at += new Vector3(Gaussian() * AimError, Gaussian() * AimError, 0f);
        Vector3 screen = camera.WorldToScreen(at, host.ScreenSize);
        var tap = new Vector2(screen.X, screen.Y);
        // Off screen, or over the HUD's buttons: wait for a better moment.
        if (tap.X < 0 || tap.Y < 0 || tap.X > host.ScreenSize.X || tap.Y > host.ScreenSize.Y || host.Ui.ButtonAt(tap) is not null || tap.Y < 100f * UiLayout.Scale(host.ScreenSize))
            return;
        host.Input.Tap(0, tap);
        Shots++;
        engaged[pick.InstanceId] = now;
        nextShotAt = now + Reaction * (0.8 + 0.4 * random.NextDouble());
    }

    private bool PressButton(GameHost host, double now, string name)
    {
        if (now < nextButtonAt || host.Ui.FindElement(name) is not UiButton button)
            return false;
        host.Input.Tap(0, button.ScreenRect(host.ScreenSize).Center);
        // A person takes a moment to read a button before pressing it.
        nextButtonAt = now + 0.6;
        nextShotAt = Math.Max(nextShotAt, now + 0.3);
        return true;
    }

    // A missile that survived a shot is fair game again after a while.
    private void ForgetOld(double now)
    {
        foreach (var (id, at) in engaged)
            if (now - at > 2.5)
                forgotten.Add(id);
        for (int i = 0; i < forgotten.Count; i++)
            engaged.Remove(forgotten[i]);
        forgotten.Clear();
    }

    private float Gaussian()
    {
        double u = 1.0 - random.NextDouble(), v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
