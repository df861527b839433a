using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Window;
using Skyshield.Engine;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Tests;

/// <summary>A ring drawn at a share, as the launcher's reload shows, in a real window in this process.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class RingShareTests
{
    private const int Width = 400, Height = 400;
    private static readonly Rgba Tint = new(60, 220, 255);

    private readonly VirtualScreen screen;

    public RingShareTests(VirtualScreen screen) => this.screen = screen;

    /// <summary>Which of the ring's four quarters (clockwise from the top right) show its tint.</summary>
    private static bool[] LitQuarters(byte[] rgba)
    {
        // Halfway round each quarter, on the ring's band (outer radius 100, the band 14 pixels wide).
        var lit = new bool[4];
        for (int q = 0; q < 4; q++)
        {
            double angle = -Math.PI / 2 + (q + 0.5) * Math.PI / 2;
            int x = (int)Math.Round(200 + 93 * Math.Cos(angle)), y = (int)Math.Round(200 + 93 * Math.Sin(angle));
            int i = (y * Width + x) * 4;
            lit[q] = Math.Abs(rgba[i] - Tint.R) + Math.Abs(rgba[i + 1] - Tint.G) + Math.Abs(rgba[i + 2] - Tint.B) < 60;
        }
        return lit;
    }

    [SkippableFact]
    public void A_ring_at_a_share_is_drawn_clockwise_from_the_top_and_whole_at_one()
    {
        using IDisposable window = screen.OpenWindow(Width, Height, "Skyshield ring test");
        UiImage ring = null!;
        var h = new HeadlessHost(new SceneCatalog(), screenSize: new Vector2(Width, Height)).StartFixture(scene =>
        {
            ring = scene.Create("ring").AddComponent<UiImage>();
            ring.Place(Anchors.TopLeft, new Vector2(200f, 200f), new Vector2(200f, 200f));
            ring.Sprite = Sprites.Ring;
            ring.Tint = Tint;
        });
        h.Step();
        // The window is smaller than the reference screen: offsets and sizes are scaled, so undo that.
        float scale = UiLayout.Scale(h.Host.ScreenSize);
        ring.Place(Anchors.TopLeft, new Vector2(200f, 200f) / scale, new Vector2(200f, 200f) / scale);
        using var ui = new UiRenderer(new TextRenderer());
        var seen = new List<string>();
        foreach (float share in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
        {
            ring.Fill = share;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            ui.Draw(h.Host);
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            byte[] rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            seen.Add(share + ": " + string.Concat(LitQuarters(rgba).Select(l => l ? '#' : '.')));
        }
        Assert.Equal(new[] { "0: ....", "0.25: #...", "0.5: ##..", "0.75: ###.", "1: ####" }, seen);
    }
}
