using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Game.Player;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>Every chapter keeps its whole field in the picture in any window, from portrait to 21:9, and taps still land.</summary>
public sealed class FramingTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static readonly (int W, int H)[] Sizes =
        [(480, 800), (720, 1280), (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (3440, 1440), (1200, 1200)];

    public static TheoryData<int, int, int> ChaptersAtSizes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (Chapter chapter in Chapters.All)
            foreach (var (w, h) in Sizes)
                data.Add(chapter.Number, w, h);
        return data;
    }

    /// <summary>The corners of every solid on the object and under it, on screen.</summary>
    private static IEnumerable<Vector3> Corners(SceneObject obj, Camera camera, Vector2 screen)
    {
        var shapes = new List<ShapeRenderer>();
        obj.GetComponentsInChildren(shapes);
        foreach (ShapeRenderer shape in shapes)
            for (int c = 0; c < 8; c++)
            {
                var unit = new Vector3((c & 1) - 0.5f, (c >> 1 & 1) - 0.5f, (c >> 2 & 1) - 0.5f);
                yield return camera.WorldToScreen(Vector3.Transform(unit, shape.WorldMatrix), screen);
            }
    }

    [Theory]
    [MemberData(nameof(ChaptersAtSizes))]
    public void Every_zone_and_the_launcher_stand_inside_the_picture(int number, int width, int height)
    {
        Chapter chapter = Chapters.ByNumber(number)!;
        var screen = new Vector2(width, height);
        var (h, _) = ChapterRecordTests.ClearSky(chapter, screen);
        Camera camera = h.Host.Rendering.MainCamera!;
        var pieces = new List<SceneObject>();
        var seen = new List<(string What, Vector3 At)>();
        // The zones the world builds (the carriers' table lists one more, for hits only).
        foreach (string zone in ZoneTags.All.Take(chapter.Depths.Length))
        {
            h.Host.FindWithTag(zone, pieces);
            Assert.NotEmpty(pieces);
            foreach (SceneObject piece in pieces)
            {
                // A piece on a ship stands for the whole ship, hull and all.
                SceneObject whole = piece.Transform.Parent is { } up && !up.Object.Name.StartsWith("cityWave", StringComparison.Ordinal) ? up.Object : piece;
                seen.AddRange(Corners(whole, camera, screen).Select(at => (zone, at)));
            }
        }
        seen.AddRange(Corners(h.Host.FindWithTag(TouchLauncher.LauncherTag)!, camera, screen).Select(at => ("the launcher", at)));
        // The city's outermost blocks are built to meet the picture's edges: a pixel or two over is theirs by design.
        const float edge = 3f;
        foreach (var (what, at) in seen)
            Assert.True(at.Z > 0f && at.X >= -edge && at.X <= width + edge && at.Y >= -edge && at.Y <= height + edge,
                $"{what} shows at ({at.X:0}, {at.Y:0}), outside the {width}x{height} window");
    }

    [Theory]
    [InlineData(1, 480, 800)]
    [InlineData(2, 480, 800)]
    [InlineData(3, 480, 800)]
    [InlineData(3, 800, 600)]
    [InlineData(1, 2560, 1080)]
    [InlineData(2, 1024, 768)]
    public void A_tap_bursts_where_it_was_made_in_a_window_of_any_shape(int number, int width, int height)
    {
        Chapter chapter = Chapters.ByNumber(number)!;
        var (h, _) = ChapterRecordTests.ClearSky(chapter, new Vector2(width, height));
        float depth = number == 3 ? 50f : 0f;
        Vector2 at(float x, float y) => new(x * width, y * height);
        Taps.AssertBurstsWhereTapped(h, depth, at(0.33f, 0.36f), at(0.7f, 0.42f), at(0.5f, 0.26f));
    }
}
