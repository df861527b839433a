/*
 * Plays chapter missions frame by frame in a headless host to check how power-ups arrive, are
 * taken, act and end. Mission builds the scene, adds the power-ups and returns a Play, through
 * which a test launches a token or begins an effect directly, steps the host, and reads the game's
 * objects, HUD elements and log. Effects change shared things such as the launcher's interval and
 * the blast's scale, so tests record the normal value first and compare it after the effect ends.
 * Frame counts are worked out at 60 to the second.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Arcade.PowerUps;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>Power-ups in a chapter's mission: taken by a burst or let go, each kind's effect, its HUD line, and their clocks.</summary>
public sealed class PowerUpTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Bundles the host with one mission's objects. Its properties look things up again at each
    /// use, so they follow the launcher's current slot and the host's current scene; a test that
    /// needs the same object across a scene load has to keep it in a local first.
    /// </summary>
    internal sealed record Play(HeadlessHost H, MissionManager Gm, PowerUpSpawner Spawner, Chapter Chapter)
    {
        public ProjectileLauncher Weapon => Gm.myControl.GetComponentInChildren<ProjectileLauncher>(includeInactive: true)!;

        /// <summary>
        /// Read from the current slot's Projectile, not from a shot in the scene. Its spheree is
        /// what BurstOn spawns and what the wave and scene tests check for a restored scale.
        /// </summary>
        public Interceptor Shot => Weapon.Current!.Projectile!.GetComponent<Interceptor>()!;

        public PowerUpEffect Effect(PowerUpKind kind) => Spawner.Effect(kind);

        /// <summary>
        /// Looks among the current scene's roots, not their children. When several share the name
        /// the last one is returned, and null when there is none.
        /// </summary>
        public SceneObject? Root(string name) => H.Host.Scenes.Current!.Roots.LastOrDefault(r => r.Name == name);

        /// <summary>
        /// Projects a world point to screen pixels and drops the depth, so that positions can be
        /// compared with the window's width and with HUD rectangles.
        /// </summary>
        public Vector2 Seen(Vector3 world)
        {
            Vector3 p = H.Host.Rendering.MainCamera!.WorldToScreen(world, H.Host.ScreenSize);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>A burst where the token is now, as an interceptor's would be.</summary>
        public void BurstOn(PowerUp token) => H.Host.Spawn(Shot.spheree!, token.Transform.Position, Quaternion.Identity);

        /// <summary>An enemy missile of the first wave, nose down, at a point.</summary>
        public SceneObject Missile(Vector3 at) =>
            H.Host.Spawn(Gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!, at,
                Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
    }

    /// <summary>
    /// A chapter's mission scene with the power-ups added, Start pressed and the first wave's
    /// spawners quiet, nothing in the air; <paramref name="start"/> false leaves the start panel up.
    /// </summary>
    internal static Play Mission(int number, bool start = true)
    {
        Chapter chapter = Chapters.ByNumber(number)!;
        var h = GameHarness.Host(1);
        // The tutorial switch and the chosen chapter are both set before the scene is built, so
        // they are in place for whatever reads them as the mission starts.
        DisplaySettings.SetTutorial(h.Host, false);
        MainMenuGM.ChapterSelected = number;
        MissionManager gm = null!;
        PowerUpSpawner spawner = null!;
        h.StartFixture(scene =>
        {
            MissionScene.Build(scene, chapter);
            gm = scene.Roots.First(r => r.Name == "GameManager").GetComponent<MissionManager>()!;
            // Has to follow MissionScene.Build, which makes the GameManager and Canvas roots that
            // are looked up here.
            spawner = PowerUps.Add(scene, gm, chapter, scene.Roots.First(r => r.Name == "Canvas"));
        }, chapter.Scene);
        h.Step();
        var play = new Play(h, gm, spawner, chapter);
        // The spawn-timing test takes this way out: it presses Start itself so that it can measure
        // from that moment.
        if (!start)
            return play;
        h.StartQuiet(gm, number);
        return play;
    }

    /// <summary>
    /// Each number must be one that Chapters.ByNumber knows, since Mission does not expect null. A
    /// new chapter is covered by the theories here once its number is added.
    /// </summary>
    public static TheoryData<int> AllChapters() => new() { 1, 2, 3 };

    public static TheoryData<PowerUpKind> AllKinds() => new(PowerUpKinds.All);

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void A_burst_on_a_power_up_takes_it_and_one_left_alone_drifts_out_at_the_far_side(int chapter)
    {
        Play p = Mission(chapter);
        PowerUp token = p.Spawner.Launch(PowerUpKind.WideBlast, fromLeft: true, lane: 0.3f);
        p.H.Step(60);
        // After 60 frames the token must have come in at the left but still be in the first fifth
        // of the 1280-pixel width, that is between 0 and 256.
        Assert.InRange(p.Seen(token.Transform.Position).X, 0f, 1280f * 0.2f);
        int lines = p.H.Log.Count;
        p.BurstOn(token);
        p.H.Step(2);
        Assert.False(token.IsAlive());
        Assert.Null(p.Spawner.Live);
        Assert.True(p.Effect(PowerUpKind.WideBlast).Active);
        Assert.Contains("Power-up taken: Wide blast", p.H.Since(lines));
        Assert.NotNull(p.Root("power-up flash"));

        PowerUp missed = p.Spawner.Launch(PowerUpKind.RapidReload, fromLeft: false, lane: 0.4f);
        p.H.Step();
        var xs = new List<float>();
        // The half second past CrossSeconds is slack for the token to leave. Each position is read
        // before the step, while the token is still alive, so the last entry is where it was just
        // before it went.
        for (int f = 0; f < (PowerUp.CrossSeconds + 0.5f) * 60f && missed.IsAlive(); f++)
        {
            xs.Add(p.Seen(missed.Transform.Position).X);
            p.H.Step();
        }
        Assert.False(missed.IsAlive());
        Assert.Null(p.Spawner.Live);
        Assert.False(p.Effect(PowerUpKind.RapidReload).Active);
        Assert.True(xs[0] > 1280f && xs[^1] < 0f, $"from {xs[0]} to {xs[^1]}");
        // Across in a steady drift, never back: a bob is up and down, not side to side.
        Assert.True(xs.Zip(xs.Skip(1)).All(s => s.Second < s.First), "it drifts one way");
    }

    [Fact]
    public void One_power_up_comes_every_20_to_30_seconds_of_play_and_none_while_the_start_panel_is_up()
    {
        Play p = Mission(1, start: false);
        // Forty seconds is longer than the 30-second limit in the test's name, so a clock that ran
        // behind the start panel would have launched a token by now.
        p.H.RunFor(40);
        Assert.Null(p.Spawner.Live);
        Assert.True(p.H.Click("Start"));
        p.Gm.spawnerWave1.SetActive(false);
        float began = p.H.Host.Time.Time;
        var comings = new List<float>();
        PowerUp? seen = null;
        // The first wave's minute, with no missile in it.
        for (int f = 0; f < 60 * 60; f++)
        {
            p.H.Step();
            // A token stays live for many frames, so it is counted only in the first frame where
            // it differs by reference from the one seen a frame earlier.
            if (p.Spawner.Live is { } token && !ReferenceEquals(token, seen))
                comings.Add(p.H.Host.Time.Time - began);
            seen = p.Spawner.Live;
            Assert.True(p.H.Host.CountWithTag(PowerUp.Tag) <= 1, "one at a time");
        }
        Assert.True(comings.Count >= 2, string.Join(", ", comings));
        // Turns arrival times into waits, with the first wait counted from Start: arrivals at 24
        // and 50 seconds give 24 and 26. The upper limit has 0.1 second of slack because an
        // arrival is noticed only once its frame has run.
        float[] gaps = comings.Zip(comings.Skip(1), (a, b) => b - a).Prepend(comings[0]).ToArray();
        Assert.All(gaps, gap => Assert.InRange(gap, PowerUpSpawner.SoonestSeconds, PowerUpSpawner.LatestSeconds + 0.1f));
    }

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void Slow_time_slows_the_enemy_missiles_and_not_the_interceptors_and_ends_after_its_seconds(int chapter)
    {
        Play p = Mission(chapter);
        var pieces = new List<SceneObject>();
        p.H.Host.FindWithTag(ZoneTags.All[0], pieces);
        // One shared start point, 70 units above a piece from the middle of the list, so that the
        // distances travelled can be compared with each other.
        Vector3 high = pieces[pieces.Count / 2].Transform.Position + new Vector3(0f, 70f, 0f);

        // Gives the missile two frames to get under way, then measures the straight line it covers
        // in half a second. The missile must survive that long.
        float Travel(SceneObject missile)
        {
            p.H.Step(2);
            Vector3 from = missile.Transform.Position;
            p.H.RunFor(0.5);
            return Vector3.Distance(from, missile.Transform.Position);
        }

        float normal = Travel(p.Missile(high));
        PowerUpEffect slow = p.Effect(PowerUpKind.SlowTime);
        slow.Begin();
        SceneObject slowed = p.Missile(high);
        // A ratio of two distances over equal times is the pace itself: 10 units against a normal
        // 20 would be 0.5. The missile was spawned after Begin, so this also shows that the effect
        // reaches newcomers.
        float pace = Travel(slowed) / normal;
        Assert.InRange(pace, PowerUpKinds.SlowPace - 0.1f, PowerUpKinds.SlowPace + 0.1f);

        SceneObject shot = p.Weapon.Launch()!;
        p.H.Step(2);
        var interceptor = shot.GetComponent<Interceptor>()!;
        Assert.Equal(1f, interceptor.Pace);
        // Velocity is expected to be SpeedMax times the fixed step, so dividing by that product
        // gives about 1 for an interceptor at full speed.
        Assert.InRange(shot.GetComponent<RigidBody>()!.Velocity.Length() / (interceptor.SpeedMax * p.H.Host.Time.FixedDeltaTime), 0.95f, 1.05f);

        // Some of the effect's time has already gone in the steps above, so running its full
        // length again surely passes the end. Missiles still in the air must be back at pace 1,
        // not just those spawned later.
        p.H.RunFor(PowerUpKinds.Seconds(PowerUpKind.SlowTime));
        Assert.False(slow.Active);
        Assert.All(p.H.Host.Objects.All.Where(o => o.CompareTag(EnemyMissile.EnemyTag)), m => Assert.Equal(1f, m.GetComponent<EnemyMissile>()!.Pace));
        Assert.InRange(Travel(p.Missile(high)) / normal, 0.85f, 1.15f);
    }

    /// <summary>Taps the sky and returns the burst it made: its blast's reach and its fire's radius.</summary>
    private static (float Reach, float Fire) Burst(Play p)
    {
        p.H.RunFor(0.5);
        p.H.Tap(new Vector2(640f, 300f));
        for (int f = 0; f < 600; f++)
        {
            p.H.Step();
            if (p.Root("blast sphere") is { } blast && p.Root("interceptor blast") is { } effect)
            {
                var ball = blast.GetComponent<SphereCollider>()!;
                // The collider's radius is in local units, so the world scale is applied: a radius
                // of 0.5 at scale 8 reaches 4. Reading X alone takes the sphere to be scaled
                // evenly.
                float reach = ball.Radius * blast.Transform.LossyScale.X;
                float fire = effect.GetComponent<Fireball>()!.EndRadius;
                // Without this wait the next call's Root lookups could find the old blast and
                // measure it again.
                p.H.RunFor(3.5); // both are gone again
                return (reach, fire);
            }
        }
        // Reached after 600 frames with no burst; throwing keeps a missed shot from passing as a
        // reach of zero.
        throw new Xunit.Sdk.XunitException("the tap never burst");
    }

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void Wide_blast_widens_each_burst_and_its_fire_and_ends_after_its_seconds(int chapter)
    {
        Play p = Mission(chapter);
        var (reach, fire) = Burst(p);
        Assert.Equal(p.Chapter.BlastRadius, reach, 3);

        p.Effect(PowerUpKind.WideBlast).Begin();
        var (wideReach, wideFire) = Burst(p);
        Assert.Equal(reach * PowerUpKinds.WideScale, wideReach, 3);
        Assert.Equal(fire * PowerUpKinds.WideScale, wideFire, 3);

        p.H.RunFor(PowerUpKinds.Seconds(PowerUpKind.WideBlast));
        Assert.False(p.Effect(PowerUpKind.WideBlast).Active);
        // Compared exactly, with no rounding, so the effect must leave the very same sizes behind
        // and not merely close ones.
        Assert.Equal((reach, fire), Burst(p));
    }

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void Rapid_reload_shortens_the_launchers_reload_and_ends_after_its_seconds(int chapter)
    {
        Play p = Mission(chapter);
        ProjectileLauncher weapon = p.Weapon;
        float interval = weapon.Current!.FireInterval;
        // The sped-up reload in frames, rounded up, with one to spare: an interval of 2 seconds at
        // double speed would be 60 frames, so 61.
        int quick = (int)MathF.Ceiling(interval / PowerUpKinds.ReloadSpeedUp * 60f) + 1;
        // Guards the test itself: if the quick wait were as long as the normal reload, the
        // launcher would be ready with or without the effect.
        Assert.True(quick < interval * 60f, "a quick reload is shorter than the launcher's own");

        // Waits a full normal interval so that an earlier shot's reload is over, fires, then waits
        // only the quick reload. ReloadShare must agree with whether a second launch really works.
        // That launch may fire too, which is why each call starts with the long wait.
        bool ReadyAfterAQuickReload()
        {
            p.H.RunFor(interval);
            Assert.NotNull(weapon.Launch());
            p.H.Step(quick);
            bool ready = weapon.ReloadShare >= 1f;
            Assert.Equal(ready, weapon.Launch() is not null);
            return ready;
        }

        Assert.False(ReadyAfterAQuickReload());
        p.Effect(PowerUpKind.RapidReload).Begin();
        Assert.True(ReadyAfterAQuickReload());
        p.H.RunFor(PowerUpKinds.Seconds(PowerUpKind.RapidReload));
        Assert.False(p.Effect(PowerUpKind.RapidReload).Active);
        Assert.Equal(interval, weapon.Current!.FireInterval);
        Assert.False(ReadyAfterAQuickReload());
    }

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void The_shield_ends_a_missile_on_its_dome_without_a_strike_and_goes_after_its_seconds(int chapter)
    {
        Play p = Mission(chapter);
        var shield = (ShieldDome)p.Effect(PowerUpKind.Shield);
        shield.Begin();
        p.H.Step();
        SceneObject piece = Assert.IsType<SceneObject>(shield.Covered);
        SceneObject dome = shield.dome;
        Assert.True(dome.ActiveInScene);
        // The collider may sit on the piece itself or on one of its children; one of the two must
        // exist.
        Bounds box = (piece.GetComponent<Collider>() ?? piece.GetComponentInChildren<Collider>())!.Bounds;
        Assert.InRange(dome.Transform.Position.X, box.Center.X - 0.01f, box.Center.X + 0.01f);

        // Straight down onto the covered piece, aimed at its own point.
        SceneObject missile = p.Missile(new Vector3(box.Center.X, box.Max.Y + 45f, box.Center.Z));
        missile.GetComponent<EnemyMissile>()!.Target = piece.GetComponent<TargetPoint>()!.targetPoint;
        int hp = DamageManagerCity.HP;
        // Allows up to six seconds for the fall. A missile that hit the city would be gone too, so
        // the standing piece, the unchanged HP and the zero strikes are what show that the dome
        // stopped it.
        for (int f = 0; f < 6 * 60 && missile.IsAlive(); f++)
            p.H.Step();
        Assert.False(missile.IsAlive());
        Assert.True(piece.IsAlive() && piece.ActiveInScene, "the piece stands");
        Assert.Equal(hp, DamageManagerCity.HP);
        Assert.Equal(0, MissionScore.Of(p.H.Host)!.strikes);

        p.H.RunFor(PowerUpKinds.Seconds(PowerUpKind.Shield));
        Assert.False(shield.Active);
        Assert.False(dome.ActiveInScene);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_power_up_taken_shows_its_icon_name_and_a_draining_bar_under_the_timer_and_clears_when_it_ends(PowerUpKind kind)
    {
        Play p = Mission(1);
        PowerUp token = p.Spawner.Launch(kind, fromLeft: true, lane: 0.35f);
        p.H.Step(60);
        // In the sky, the kind's own icon and name ride on the token.
        var onToken = (UiImage)p.H.Host.Ui.FindElement("PowerUpToken")!;
        Assert.Equal(PowerUpKinds.Icon(kind), onToken.Sprite);
        // The icon is a HUD element and the token a world object, so this checks that the one
        // follows the other to within 2 pixels.
        Assert.True(Vector2.Distance(onToken.ScreenRect(p.H.Host.ScreenSize).Center, p.Seen(token.Transform.Position)) < 2f);
        Assert.Equal(PowerUpKinds.Name(kind), ((UiText)p.H.Host.Ui.FindElement("PowerUpCaption")!).Text);

        int lines = p.H.Log.Count;
        p.BurstOn(token);
        p.H.Step(2);
        Assert.Null(p.H.Host.Ui.FindElement("PowerUpToken"));
        // The HUD's row, name and bar elements are found by a prefix plus the kind's numeric
        // value, so a change to either breaks these lookups.
        string row = "PowerUpRow" + (int)kind;
        Assert.NotNull(p.H.Host.Ui.FindElement(row));
        Assert.Equal(PowerUpKinds.Name(kind), ((UiText)p.H.Host.Ui.FindElement("PowerUpName" + (int)kind)!).Text);
        ScreenRect line = p.H.Host.Ui.FindElement(row)!.ScreenRect(p.H.Host.ScreenSize);
        ScreenRect timer = p.Gm.timerText.ScreenRect(p.H.Host.ScreenSize), wave = p.Gm.wavetext.ScreenRect(p.H.Host.ScreenSize);
        Assert.True(line.Y >= timer.Y + timer.Height && line.X > wave.X + wave.Width, $"{line} under {timer}, right of {wave}");
        var bar = (UiSlider)p.H.Host.Ui.FindElement("PowerUpBar" + (int)kind)!;
        Assert.InRange(bar.Value, 0.95f, 1f);
        // The screen answers: the slowed view's tint, the shield's dome.
        Assert.Equal(kind == PowerUpKind.SlowTime, p.H.Host.Ui.FindElement("SlowTint") is not null);
        if (kind == PowerUpKind.SlowTime)
        {
            // Drawn before the HUD, so the wave, the timer and the rows stay clear over it.
            var order = new List<UiElement>();
            // Elements come out in the order they are drawn, so a lower index lies underneath.
            p.H.Host.Ui.CollectDrawOrder(order);
            int tintAt = order.IndexOf(p.H.Host.Ui.FindElement("SlowTint")!);
            Assert.True(tintAt < order.IndexOf(p.Gm.wavetext) && tintAt < order.IndexOf(p.H.Host.Ui.FindElement(row)!), $"tint drawn {tintAt}th");
        }
        Assert.Equal(kind == PowerUpKind.Shield, ((ShieldDome)p.Effect(PowerUpKind.Shield)).dome.ActiveInScene);

        float seconds = PowerUpKinds.Seconds(kind);
        p.H.RunFor(seconds / 2);
        // The bar shows the share of time left: half the seconds gone leaves about 0.5, with slack
        // for the frames already stepped.
        Assert.InRange(bar.Value, 0.45f, 0.55f);
        p.H.RunFor(seconds / 2 + 0.1);
        Assert.Null(p.H.Host.Ui.FindElement(row));
        Assert.Null(p.H.Host.Ui.FindElement("SlowTint"));
        Assert.Contains("Power-up ended: " + PowerUpKinds.Name(kind), p.H.Since(lines));
    }

    [Fact]
    public void Two_at_once_stack_their_rows_and_a_second_of_a_kind_winds_its_clock_back_up()
    {
        Play p = Mission(1);
        p.Effect(PowerUpKind.Shield).Begin();
        p.H.RunFor(2);
        p.Effect(PowerUpKind.SlowTime).Begin();
        p.H.Step();
        float shieldRow = p.H.Host.Ui.FindElement("PowerUpRow" + (int)PowerUpKind.Shield)!.ScreenRect(p.H.Host.ScreenSize).Y;
        float slowRow = p.H.Host.Ui.FindElement("PowerUpRow" + (int)PowerUpKind.SlowTime)!.ScreenRect(p.H.Host.ScreenSize).Y;
        // Takes the absolute distance, so either row may be on top. The 25 layout units are scaled
        // to the window before being compared with pixels.
        Assert.True(Math.Abs(shieldRow - slowRow) >= 25f * UiLayout.Scale(p.H.Host.ScreenSize), $"rows at {shieldRow} and {slowRow}");

        p.Effect(PowerUpKind.Shield).Begin();
        // No frame runs after the second Begin, so Left must equal the full length exactly; the
        // time that remained is replaced, not added to.
        Assert.Equal(PowerUpKinds.Seconds(PowerUpKind.Shield), p.Effect(PowerUpKind.Shield).Left);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(720f, 1280f)]
    [InlineData(1680f, 720f)]
    public void The_rows_keep_clear_of_the_wave_the_health_bar_the_timer_and_the_magazine_in_any_window(float width, float height)
    {
        Play p = Mission(1);
        // Resized after the mission has started, so the layout must follow a window that changes
        // during play.
        p.H.Host.ScreenSize = new Vector2(width, height);
        foreach (PowerUpKind kind in PowerUpKinds.All)
            p.Effect(kind).Begin();
        p.H.Step();
        string[] others = { "wavetext", "HealthBar", "timerText", "Magazine", "Pause" };
        foreach (PowerUpKind kind in PowerUpKinds.All)
        {
            ScreenRect row = p.H.Host.Ui.FindElement("PowerUpRow" + (int)kind)!.ScreenRect(p.H.Host.ScreenSize);
            foreach (string other in others)
            {
                ScreenRect o = p.H.Host.Ui.FindElement(other)!.ScreenRect(p.H.Host.ScreenSize);
                // Two rectangles are apart if they are separated along either axis, and touching
                // edges count as apart: a row at X 300 clears an element at X 100 that is 200
                // wide.
                bool apart = row.X >= o.X + o.Width || o.X >= row.X + row.Width || row.Y >= o.Y + o.Height || o.Y >= row.Y + row.Height;
                Assert.True(apart, $"{kind}'s row {row} over {other} {o}");
            }
        }
    }

    [Fact]
    public void A_waves_end_ends_every_power_up_and_takes_the_token_out_of_the_sky()
    {
        Play p = Mission(1);
        float interval = p.Weapon.Current!.FireInterval;
        Vector3 blastScale = p.Shot.spheree!.Transform.LocalScale;
        foreach (PowerUpKind kind in PowerUpKinds.All)
            p.Effect(kind).Begin();
        PowerUp token = p.Spawner.Launch(PowerUpKind.Shield, fromLeft: true, lane: 0.3f);
        p.H.Step();
        int wave = p.Gm.CurrentWave;
        // Moving the start back by a whole wave's length makes the wave's time already used up, so
        // it ends within the next frames without being played through.
        p.Gm.startTime -= p.Gm.waveTime;
        p.H.Step(2);
        Assert.Equal(wave + 1, p.Gm.CurrentWave);
        Assert.All(PowerUpKinds.All, kind => Assert.False(p.Effect(kind).Active));
        Assert.False(token.IsAlive());
        Assert.Equal(interval, p.Weapon.Current!.FireInterval);
        Assert.Equal(blastScale, p.Shot.spheree!.Transform.LocalScale);
        Assert.False(((ShieldDome)p.Effect(PowerUpKind.Shield)).dome.ActiveInScene);
    }

    [Fact]
    public void A_scene_switch_ends_every_power_up_and_puts_back_what_it_changed()
    {
        Play p = Mission(1);
        // The slot and the blast are kept in locals because p.Weapon and p.Shot search through the
        // mission's own objects, which the load below replaces.
        WeaponSlot slot = p.Weapon.Current!;
        float interval = slot.FireInterval;
        SceneObject blast = p.Shot.spheree!;
        Vector3 blastScale = blast.Transform.LocalScale;
        foreach (PowerUpKind kind in PowerUpKinds.All)
            p.Effect(kind).Begin();
        p.H.Step();
        p.H.Host.Scenes.Load(SkyshieldGame.MainMenuScene);
        p.H.Step(2);
        Assert.All(PowerUpKinds.All, kind => Assert.False(p.Effect(kind).Active));
        Assert.Equal(interval, slot.FireInterval);
        Assert.Equal(blastScale, blast.Transform.LocalScale);
    }

    [Fact]
    public void A_pause_holds_the_power_ups_clocks_and_the_token_where_they_are()
    {
        Play p = Mission(1);
        PowerUpEffect slow = p.Effect(PowerUpKind.SlowTime);
        slow.Begin();
        PowerUp token = p.Spawner.Launch(PowerUpKind.WideBlast, fromLeft: true, lane: 0.3f);
        p.H.RunFor(1);
        p.Gm.pause();
        // Two frames let the pause settle before the values are noted; after that they must stay
        // exactly equal for five seconds.
        p.H.Step(2);
        (float left, Vector3 at, float crossed, float next) = (slow.Left, token.Transform.Position, token.Crossed, p.Spawner.UntilNext);
        p.H.RunFor(5);
        Assert.Equal((left, at, crossed, next), (slow.Left, token.Transform.Position, token.Crossed, p.Spawner.UntilNext));
        Assert.True(slow.Active);

        p.Gm.resume();
        p.H.RunFor(1);
        // One second after resuming, only about one second may be missing. A clock that caught up
        // on the paused time would be down by about six.
        Assert.InRange(slow.Left, left - 1.1f, left - 0.9f);
        Assert.True(token.Crossed > crossed);
    }

    [Theory]
    [MemberData(nameof(AllChapters))]
    public void The_good_bot_spends_a_spare_shot_on_a_power_up_drifting_by(int chapter)
    {
        Play p = Mission(chapter);
        PowerUp token = p.Spawner.Launch(PowerUpKind.RapidReload, fromLeft: true, lane: 0.32f);
        var bot = new AutoPlayer(1);
        int lines = p.H.Log.Count;
        for (int f = 0; f < PowerUp.CrossSeconds * 60 && token.IsAlive(); f++)
        {
            // The bot acts before the step so that its input counts in that same frame.
            bot.BeforeFrame(p.H.Host);
            p.H.Step();
        }
        // The token also dies when it drifts out, so the log line is what tells a hit from a miss.
        Assert.Contains("Power-up taken: Rapid reload", p.H.Since(lines));
    }

    /// <summary>
    /// The bot plays the city with a token in the sky and every kind under way: a frame that
    /// makes, destroys, starts and touches nothing allocates nothing. The same run twice, as the
    /// steady-frame tests do, so only the game's own bytes come at the same frame in both.
    /// </summary>
    [Fact]
    [Trait("Category", "Allocation")]
    public void Frames_with_a_token_drifting_and_every_power_up_under_way_allocate_nothing()
    {
        static Dictionary<int, string> Run()
        {
            Play p = Mission(1);
            // Keeping log lines would itself allocate and blur the measurement.
            p.H.Host.Log.Capture = false;
            p.Gm.spawnerWave1.SetActive(true);
            return SteadyFrameTests.Measure(p.H, new AutoPlayer(1), 16 * 60, frame =>
            {
                // Lets the work through at frames 1, 301, 601 and 901 of the 960, which renews the
                // effects and launches another token every five seconds.
                if (frame % (5 * 60) != 1)
                    return;
                foreach (PowerUpKind kind in PowerUpKinds.All)
                    p.Effect(kind).Begin();
                p.Spawner.Launch(PowerUpKind.Shield, fromLeft: frame % 2 == 0, lane: 0.3f);
            }).Allocating;
        }

        Dictionary<int, string> first = Run();
        Dictionary<int, string> again = Run();
        // Keeps only frames that allocated in both runs: if frame 40 did so once and frame 300
        // twice, only 300 is reported, with the second run's text.
        Assert.Empty(again.Where(a => first.ContainsKey(a.Key)).Select(a => a.Value).ToList());
    }
}
