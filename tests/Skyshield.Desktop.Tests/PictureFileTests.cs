namespace Skyshield.Desktop.Tests;

/// <summary>A screenshot or icon named where no picture can go is refused before the run, and what is there is left as it was.</summary>
public sealed class PictureFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-picture-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("--screenshot", "pipe", "names a pipe, not a regular file")]
    [InlineData("--screenshot", "socket", "names a socket, not a regular file")]
    [InlineData("--screenshot", "link to /dev/full", "names a device, not a regular file")]
    [InlineData("--screenshot", "link into a missing folder", "names a file in a folder that does not exist")]
    [InlineData("--screenshot", "loop", "names a loop of symbolic links")]
    [InlineData("--icon", "pipe", "names a pipe, not a regular file")]
    [InlineData("--icon", "socket", "names a socket, not a regular file")]
    [InlineData("--icon", "link to /dev/full", "names a device, not a regular file")]
    [InlineData("--icon", "link into a missing folder", "names a file in a folder that does not exist")]
    [InlineData("--icon", "loop", "names a loop of symbolic links")]
    public async Task A_picture_that_would_not_be_a_regular_file_is_refused_before_the_run_and_left_untouched(string option, string kind, string problem)
    {
        string path = Path.Combine(dir, "shot.png");
        SpecialFile.Make(kind, path);
        string[] before = SpecialFile.Listing(dir);

        // A pipe that were opened would hold the run until a reader came: the child is killed then.
        using var run = ChildRun.Start([option, path, "--scene", "Demo2D", "--frames", "1", "--prefs", Path.Combine(dir, "p.json")]);
        var (code, output, err) = await run.Finish();

        Assert.True(code == 2, $"exit {code}: {err}");
        Assert.Equal("", output);
        Assert.Equal($"Option '{option}' {problem}: '{path}'.", err.Split('\n')[0]);
        Assert.Equal(before, SpecialFile.Listing(dir));
    }
}
