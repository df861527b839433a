using Skyshield.Desktop.Rendering;

namespace Skyshield.Desktop.Tests;

public class TextRendererTests
{
    // Glyphs shrunk from a far bigger atlas lose strokes and swim apart; each size has its own,
    // exact up to 64 pixels, then in steps a little above, up to the biggest a 21:9 title needs.
    [Theory]
    [InlineData(14f, 14)]
    [InlineData(17.5f, 18)]
    [InlineData(28f, 28)]
    [InlineData(64f, 64)]
    [InlineData(65f, 80)]
    [InlineData(138f, 144)]
    [InlineData(156f, 160)]
    [InlineData(400f, 192)]
    public void Text_is_drawn_from_glyphs_rasterised_at_its_own_size(float pixels, int atlas) =>
        Assert.Equal(atlas, TextRenderer.AtlasSize(pixels));
}
