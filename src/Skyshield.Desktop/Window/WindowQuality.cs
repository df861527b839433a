using System.Globalization;
using System.Numerics;
using Skyshield.Desktop.Rendering;
using Skyshield.Engine;
using Skyshield.Engine.Scenes;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Scenes;

namespace Skyshield.Desktop.Window;

/// <summary>What a frame is drawn with: how its edges are smoothed and the share of smoke and sparks shown.</summary>
public readonly record struct RenderQuality(EdgeSmoothing Edges, float EffectDensity)
{
    public static readonly RenderQuality High = new(EdgeSmoothing.Msaa4x, 1f);

    public static readonly RenderQuality Low = new(EdgeSmoothing.None, 0.5f);

    /// <summary>Auto's steps, finest first: four samples a pixel cost the most, so they go first, then half the smoke.</summary>
    public static readonly RenderQuality[] AutoSteps = [High, new(EdgeSmoothing.None, 1f), Low];

    public static string Name(EdgeSmoothing edges) =>
        edges == EdgeSmoothing.Msaa4x ? "4x MSAA" : "no smoothing";

    public string Describe() =>
        Name(Edges) + (EffectDensity >= 1f ? ", full effects" : $", effects at {EffectDensity.ToString("0.##", CultureInfo.InvariantCulture)}");
}

/// <summary>
/// The window's side of the quality setting: each frame, the player's choice (or the command
/// line's), and under Auto the judge's step from the frame times of play.
/// </summary>
public sealed class WindowQuality
{
    private readonly QualityLevel? forced;
    private readonly AutoQuality auto;
    private readonly int displayRate;
    private Scene? lastScene;
    private bool inMission;
    private Vector2 lastScreen;
    private bool told;

    public WindowQuality(QualityLevel? forced, int displayRate)
    {
        this.forced = forced;
        this.displayRate = displayRate;
        auto = new AutoQuality(displayRate, RenderQuality.AutoSteps.Length);
    }

    /// <summary>This frame's quality; <paramref name="lastFrameSeconds"/> is the frame before it, in real time.</summary>
    public RenderQuality ForFrame(GameHost host, double lastFrameSeconds)
    {
        QualityLevel level = forced ?? DisplaySettings.Quality(host);
        if (level == QualityLevel.High)
            return RenderQuality.High;
        if (level == QualityLevel.Low)
            return RenderQuality.Low;

        if (host.Scenes.Current != lastScene)
        {
            // Looked up once a scene, not every frame.
            lastScene = host.Scenes.Current;
            inMission = lastScene is not null && Chapters.ByScene(lastScene.Name) is not null;
        }
        // The menu, the start panel and a pause tell nothing about play; a resized window starts afresh.
        bool playing = inMission && host.Time.TimeScale > 0f && host.App.HasFocus && host.ScreenSize == lastScreen;
        lastScreen = host.ScreenSize;
        if (auto.Observe(lastFrameSeconds, playing) is { } judgement && (judgement.Dropped || !told))
        {
            told = true;
            host.Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"quality: auto picked {RenderQuality.AutoSteps[judgement.Step].Describe()} ({judgement.MeanFrameMs:0.0} ms a frame, {judgement.LateShare:P0} late for {displayRate} fps)"));
        }
        return RenderQuality.AutoSteps[auto.Step];
    }
}
