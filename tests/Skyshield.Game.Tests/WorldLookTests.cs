/*
 * Loads chapters' real scenes on a headless host and inspects the render world after one frame:
 * light shapes must exist in number without physics parts, and the sky must be dark enough for
 * white text. Start is the common entry, and the tests only read what the scene has built. The
 * chosen chapter is static, so it is reset after each test.
 */
using Skyshield.Engine;
using Skyshield.Engine.Physics;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Tests;

/// <summary>The air base at dusk and the carriers at sunset: lit, readable, and their lights only seen.</summary>
public sealed class WorldLookTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static HeadlessHost Start(int chapter)
    {
        var h = GameHarness.Host(1);
        // Set before the scene starts, so that its first frame already sees the chosen chapter.
        MainMenuGM.ChapterSelected = chapter;
        h.Start(Chapters.ByNumber(chapter)!.Scene);
        h.Step();
        return h;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Lamps_glows_and_lit_windows_stand_in_the_world_and_none_of_them_can_be_struck(int chapter)
    {
        var h = Start(chapter);
        RenderWorld world = h.Host.Rendering;
        int lamps = 0, litFacades = 0;
        for (int i = 0; i < world.Shapes.Count; i++)
        {
            ShapeRenderer s = world.Shapes[i];
            // One non-zero entry means at least one window is lit; a facade with all its windows
            // dark isn't counted.
            if (s.Windows is { } w && Array.Exists(w.LitBits, bits => bits != 0))
                litFacades++;
            // Opaque shapes that take light are ordinary geometry and may have colliders; unlit or
            // transparent ones count as lamps and glows.
            if (!s.Unlit && !s.IsTransparent)
                continue;
            lamps++;
            Assert.Null(s.Object.GetComponent<Collider>());
            Assert.Null(s.Object.GetComponent<RigidBody>());
        }
        // Without these lower limits the loop would also pass on a scene with no lights at all.
        Assert.True(lamps >= 100, $"{lamps} lamps and glows");
        Assert.True(litFacades >= 5, $"{litFacades} boxes with lit windows");
    }

    /// <summary>White HUD text keeps the contrast of body text (4.5) over the sky behind the HUD's rows.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void White_hud_text_reads_over_the_sky_behind_it(int chapter)
    {
        SceneLook look = Start(chapter).Host.Rendering.Look!;
        // Samples the sky in steps of one hundredth of the height. By the usual contrast formula,
        // white reaches 4.5 only where the sky's relative luminance is at most 1.05 / 4.5 - 0.05,
        // about 0.18.
        for (float share = 0f; share <= 0.15f; share += 0.01f)
            Assert.True(CityLookTests.Contrast(new Rgba(255, 255, 255), look.SkyAt(share)) >= 4.5, $"at {share:P0} of the height over {look.SkyAt(share)}");
    }
}
