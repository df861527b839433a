/*
 * Plays the city mission with a simulated gamepad and checks how the crosshair moves, when it
 * shows, what A does in flight and on a panel, and how the pause buttons work. Playing starts the
 * mission and finds the crosshair; input is set on the host and takes effect in the frames stepped
 * after it, so each press or stick change is followed by a Step. Positions are in window pixels
 * with Y growing upwards, and the default window is 1280 by 720. The game's statics are shared by
 * the process, so a test that builds a second host resets them in between.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Input;
using Skyshield.Game.Mission;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>A gamepad in the real city mission: the stick's crosshair, A's shot, Start's pause.</summary>
public sealed class GamepadTests : IDisposable
{
    /// <summary>
    /// Puts the process-wide statics back after each test, as the mission leaves the menu state and
    /// the manager set.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The first Step is needed before the static manager can be used. The half second after Start
    /// lets the mission settle on its HUD before the pad is touched.
    /// </summary>
    private static (HeadlessHost Host, PadCrosshair Crosshair) Playing()
    {
        var h = GameHarness.Host(1).Start(CityChapter.Name);
        h.Step();
        // A clear sky and no tutorial freeze: these are about the pad.
        gameManagerSceneOne!.spawnerWave1.SetActive(false);
        Assert.True(h.Click("Start"));
        h.RunFor(0.5);
        return (h, h.Host.Find("PadCrosshair")!.GetComponent<PadCrosshair>()!);
    }

    /// <summary>Holds the stick for a number of frames, then lets it go.</summary>
    private static void Hold(HeadlessHost h, Vector2 stick, int frames)
    {
        // The stick keeps its value until it is set again. The last Step lets the game see the
        // centred stick, so later frames in a test do not move the crosshair further.
        h.Host.Input.SetPadStick(stick);
        h.Step(frames);
        h.Host.Input.SetPadStick(Vector2.Zero);
        h.Step();
    }

    /// <summary>
    /// Worked from the middle, (640, 360): 30 frames at full tilt add 450, giving X = 1090, while a
    /// tilt of 0.6 moves at half speed and gives Y = 360 - 225 = 135.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 30, 1280 * 0.5 + 450, 360)]   // half a second at full tilt: 450 reference pixels
    [InlineData(0f, -0.6f, 30, 640, 360 - 450 * 0.5)]  // part way past the dead zone goes slower
    [InlineData(0.15f, 0.15f, 60, 640, 360)]           // inside the dead zone: no drift
    [InlineData(-1f, 1f, 600, 0, 720)]                 // held long, it stops at the window's corner
    [InlineData(1f, -1f, 600, 1280, 0)]
    public void The_stick_moves_the_crosshair_from_the_middle_within_the_window(float x, float y, int frames, double endX, double endY)
    {
        var (h, crosshair) = Playing();
        Assert.False(crosshair.mark.Object.ActiveSelf);
        Hold(h, new Vector2(x, y), frames);
        Vector2 expected = new((float)endX, (float)endY);
        // Full speed is 450 pixels in 30 frames, or 15 a frame, so a margin of 16 allows for one
        // frame more or less.
        Assert.True(Vector2.Distance(expected, crosshair.Position) < 16f, $"at {crosshair.Position}, expected about {expected}");
        Assert.InRange(crosshair.Position.X, 0f, 1280f);
        Assert.InRange(crosshair.Position.Y, 0f, 720f);
        // The mark is shown exactly when the stick's length passes the dead zone. Squares are
        // compared, so (0.15, 0.15) counts as 0.045, the length of both axes together.
        Assert.Equal(x * x + y * y > PadCrosshair.DeadZone * PadCrosshair.DeadZone, crosshair.mark.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_crosshair_crosses_a_bigger_window_as_fast_and_stays_inside_a_small_one(int w, int hgt)
    {
        // The harness has no parameter for the window size, so its steps are repeated here in the
        // same order: reset, build the host, attach.
        GameStatics.Reset();
        var h = new HeadlessHost(SkyshieldGame.CreateCatalog(), screenSize: new Vector2(w, hgt));
        GameStatics.Attach(h.Host);
        h.Start(CityChapter.Name).Step();
        gameManagerSceneOne!.spawnerWave1.SetActive(false);
        Assert.True(h.Click("Start"));
        h.RunFor(0.5);
        var crosshair = h.Host.Find("PadCrosshair")!.GetComponent<PadCrosshair>()!;
        Hold(h, new Vector2(0f, 1f), 20);
        float seconds = 20f / 60f;
        // The speed is given in reference pixels and scaled as the UI is, so the crosshair takes
        // about as long to cross a large window as a small one. Twenty frames are a third of a
        // second, counted from the middle.
        Assert.Equal(hgt / 2f + PadCrosshair.Speed * Engine.Ui.UiLayout.Scale(h.Host.ScreenSize) * seconds, crosshair.Position.Y, 1f);
        Hold(h, new Vector2(-1f, 1f), 900);
        Assert.Equal(new Vector2(0f, hgt), crosshair.Position);
    }

    [Fact]
    public void A_fires_at_the_crosshair_with_the_very_lines_a_tap_there_makes()
    {
        var (h, crosshair) = Playing();
        // Moves the crosshair off the middle first, so a shot aimed at the window's centre by
        // mistake would not pass.
        Hold(h, new Vector2(0.5f, -0.8f), 25);
        Vector2 at = crosshair.Position;
        int mark = h.Log.Count;
        h.Host.Input.PressPad(PadButton.A);
        h.Step(4);
        // Takes the raw log and not Since, which would drop the touch lines this test is about.
        string[] byPad = h.Log.Skip(mark).ToArray();

        // The same frames in a second run, with a tap there instead.
        GameStatics.Reset();
        var (t, _) = Playing();
        // An idle stick for the same 25 frames keeps both runs in step, so lines that depend on
        // time can be compared one for one.
        Hold(t, Vector2.Zero, 25);
        mark = t.Log.Count;
        // The tap uses the pad's own finger number, since the touch lines of the two runs must be
        // equal to the character.
        t.Tap(at, finger: PadCrosshair.PadFinger);
        t.Step(4);
        string[] byTap = t.Log.Skip(mark).ToArray();

        Assert.Contains(byPad, l => l.StartsWith($"New touch detected at position ({at.X:0.0}, {at.Y:0.0})", StringComparison.Ordinal));
        Assert.Equal(byTap, byPad);
        Assert.Single(h.Host.Scenes.Current!.Roots, r => r.Name == "interceptor");
    }

    /// <summary>
    /// With the crosshair hidden the player cannot see where a shot would go, so the first A brings
    /// it up in the middle and fires nothing. Moving the pointer hides it, and so does a tap.
    /// </summary>
    [Fact]
    public void The_first_A_only_shows_the_crosshair_and_the_mouse_hides_it_again()
    {
        var (h, crosshair) = Playing();
        h.Host.Input.SetPointer(new Vector2(100f, 100f));
        h.Step();
        int mark = h.Log.Count;
        h.Host.Input.PressPad(PadButton.A);
        h.Step(3);
        Assert.True(crosshair.mark.Object.ActiveSelf);
        Assert.Equal(new Vector2(640f, 360f), crosshair.Position);
        Assert.DoesNotContain(h.Log.Skip(mark), GameHarness.IsTouchLine);

        h.Host.Input.SetPointer(new Vector2(300f, 200f));
        h.Step();
        Assert.False(crosshair.mark.Object.ActiveSelf);
        h.Host.Input.PressPad(PadButton.A);
        h.Step();
        Assert.True(crosshair.mark.Object.ActiveSelf);
        h.Tap(900f, 400f);
        h.Step(2);
        Assert.False(crosshair.mark.Object.ActiveSelf);
    }

    /// <summary>
    /// The same button goes both ways: the first press freezes time with the usual pause lines, the
    /// second returns to the HUD with time running.
    /// </summary>
    [Theory]
    [InlineData(PadButton.Start)]
    [InlineData(PadButton.B)]
    public void Start_pauses_as_Escape_does_and_pressed_again_resumes(PadButton button)
    {
        var (h, _) = Playing();
        int mark = h.Log.Count;
        h.Host.Input.PressPad(button);
        h.Step();
        Assert.Equal(MenuOptions.pause, menu);
        Assert.True(gameManagerSceneOne!.pauseDailog.ActiveSelf);
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Equal(new[] { "pauseAds Invoked", "pauseMenuInvoked" }, h.Since(mark));

        h.Host.Input.PressPad(button);
        h.Step(2);
        Assert.Equal(MenuOptions.hud, menu);
        Assert.Equal(1f, h.Host.Time.TimeScale);
    }

    [Fact]
    public void On_the_pause_panel_the_d_pad_and_A_resume_without_a_shot()
    {
        var (h, crosshair) = Playing();
        // Brings the crosshair up before pausing. While it is hidden A would only show it, and the
        // check for no shot would pass without proving anything.
        Hold(h, new Vector2(1f, 0f), 10);
        h.Host.Input.PressPad(PadButton.Start);
        h.Step();
        int mark = h.Log.Count;
        // Down selects a button on the panel and A presses it. That same A must not also count as
        // a shot once the HUD is back.
        foreach (PadButton b in new[] { PadButton.Down, PadButton.A })
        {
            h.Host.Input.PressPad(b);
            h.Step();
        }
        // A few more frames give a wrongly queued shot time to appear in the log or as an
        // interceptor.
        h.Step(3);
        Assert.Equal(MenuOptions.hud, menu);
        Assert.True(crosshair.mark.Object.ActiveSelf);
        Assert.DoesNotContain(h.Log.Skip(mark), GameHarness.IsTouchLine);
        Assert.DoesNotContain(h.Host.Scenes.Current!.Roots, r => r.Name == "interceptor");
    }
}
