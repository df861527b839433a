using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// A display for window tests: the one this machine has, else a virtual X server started for
/// the test run. Null (with the reason) where neither exists, and the window tests skip.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process? xvfb;

    public VirtualScreen()
        : this(useExisting: Environment.GetEnvironmentVariable("SKYSHIELD_OWN_XVFB") is null, [])
    {
    }

    private VirtualScreen(bool useExisting, string[] serverArguments)
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        string? xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath is null)
        {
            Unavailable = "there is no display and no Xvfb on this machine (install the xvfb package)";
            return;
        }
        for (int n = 90 + Environment.ProcessId % 100; n < 400; n += 7)
        {
            if (Taken(n))
                continue;
            var start = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in (string[])[$":{n}", "-screen", "0", "2560x1440x24", "-nolisten", "tcp", .. serverArguments])
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            for (int wait = 0; wait < 100 && !process.HasExited; wait++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    xvfb = process;
                    Display = $":{n}";
                    return;
                }
                Thread.Sleep(50); // waiting for a server to come up, not timing the game
            }
            if (!process.HasExited)
                process.Kill();
        }
        Unavailable = "Xvfb would not start";
    }

    /// <summary>
    /// Whether a live server holds the display number. A server killed outright leaves its lock
    /// and socket behind; the server clears a stale lock itself when it starts.
    /// </summary>
    private static bool Taken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
            return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>A virtual X server of this test's own, started with extra arguments (a server set up to fail, say).</summary>
    public static VirtualScreen Own(params string[] serverArguments) => new(useExisting: false, serverArguments);

    public string? Display { get; }

    public string? Unavailable { get; }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            // Asked to stop, the server removes its lock and socket; killed, it would leave them.
            const int Terminate = 15;
            SendSignal(xvfb.Id, Terminate);
            if (!xvfb.WaitForExit(5000))
                xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "window";
}
