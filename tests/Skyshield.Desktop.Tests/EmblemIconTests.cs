/*
 * Runs the launcher in-process with `--icon` and reads back the PNG it writes, or checks the
 * refusal when the path cannot be used. The test class gets a fresh temporary folder per test,
 * which Dispose removes with everything in it. The full-disk case goes through FullDisk instead,
 * because it needs a process with a mount of its own.
 */
using Skyshield.Desktop.Rendering;

namespace Skyshield.Desktop.Tests;

public sealed class EmblemIconTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-icon-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string Out, string Err) Launch(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_icon_is_the_emblem_alone_on_a_clear_square()
    {
        string path = Path.Combine(dir, "skyshield.png");

        var (code, output, err) = Launch("--icon", path);

        Assert.Equal((0, "", ""), (code, output, err));
        Png png = Png.Read(path);
        Assert.Equal((EmblemIcon.Side, EmblemIcon.Side), (png.Width, png.Height));
        // Pixels are four bytes with alpha last, so the corner (0, 0) reads byte 3; alpha 0 there
        // means nothing is painted behind the emblem.
        foreach ((int x, int y) in new[] { (0, 0), (png.Width - 1, 0), (0, png.Height - 1), (png.Width - 1, png.Height - 1) })
            Assert.Equal(0, png.Rgba[(y * png.Width + x) * 4 + 3]);
        // Both halves of the shield's face, in the splash's colours and fully opaque.
        int row = png.Height * 46 / 100;
        // The sample points are percentages, so they follow the icon's size. On a 100-pixel square
        // this would be pixel (30, 46), with its alpha at byte (46 * 100 + 30) * 4 + 3 = 18523.
        Assert.Equal((0x2860BAu, (byte)255), (png.Pixel(png.Width * 30 / 100, row), png.Rgba[(row * png.Width + png.Width * 30 / 100) * 4 + 3]));
        Assert.Equal(0x468CE2u, png.Pixel(png.Width * 70 / 100, row));
    }

    [Theory]
    [InlineData("emblem.jpg", "needs a file name ending in .png")]
    [InlineData("missing/emblem.png", "names a file in a folder that does not exist")]
    public void An_icon_that_could_not_be_written_is_refused_before_anything_is_drawn(string name, string problem)
    {
        string path = Path.Combine(dir, name);

        var (code, output, err) = Launch("--icon", path);

        Assert.Equal((2, ""), (code, output));
        // Only the first line is compared, so text after the refusal does not matter here.
        Assert.Equal($"Option '--icon' {problem}: '{path}'.", err.Split('\n')[0]);
        Assert.False(File.Exists(path));
    }

    [SkippableFact]
    public async Task An_icon_that_does_not_fit_on_the_disk_fails_in_one_sentence_and_the_old_one_stays_whole()
    {
        Skip.If(FullDisk.Unavailable is not null, $"Skipped: {FullDisk.Unavailable}.");
        string disk = Directory.CreateDirectory(Path.Combine(dir, "disk")).FullName;
        string path = Path.Combine(disk, "skyshield.png");

        var (code, output, err, left, after) = await FullDisk.Run(dir, disk, "skyshield.png", "the old icon", new Dictionary<string, string>(), "--icon", path);

        Assert.True((code, output) == (1, ""), $"exit {code}: {err}");
        Assert.StartsWith($"The icon could not be written to {path} (", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("the old icon", after);
        // The listing is sorted ordinally. A half-written temporary file left on the disk would
        // show up as a third name.
        Assert.Equal(["filler", "skyshield.png"], left);
    }

    [Fact]
    public void An_icon_named_through_a_link_replaces_the_file_the_link_names()
    {
        string real = Directory.CreateDirectory(Path.Combine(dir, "icons")).FullName;
        File.WriteAllText(Path.Combine(real, "emblem.png"), "the old icon");
        string path = Path.Combine(dir, "skyshield.png");
        // The link's target is relative, so it resolves from the link's own folder and not from
        // the working directory.
        File.CreateSymbolicLink(path, Path.Combine("icons", "emblem.png"));

        var (code, output, err) = Launch("--icon", path);

        Assert.Equal((0, "", ""), (code, output, err));
        Assert.Equal(Path.Combine("icons", "emblem.png"), new FileInfo(path).LinkTarget);
        Png png = Png.Read(Path.Combine(real, "emblem.png"));
        Assert.Equal((EmblemIcon.Side, EmblemIcon.Side), (png.Width, png.Height));
        // The old file must be replaced with no working file left beside it.
        Assert.Equal(["emblem.png"], Directory.GetFileSystemEntries(real).Select(Path.GetFileName));
    }
}
