/*
 * Drives the real city scene in a headless host and checks what key presses and a lost window
 * focus do to a mission. Playing brings the scene past its start panel; a test then changes the
 * input or focus, runs frames, and reads the static menu and gameManagerSceneOne. Input is acted
 * on as a frame runs, so a Step comes between a press and its checks. Log lines are compared from
 * a mark taken beforehand, which keeps the scene's start-up lines out.
 */
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Input;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Scenes;
using static Skyshield.Game.Mission.GameManagers;

namespace Skyshield.Game.Tests;

/// <summary>The keyboard and the window's focus in the real city mission.</summary>
public sealed class MissionKeysTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// between cases that would otherwise share the static menu and manager.
    /// </summary>
    public void Dispose() => GameStatics.Reset();

    private static HeadlessHost Playing()
    {
        var h = GameHarness.Host(1).Start(CityChapter.Name);
        h.Step();
        // A clear sky and no tutorial freeze: these are about the keys.
        gameManagerSceneOne!.spawnerWave1.SetActive(false);
        Assert.True(h.Click("Start"));
        h.RunFor(0.5);
        return h;
    }

    [Fact]
    public void Escape_pauses_as_the_pause_button_does_and_Escape_again_resumes()
    {
        var h = Playing();
        int mark = h.Log.Count;
        h.PressKey(Key.Back);
        h.Step();
        Assert.Equal(MenuOptions.pause, menu);
        Assert.True(gameManagerSceneOne!.pauseDailog.ActiveSelf);
        Assert.False(gameManagerSceneOne.HUD.ActiveSelf);
        Assert.Equal(0f, h.Host.Time.TimeScale);
        Assert.Equal(new[] { "pauseAds Invoked", "pauseMenuInvoked" }, h.Since(mark));

        // Time runs on with the scale at 0, so the second Escape meets a pause that has lasted a
        // while, not one a frame old.
        h.RunFor(0.3);
        mark = h.Log.Count;
        h.PressKey(Key.Back);
        h.Step(2);
        Assert.Equal(MenuOptions.hud, menu);
        Assert.True(gameManagerSceneOne.HUD.ActiveSelf);
        Assert.False(gameManagerSceneOne.pauseDailog.ActiveSelf);
        Assert.Equal(1f, h.Host.Time.TimeScale);
        // resume's own lines, then the HUD's entry hides the banners once more, as the Resume button does.
        Assert.Equal(new[] { "hideBanner delegate is null", "hideRectBanner delegate is null", "unityInterstitialRequest delegate is null",
            "hideBanner delegate is null", "hideRectBanner delegate is null" }, h.Since(mark));
    }

    [Fact]
    public void Escape_on_the_start_panel_does_nothing()
    {
        var h = GameHarness.Host(1).Start(CityChapter.Name);
        h.Step();
        int mark = h.Log.Count;
        h.PressKey(Key.Back);
        h.Step(3);
        Assert.Equal(MenuOptions.onStart, menu);
        Assert.Empty(h.Since(mark));
    }

    [Fact]
    public void Space_fires_one_interceptor_that_bursts_at_the_pointer()
    {
        var h = Playing();
        var pointer = new Vector2(700f, 260f);
        h.Host.Input.SetPointer(pointer);
        h.Step();
        h.PressKey(Key.Space);
        Vector3? burst = null;
        int most = 0;
        // Stops at the first blast, or after 120 frames with burst still null, which the NotNull
        // check then reports. The largest count seen in one frame must be exactly 1: 0 would mean
        // no launch, 2 a double shot.
        for (int f = 0; f < 120 && burst is null; f++)
        {
            h.Step();
            most = Math.Max(most, h.Host.Scenes.Current!.Roots.Count(r => r.Name == "interceptor"));
            if (h.Host.Scenes.Current!.Roots.FirstOrDefault(r => r.Name == "blast sphere") is { } blast)
                burst = blast.Transform.Position;
        }
        Assert.Equal(1, most);
        Assert.NotNull(burst);
        Vector3 seen = h.Host.Rendering.MainCamera!.WorldToScreen(burst!.Value, h.Host.ScreenSize);
        Assert.True(Vector2.Distance(pointer, new Vector2(seen.X, seen.Y)) < 3f, $"burst on screen at {seen}");
    }

    /// <summary>
    /// With false the focus is still gone when the frame runs. With true HasFocus already reads
    /// true again by then, so the pause can come only from a loss that was remembered, not from the
    /// current value.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_window_pauses_the_mission(bool backBeforeTheNextFrame)
    {
        var h = Playing();
        int mark = h.Log.Count;
        h.Host.App.HasFocus = false;
        if (backBeforeTheNextFrame)
            h.Host.App.HasFocus = true; // minimised and restored while no frame ran
        h.Step();
        Assert.Equal(MenuOptions.pause, menu);
        Assert.True(gameManagerSceneOne!.pauseDailog.ActiveSelf);
        Assert.Equal(new[] { "pauseAds Invoked", "pauseMenuInvoked" }, h.Since(mark));
    }

    /// <summary>
    /// The counterpart of the focus test: a second of play with the focus kept must leave the HUD
    /// up.
    /// </summary>
    [Fact]
    public void Without_a_focus_loss_the_mission_runs_on()
    {
        var h = Playing();
        h.RunFor(1);
        Assert.True(h.Host.App.HasFocus);
        Assert.Equal(MenuOptions.hud, menu);
    }
}
