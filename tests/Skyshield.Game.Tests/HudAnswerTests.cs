/*
 * Runs chapters of the game on a headless host and checks what the HUD shows for kills, strikes,
 * closing missiles, shots and refused taps. Most tests begin with Play, which starts a chapter's
 * mission and hands back the host and its mission manager; they then cause one event, step frames
 * and read the labels, images and slider found by object name. Seen turns world points into window
 * pixels, so a HUD element can be compared with the thing it answers. Chapter choice, city health
 * and the mission managers are static, so state must be reset between cases.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Missiles;
using Skyshield.Game.Mission;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;

namespace Skyshield.Game.Tests;

/// <summary>How the HUD answers what happens: kills, strikes, the missiles closing in, the launcher's reload and its refusals.</summary>
public sealed class HudAnswerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so this clears the
    /// static state before the next case starts.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>A chapter's mission under way with the tutorial off and its first wave's spawners quiet, nothing in the air.</summary>
    private static (HeadlessHost H, MissionManager Gm) Play(int chapter, Action<GameHost>? settings = null)
    {
        var h = GameHarness.Host(1);
        // The tutorial setting and the caller's own settings are applied before Start, so the
        // scene comes up with them already in place. The callback runs second, so it has the last
        // word on a setting that both touch.
        DisplaySettings.SetTutorial(h.Host, false);
        settings?.Invoke(h.Host);
        MainMenuGM.ChapterSelected = chapter;
        h.Start(chapter == 1 ? CityChapter.Name : chapter == 2 ? AirBaseChapter.Name : CarrierChapter.Name);
        h.Step();
        // Read only after the scene has started and stepped: the static is nullable, and the
        // null-forgiving operator would let a missing manager through to the caller.
        MissionManager gm = chapter == 1 ? GameManagers.gameManagerSceneOne! : chapter == 2 ? GameManagersScene2.gameManagerScene2! : GameManagersScene3.gameManagerScene3!;
        h.StartQuiet(gm, chapter);
        return (h, gm);
    }

    /// <summary>
    /// Takes the prefab from the first spawner of wave one, so a test gets the chapter's own
    /// missile. Inactive spawners are searched too, as the wave is kept quiet.
    /// </summary>
    private static SceneObject Missile(HeadlessHost h, MissionManager gm, Vector3 at) =>
        h.Host.Spawn(gm.spawnerWave1.GetComponentInChildren<Spawner>(includeInactive: true)!.ObjectSpawn!, at, Quaternion.Identity);

    /// <summary>
    /// Drops the depth and keeps window pixels. Y grows downward, so a smaller Y is higher on
    /// screen.
    /// </summary>
    private static Vector2 Seen(HeadlessHost h, Vector3 world)
    {
        Vector3 p = h.Host.Rendering.MainCamera!.WorldToScreen(world, h.Host.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Counts only labels that are active and have text, so an idle label under the same parent is
    /// left out. The result is in child order, not in order of position or age.
    /// </summary>
    private static UiText[] Popups(HeadlessHost h) =>
        h.Host.Find("ChainPopups")!.Transform.Children.Select(c => c.Object.GetComponent<UiText>()!).Where(l => l.IsActiveAndEnabled && l.Chars.Length > 0).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_double_kill_pops_up_the_points_it_paid_where_each_missile_fell_and_they_are_gone_after_their_life(int chapter)
    {
        var (h, gm) = Play(chapter);
        var pieces = new List<SceneObject>();
        h.Host.FindWithTag(ZoneTags.All[0], pieces);
        // Two pieces apart, mid-screen: clear of the edges pop-ups keep inside and of each other.
        Vector3 ground = pieces[pieces.Count / 2 - 1].Transform.Position, other = pieces[pieces.Count / 2 + 1].Transform.Position;
        // The blast prefab is reached through the launcher's first weapon and its projectile.
        // Spawning it directly gives a kill without aiming, firing or waiting for flight.
        SceneObject shot = h.Host.FindWithTag(TouchLauncher.LauncherTag)!.GetComponentInChildren<ProjectileLauncher>(includeInactive: true)!.Weapons[0].Projectile!;
        SceneObject blast = h.Host.Spawn(shot.GetComponent<Interceptor>()!.spheree!, ground + new Vector3(0f, 15f, 0f), Quaternion.Identity);
        SceneObject first = Missile(h, gm, ground + new Vector3(-12f, 15f, 0f));
        SceneObject second = Missile(h, gm, other + new Vector3(14f, 25f, 0f));
        h.Step();
        MissionScore score = MissionScore.Of(h.Host)!;
        int before = score.score;
        Assert.Empty(Popups(h));

        // The screen positions are taken before the contacts, while both missiles are still there
        // to be measured.
        Vector2 firstAt = Seen(h, first.Transform.Position), secondAt = Seen(h, second.Transform.Position);
        // Both contacts come from the same blast within one frame, which makes the second kill the
        // next step of the chain: 100 for the first and 200 for the second, hence the 300 added to
        // the score.
        ContactHelper.DeliverContact(blast, first);
        ContactHelper.DeliverContact(blast, second);
        h.Step();
        Assert.Equal(before + 300, score.score);
        UiText[] shown = Popups(h);
        Assert.Equal(new[] { "+100", "+200" }, shown.Select(l => l.Text).ToArray());
        // Pop-up distances are in reference pixels; this factor turns them into pixels of the
        // actual window.
        float scale = UiLayout.Scale(h.Host.ScreenSize);
        foreach (var (label, at) in new[] { (shown[0], firstAt), (shown[1], secondAt) })
        {
            Vector2 centre = label.ScreenRect(h.Host.ScreenSize).Center;
            Assert.InRange(centre.X, at.X - 1f, at.X + 1f);
            // Y grows downward, so subtracting the lead puts the expected start above the kill.
            // The range then allows up to 10 reference pixels of rise but only half a pixel the
            // other way.
            float start = at.Y - ChainPopups.Lead * scale;
            Assert.InRange(centre.Y, start - 10f * scale, start + 0.5f); // just above the kill, only starting to rise
        }
        // The second step of the chain is bigger and warmer (less blue) than the first.
        Assert.True(shown[1].FontSize > shown[0].FontSize);
        Assert.True(shown[1].Color.B < shown[0].Color.B, $"{shown[1].Color} after {shown[0].Color}");

        h.RunFor(ChainPopups.Life / 2);
        Assert.Equal(2, Popups(h).Length);
        Assert.True(Popups(h)[0].ScreenRect(h.Host.ScreenSize).Center.Y < firstAt.Y - (ChainPopups.Lead + 20f) * scale, "it rises");
        // The extra 0.05 seconds carries the run past the end of the life, so frame rounding
        // cannot leave a label up.
        h.RunFor(ChainPopups.Life / 2 + 0.05);
        Assert.Empty(Popups(h));
    }

    /// <summary>
    /// The points lie 4 pixels inside the top left, top right and bottom left corners of the 1280
    /// by 720 window, so a label centred on them would stick out.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(1276f, 4f)]
    [InlineData(4f, 716f)]
    public void A_kill_at_the_windows_edge_keeps_its_pop_up_whole_inside_it(float x, float y)
    {
        var (h, _) = Play(1);
        Camera camera = h.Host.Rendering.MainCamera!;
        // Show is called directly with a world point found back from the pixel, so no missile has
        // to be killed at the edge.
        h.Host.Find("ChainPopups")!.GetComponent<ChainPopups>()!.Show(camera.ScreenToWorld(new Vector3(x, y, 0f), h.Host.ScreenSize), 300, 3);
        h.Step();
        // The check is repeated as the label rises, since one that starts inside could still drift
        // out over the top. Assert.Single also fails if the label vanishes within these 50 frames.
        for (int f = 0; f < 50; f++)
        {
            ScreenRect r = Assert.Single(Popups(h)).ScreenRect(h.Host.ScreenSize);
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= 1280f && r.Y + r.Height <= 720f, $"{r}");
            h.Step();
        }
    }

    [Fact]
    public void A_chain_at_one_spot_lists_its_pop_ups_one_below_another_all_the_way_up()
    {
        var (h, _) = Play(1);
        var chain = h.Host.Find("ChainPopups")!.GetComponent<ChainPopups>()!;
        Vector3 at = h.Host.Rendering.MainCamera!.ScreenToWorld(new Vector3(640f, 360f, 0f), h.Host.ScreenSize);
        chain.Show(at, 100, 1);
        // Three frames pass between the two, so the first label is already on its way when the
        // second is shown at the same point.
        h.Step(3);
        chain.Show(at, 200, 2);
        for (int f = 0; f < 40; f++)
        {
            h.Step();
            // Sorting by text fixes which label is which, whatever their child order: "+100" comes
            // first.
            UiText[] shown = Popups(h).OrderBy(l => l.Text).ToArray();
            Assert.Equal(new[] { "+100", "+200" }, shown.Select(l => l.Text).ToArray());
            // Positive when +200 is lower on screen. Centres at 300 and 330 give a gap of 30 and
            // just pass; the reverse order gives -30 and fails.
            float gap = shown[1].ScreenRect(h.Host.ScreenSize).Center.Y - shown[0].ScreenRect(h.Host.ScreenSize).Center.Y;
            Assert.True(gap >= 30f, $"+200 only {gap} px below +100");
        }
    }

    /// <summary>
    /// The last two values bound the largest throw in pixels. With shake off both are 0, so only
    /// the 0.01 of slack is allowed, while the flash is still required.
    /// </summary>
    [Theory]
    [InlineData(ShakeLevel.On, false, 3f, HealthBarLook.ShakePixels)]
    [InlineData(ShakeLevel.On, true, 3f, HealthBarLook.ShakePixels)]
    [InlineData(ShakeLevel.Reduced, false, 0.5f, HealthBarLook.ShakePixels * DisplaySettings.ReducedShakeScale)]
    [InlineData(ShakeLevel.Off, true, 0f, 0f)]
    public void A_strike_jolts_the_bar_as_far_as_the_shake_setting_allows_and_flashes_it_while_its_fill_keeps_the_palettes_shade(
        ShakeLevel shake, bool colourSafe, float least, float most)
    {
        var (h, gm) = Play(1, host =>
        {
            DisplaySettings.SetShake(host, shake);
            DisplaySettings.SetColourSafe(host, colourSafe);
        });
        SceneObject bar = gm.HUD.FindChild("HealthBar")!;
        UiSlider slider = bar.GetComponent<UiSlider>()!;
        UiPanel sheen = bar.FindChild("HealthSheen")!.GetComponent<UiPanel>()!;
        Vector2 rest = slider.Offset;
        Rgba fill = Palette.For(colourSafe).HealthFill;
        Assert.Equal(0, sheen.Background.A);

        // Lowering the static health is the whole strike here; the bar has to notice the drop on
        // its next frames.
        DamageManagerCity.HP -= 200;
        float thrown = 0f;
        bool flashed = false;
        // Keeps the largest throw and any flash over three quarters of the hit, because a single
        // frame could catch the bar close to its rest position. The fill is compared on each
        // sampled frame, so the flash must come from the sheen and not from a changed fill colour.
        for (double t = 0; t < HealthBarLook.HitSeconds * 0.75; t += h.FrameSeconds)
        {
            h.Step();
            thrown = MathF.Max(thrown, Vector2.Distance(slider.Offset, rest));
            flashed |= sheen.Background.A > 100;
            Assert.Equal(fill, slider.Fill);
        }
        Assert.InRange(thrown, least, most + 0.01f);
        Assert.True(flashed, "the bar never flashed");

        // Runs out the remaining quarter plus a margin, after which the bar must be back exactly
        // at rest and the sheen fully transparent.
        h.RunFor(HealthBarLook.HitSeconds * 0.25 + 0.05);
        Assert.Equal(rest, slider.Offset);
        Assert.Equal(0, sheen.Background.A);
        // A wave's refill is no strike.
        DamageManagerCity.HP = DamageManagerCity.FullHP;
        h.Step();
        Assert.Equal(rest, slider.Offset);
        Assert.Equal(0, sheen.Background.A);
    }

    [Fact]
    public void The_danger_ring_marks_the_piece_the_closing_missiles_head_for_and_holds_until_another_draws_more()
    {
        var (h, gm) = Play(1);
        h.Host.Time.TimeScale = 0f; // the missiles stay where they are put
        var pieces = new List<SceneObject>();
        h.Host.FindWithTag(ZoneTags.All[0], pieces);
        // Second from each end of the list. These are different pieces only when there are more
        // than three: with exactly three, both would be index 1.
        SceneObject a = pieces[1], b = pieces[^2];
        // The marker reports the aim point a missile targets, not the piece itself, so these are
        // what Marked is compared with.
        SceneObject aimA = a.GetComponent<TargetPoint>()!.targetPoint!, aimB = b.GetComponent<TargetPoint>()!.targetPoint!;
        DangerMarker danger = h.Host.Find("DangerRing")!.GetComponent<DangerMarker>()!;
        UiImage ring = danger.Object.GetComponent<UiImage>()!;
        float scale = UiLayout.Scale(h.Host.ScreenSize);

        // Adds half the scaled height to the piece's position, which is taken as its centre: a
        // size of 2 at scale 5 puts the roof 5 units up.
        static Vector3 Roof(SceneObject piece) =>
            piece.Transform.Position + new Vector3(0f, piece.GetComponent<ShapeRenderer>()!.Size.Y * piece.Transform.LossyScale.Y / 2f, 0f);
        // Above a piece's roof by as much as puts it this far from it on screen (reference pixels).
        Vector3 Above(SceneObject piece, float reach)
        {
            // The reach is a screen distance, so the height is searched for in steps of 0.25 world
            // units until the projection is far enough away. The result can overshoot by up to one
            // step.
            Vector3 at = Roof(piece);
            float dy = 0f;
            while (Vector2.Distance(Seen(h, at + new Vector3(0f, dy, 0f)), Seen(h, at)) / scale < reach)
                dy += 0.25f;
            return at + new Vector3(0f, dy, 0f);
        }
        // Nose down at the aim, or the missile drops it as too far off its nose.
        SceneObject Toward(SceneObject piece, float reach)
        {
            SceneObject m = Missile(h, gm, Above(piece, reach));
            m.Transform.Rotation = Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            m.GetComponent<EnemyMissile>()!.Target = piece.GetComponent<TargetPoint>()!.targetPoint;
            return m;
        }

        // Starts 80 reference pixels outside the closing reach, so the marker must stay off;
        // moving the same missile to 80 inside must then switch it on.
        SceneObject far = Toward(a, DangerMarker.ClosingReach + 80f);
        h.Step(2);
        Assert.Null(danger.Marked);
        Assert.False(ring.Enabled);

        far.Transform.Position = Above(a, DangerMarker.ClosingReach - 80f);
        h.Step();
        Assert.Same(aimA, danger.Marked);
        Assert.True(ring.Enabled);
        Vector2 roof = Seen(h, Roof(a));
        ScreenRect drawn = ring.ScreenRect(h.Host.ScreenSize);
        Assert.InRange(drawn.Center.X, roof.X - 1f, roof.X + 1f);
        // The bottom edge of the ring may touch the roof but not pass below it.
        Assert.True(drawn.Y + drawn.Height <= roof.Y, $"ring {drawn} over a roof at {roof}");

        // One nearer missile on another piece is no reason to hop; a second one is.
        Toward(b, 60f);
        h.Step(2);
        Assert.Same(aimA, danger.Marked);
        // Piece a still has one closing missile. One on b only equals that, so the mark holds;
        // this second one makes it two against one and the mark moves.
        Toward(b, 120f);
        h.Step();
        Assert.Same(aimB, danger.Marked);
    }

    [Fact]
    public void The_reload_ring_round_the_launcher_empties_with_a_shot_fills_back_over_the_interval_and_stays_empty_when_the_magazine_is()
    {
        var (h, _) = Play(1);
        SceneObject tank = h.Host.FindWithTag(TouchLauncher.LauncherTag)!;
        ProjectileLauncher weapon = tank.GetComponentInChildren<ProjectileLauncher>()!;
        UiImage ring = h.Host.Find("ReloadRing")!.GetComponent<UiImage>()!;
        Assert.True(ring.Enabled);
        Assert.Equal(1f, ring.Fill);
        Vector3 muzzle = weapon.Current!.Outlet!.Position;
        // The ring is expected around a point BodyShare of the way from the tank's position to the
        // muzzle, not around either end.
        Vector2 centre = ring.ScreenRect(h.Host.ScreenSize).Center, launcher = Seen(h, Vector3.Lerp(tank.Transform.Position, muzzle, ReloadRing.BodyShare));
        Assert.True(Vector2.Distance(centre, launcher) < 1f, $"ring at {centre}, launcher at {launcher}");

        MissionScore score = MissionScore.Of(h.Host)!;
        int shots = score.shots;
        h.Tap(640f, 250f);
        h.Step(3); // down, up and fired, and the shot's first frame
        Assert.Equal(shots + 1, score.shots);
        float last = ring.Fill;
        Assert.InRange(last, 0f, 0.25f);
        float interval = weapon.Current!.FireInterval;
        // Part of the interval has already gone in the steps after the tap, so the count starts at
        // two frames and stops one frame short of the end, where the ring must still be below
        // full. With an interval of ten frames that is about seven steps; the two frames after the
        // loop take it past the end.
        for (double t = 2 * h.FrameSeconds; t < interval - h.FrameSeconds; t += h.FrameSeconds)
        {
            h.Step();
            Assert.True(ring.Fill > last && ring.Fill < 1f, $"{ring.Fill} after {last}");
            last = ring.Fill;
        }
        h.RunFor(h.FrameSeconds * 2);
        Assert.Equal(1f, ring.Fill);

        // The reload is complete at this point, so an empty ring can only come from the empty
        // magazine.
        weapon.Current!.Ammo = 0;
        h.Step();
        Assert.Equal(0f, ring.Fill);
    }

    /// <summary>
    /// Pairs chapters 1 and 2 with both causes of refusal: true empties the magazine, false leaves
    /// the launcher reloading.
    /// </summary>
    public static TheoryData<int, bool> Refusals() => new() { { 1, true }, { 2, true }, { 1, false }, { 2, false } };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_tap_refused_for_an_empty_magazine_or_a_reload_marks_its_spot_and_clicks_dry_once_firing_and_logging_nothing(int chapter, bool empty)
    {
        var (h, _) = Play(chapter);
        var ear = new FeedbackTests.Ear();
        // Replaces the audio output with one that records the one-shots played, so the dry click
        // can be counted.
        h.Host.Audio.Output = ear;
        SceneObject tank = h.Host.FindWithTag(TouchLauncher.LauncherTag)!;
        WeaponSlot slot = tank.GetComponentInChildren<ProjectileLauncher>()!.Current!;
        TouchLauncher launcher = tank.GetComponent<TouchLauncher>()!;
        UiImage mark = h.Host.Find("RefusedMark")!.GetComponent<UiImage>()!;
        MissionScore score = MissionScore.Of(h.Host)!;
        if (empty)
            slot.Ammo = 0;
        else
        {
            h.Tap(500f, 260f); // fires, and the launcher reloads
            h.Step(3);
        }
        // These baselines are taken after the setup, so the shot that starts the reload is not
        // counted against the refused tap.
        int shots = score.shots, lines = h.Log.Count, refusals = launcher.Refusals;
        Assert.False(mark.Enabled); // a tap that fires is answered by its shot alone
        Assert.DoesNotContain(Clips.DryClick, ear.OneShots);

        var at = new Vector2(700f, 240f);
        h.Tap(at);
        h.Step(3);
        Assert.Equal(shots, score.shots);
        Assert.Empty(h.Since(lines));
        // Exactly one dry click must match; other sounds in the list do not matter.
        Assert.Single(ear.OneShots, c => c == Clips.DryClick);
        Assert.Equal(refusals + 1, launcher.Refusals); // the air base hears one release twice, as a touch and as the pointer
        Assert.True(mark.Enabled);
        Assert.True(Vector2.Distance(mark.ScreenRect(h.Host.ScreenSize).Center, at) < 1f);
        // Three steps of the mark's life have already passed, so one more full life is enough to
        // see it gone.
        h.RunFor(RefusedTapMark.Life);
        Assert.False(mark.Enabled);
    }

    [Fact]
    public void A_tap_the_frozen_tutorial_ignores_stays_silent_and_unmarked()
    {
        // Sets up the host itself, because Play would switch off the tutorial this test needs.
        var h = GameHarness.Host(1);
        h.Start(CityChapter.Name);
        h.Step();
        var ear = new FeedbackTests.Ear();
        h.Host.Audio.Output = ear;
        Assert.True(h.Click("Start"));
        // Steps until the tutorial freezes game time, for at most 600 frames. If it never does,
        // the assertion after the loop fails instead of the test hanging.
        for (int f = 0; f < 600 && h.Host.Time.TimeScale != 0f; f++)
            h.Step();
        Assert.Equal(0f, h.Host.Time.TimeScale);
        UiImage mark = h.Host.Find("RefusedMark")!.GetComponent<UiImage>()!;
        MissionScore score = MissionScore.Of(h.Host)!;
        int shots = score.shots;
        h.Tap(60f, 700f); // far from the ringed missile
        h.Step(3);
        // No shot was fired, yet neither the mark nor the dry click may appear: a tap ignored by
        // the tutorial is not treated like one refused by the launcher.
        Assert.Equal(shots, score.shots);
        Assert.False(mark.Enabled);
        Assert.DoesNotContain(Clips.DryClick, ear.OneShots);
    }
}
