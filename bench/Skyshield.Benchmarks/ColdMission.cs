using System.Diagnostics;

namespace Skyshield.Benchmarks;

/// <summary>
/// The city mission as a fresh process, start-up and warm-up included, the way a player's run
/// or a test's child process meets it: the players' build, published first from this very code
/// (a few seconds when it is up to date), and the plain build beside this benchmark for comparison.
/// </summary>
internal static class ColdMission
{
    private const int Runs = 7;
    private static readonly string[] Arguments = ["--headless", "--autoplay", "--scene", "Demo2D", "--seed", "1"];

    /// <summary>Seconds from start to exit of the players' build (else of the plain build) over the runs, NaN when neither ran.</summary>
    public static Spread Measure()
    {
        string folder = Directory.CreateTempSubdirectory("skyshield-cold-").FullName;
        try
        {
            Console.WriteLine($"city mission as a fresh process, bot playing, seed 1, start-up included (median of {Runs} runs):");
            string? published = Publish();
            Spread players = published is null ? Spread.Of([]) : Timed(published, folder, "players' build (ReadyToRun, single file)");
            Spread plain = Timed(Path.Combine(AppContext.BaseDirectory, "skyshield"), folder, "plain build (compiled as it runs)      ");
            return double.IsNaN(players.Median) ? plain : players;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The published executable, or null (said why) when there is no clone to publish from or it failed.</summary>
    private static string? Publish()
    {
        string? root = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && root is null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Skyshield.slnx")))
                root = dir.FullName;
        }
        if (root is null)
        {
            Console.WriteLine("  players' build: skipped, this benchmark does not sit in a clone to publish from");
            return null;
        }
        string output = Path.Combine(AppContext.BaseDirectory, "players-build");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "publish", Path.Combine(root, "src", "Skyshield.Desktop", "Skyshield.Desktop.csproj"), "-p:PublishProfile=linux-x64", "-o", output, "-nologo" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        Task<string> err = process.StandardError.ReadToEndAsync();
        string log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string why = (log + err.Result).Split('\n').FirstOrDefault(line => line.Contains("error", StringComparison.OrdinalIgnoreCase))?.Trim() ?? $"exit code {process.ExitCode}";
            Console.WriteLine($"  players' build: could not be published ({why})");
            return null;
        }
        return Path.Combine(output, "skyshield");
    }

    private static bool IsRuntimeSetting(string name) =>
        (name.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("COMPlus_", StringComparison.OrdinalIgnoreCase))
        && !name.StartsWith("DOTNET_ROOT", StringComparison.OrdinalIgnoreCase);

    private static Spread Timed(string executable, string folder, string label)
    {
        var seconds = new double[Runs];
        // One run first, untimed, so the figures do not include reading the files from disk.
        for (int i = -1; i < Runs; i++)
        {
            var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in Arguments)
                start.ArgumentList.Add(a);
            start.ArgumentList.Add("--prefs");
            start.ArgumentList.Add(Path.Combine(folder, $"prefs{i + 1}.json"));
            // The figure is the build's own settings at work, not whatever this shell has tuned.
            foreach (string name in start.Environment.Keys.Where(IsRuntimeSetting).ToList())
                start.Environment.Remove(name);
            long began = Stopwatch.GetTimestamp();
            using var process = Process.Start(start)!;
            Task<string> err = process.StandardError.ReadToEndAsync();
            process.StandardOutput.BaseStream.CopyTo(Stream.Null);
            process.WaitForExit();
            double took = Stopwatch.GetElapsedTime(began).TotalSeconds;
            if (process.ExitCode != 0 || !err.Result.StartsWith("mission: ", StringComparison.Ordinal))
            {
                Console.WriteLine($"  {label}  did not finish its mission (exit code {process.ExitCode}): {err.Result.Split('\n')[0]}");
                return Spread.Of([]);
            }
            if (i >= 0)
                seconds[i] = took;
        }
        Array.Sort(seconds);
        Console.WriteLine($"  {label}  {seconds[Runs / 2]:0.000} s (best {seconds[0]:0.000}, worst {seconds[^1]:0.000}); goal: under 0.35 s");
        return Spread.Of(seconds);
    }
}
