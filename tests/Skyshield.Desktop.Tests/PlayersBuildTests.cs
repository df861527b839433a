/*
 * Publishes the game with the dotnet command line and tests the result both as files and as a
 * running program. PlayersBuild does the publishing in its constructor; xUnit creates it once for
 * the test class, passes it to the constructor before each test and disposes it after the last. A
 * failed publish is stored rather than thrown, so each test fails with the build's log. The tests
 * share one temporary folder and put their preference files and copies outside the published
 * output.
 */
using System.Diagnostics;
using Skyshield.Desktop.Rendering;
using Skyshield.Game;
using Xunit.Abstractions;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// The players' build, made for the test run with the command the README gives (into a temporary
/// folder) and then made again over itself, as an update would be; then started as a player's
/// machine would start it, with no SDK involved. Making it takes about 25 seconds when the
/// ReadyToRun image must be compiled, and a few when an earlier run left it up to date; the
/// second time takes a few.
/// </summary>
public sealed class PlayersBuild : IDisposable
{
    /// <summary>
    /// Applies to each publish separately, so the two together may take up to twice as long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    public PlayersBuild()
    {
        Folder = Directory.CreateTempSubdirectory("skyshield-build-").FullName;
        Output = Path.Combine(Folder, "build");
        var clock = Stopwatch.StartNew();
        (Made, Log) = Publish(Output);
        // The second publish goes into the filled folder and runs only if the first succeeded.
        // Made and Log are overwritten, so they describe the last publish attempted.
        if (Made)
            (Made, Log) = Publish(Output);
        Took = clock.Elapsed;
    }

    public string Folder { get; }
    public string Output { get; }
    public bool Made { get; }
    public string Log { get; }
    public TimeSpan Took { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static (bool Made, string Log) Publish(string output)
    {
        string project = Path.Combine(RepositoryRoot(), "src", "Skyshield.Desktop", "Skyshield.Desktop.csproj");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "publish", project, "-p:PublishProfile=linux-x64", "-o", output, "-nologo" })
            start.ArgumentList.Add(a);
        // This test run's own build settings must not steer that build.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first could hang, since a child
        // blocks once a pipe nobody reads is full.
        Task<string> err = process.StandardError.ReadToEndAsync();
        Task<string> log = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            // The whole tree is killed, because a surviving child process could hold the pipes
            // open and keep the reads below from ending. The second wait makes ExitCode readable;
            // a killed process reports a non-zero code, so a timeout counts as not made.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return (process.ExitCode == 0, log.GetAwaiter().GetResult() + err.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding the solution file, so
    /// the result does not depend on the current directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Skyshield.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No Skyshield.slnx above {AppContext.BaseDirectory}: these tests run from a clone.");
    }
}

public sealed class PlayersBuildTests : IClassFixture<PlayersBuild>
{
    private readonly PlayersBuild build;

    public PlayersBuildTests(PlayersBuild build, ITestOutputHelper output)
    {
        this.build = build;
        output.WriteLine($"The players' build took {build.Took.TotalSeconds:0.0} s to make.");
        Assert.True(build.Made, "dotnet publish -p:PublishProfile=linux-x64 failed:\n" + build.Log);
    }

    [Fact]
    public async Task The_published_executable_plays_the_same_mission_as_the_code_it_was_built_from()
    {
        // The fixed seed makes the two runs comparable, and each gets its own preference file so
        // that neither reads what the other saved.
        string[] args = ["--headless", "--autoplay", "--scene", "Demo2D", "--seed", "2"];
        var published = await FinishedRun.Of(Path.Combine(build.Output, "skyshield"),
            [.. args, "--prefs", Path.Combine(build.Folder, "published.json")]);

        // The second run plays inside the test process, so static game state is cleared before it
        // and again after it.
        GameStatics.Reset();
        var here = new StringWriter();
        int code = Launcher.Run([.. args, "--prefs", Path.Combine(build.Folder, "built.json")], new StringWriter(), here);
        GameStatics.Reset();

        Assert.Equal(0, code);
        Assert.StartsWith("mission: chapter 1, won, ", here.ToString());
        // Compares the whole error text, so score, shots and hits must agree, not just the win.
        Assert.Equal((0, here.ToString()), (published.Code, published.Errors));
    }

    [Fact]
    public async Task An_executable_copied_without_its_window_library_says_so_in_one_sentence()
    {
        string alone = Directory.CreateDirectory(Path.Combine(build.Folder, "alone")).FullName;
        // Only the executable is copied, so the native library beside it in the build is out of
        // reach.
        File.Copy(Path.Combine(build.Output, "skyshield"), Path.Combine(alone, "skyshield"), overwrite: true);
        var (code, output, err) = await FinishedRun.Of(Path.Combine(alone, "skyshield"), ["--icon", Path.Combine(alone, "skyshield.png")]);

        Assert.Equal((1, ""), (code, output));
        Assert.StartsWith("The icon could not be drawn: the window library (libraylib.so", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void The_desktop_entry_starts_the_executable_beside_it_and_shows_its_icon()
    {
        string[] entry = File.ReadAllLines(Path.Combine(build.Output, "skyshield.desktop"));

        Assert.Equal("[Desktop Entry]", entry[0]);
        // Assert.Single fails on no match as well as on two, and returns the line, from which the
        // key is then cut.
        string exec = Assert.Single(entry, line => line.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        string icon = Assert.Single(entry, line => line.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.True(File.Exists(Path.Combine(build.Output, exec)), $"no {exec} in the build");
        // The entry names its icon without an extension. Reading the picture also proves that it
        // decodes.
        Png png = Png.Read(Path.Combine(build.Output, icon + ".png"));
        Assert.Equal((EmblemIcon.Side, EmblemIcon.Side), (png.Width, png.Height));
    }
}
