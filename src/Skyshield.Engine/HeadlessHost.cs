using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Storage;
using Skyshield.Engine.Timing;

namespace Skyshield.Engine;

/// <summary>
/// A host with no window and a manual clock, for tests and headless runs: every frame advances
/// real time by exactly one frame at the chosen rate, so real-time waits are simulated too.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(SceneCatalog catalog, double fps = 60, int? seed = 1, Vector2? screenSize = null,
        Preferences? preferences = null, bool catchComponentErrors = false)
    {
        Clock = new ManualClock(fps);
        Host = new GameHost(new GameHostOptions
        {
            Catalog = catalog,
            Clock = Clock,
            Seed = seed,
            ScreenSize = screenSize ?? new Vector2(1280, 720),
            Preferences = preferences,
            CatchComponentErrors = catchComponentErrors,
        });
    }

    public GameHost Host { get; }

    public ManualClock Clock { get; }

    public IReadOnlyList<string> Log => Host.Log.Lines;

    public float FrameSeconds => (float)(1.0 / Clock.FramesPerSecond);

    public HeadlessHost Start(string sceneName)
    {
        Host.Start(sceneName);
        return this;
    }

    public HeadlessHost Start(int buildIndex = 0)
    {
        Host.Start(buildIndex);
        return this;
    }

    public HeadlessHost StartFixture(Action<Scene> build, string name = "fixture")
    {
        Host.StartFixture(name, build);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.StepFrame();
            Host.Frame();
        }
    }

    /// <summary>Steps whole frames until at least this much real time has passed.</summary>
    public void RunFor(double seconds)
    {
        double until = Clock.Now + seconds - 1e-9;
        while (Clock.Now < until)
            Step();
    }

    public void Tap(Vector2 position, int finger = 0) => Host.Input.Tap(finger, position);

    public void Tap(float x, float y, int finger = 0) => Tap(new Vector2(x, y), finger);

    public void PressKey(Key key) => Host.Input.PressKey(key);

    /// <summary>
    /// Taps the centre of the active UI element on the object with this name, as a player would:
    /// the touch begins in the next frame and ends in the one after, and nothing on top may cover it.
    /// Both frames are stepped. False when no such element is on screen.
    /// </summary>
    public bool Click(string objectName)
    {
        var element = Host.Ui.FindElement(objectName);
        if (element is null)
            return false;
        Tap(element.ScreenRect(Host.ScreenSize).Center);
        Step(2);
        return true;
    }
}
