using Skyshield.Desktop.Headless;
using Skyshield.Desktop.Platform;
using Skyshield.Desktop.Rendering;
using Skyshield.Desktop.Replays;
using Skyshield.Desktop.Window;
using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;
using Skyshield.Game;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Desktop;

/// <summary>
/// From the command line to a finished run, with its exit code: 0 done, 1 could not run, 2 bad
/// usage, 128 + the signal's number for a run a signal stopped (130, 143, 129).
/// </summary>
public static class Launcher
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        switch (LaunchOptions.Parse(args))
        {
            case LaunchParse.Help:
                stdout.WriteLine(LaunchOptions.Usage);
                return Ok;
            case LaunchParse.Invalid invalid:
                return Usage(stderr, invalid.Message);
            case LaunchParse.Run run:
                options = run.Options;
                break;
            default:
                throw new InvalidOperationException("Unknown parse result.");
        }

        // A windowed run keeps its terminal quiet: the log goes to the file --log names, else to
        // one in the state folder; "--log -" asks for standard output. Headless runs print it.
        bool logToStdout = options.Headless || options.LogPath == StateLog.StandardOutput;
        if (options.LogPath == StateLog.StandardOutput)
            options = options with { LogPath = null };
        string? stateLog = logToStdout || options.LogPath is not null || options.IconPath is not null
            ? null
            : StateLog.DefaultPath(Environment.GetEnvironmentVariable, AccountHome.Find);

        // Before anything is opened: a log over the preferences would already have emptied them.
        if (SameFileCheck.Problem(options, Preferences.DefaultPath(Environment.GetEnvironmentVariable), stateLog) is string clash)
        {
            stderr.WriteLine(clash);
            return BadUsage;
        }

        if (options.IconPath is not null)
        {
            if (PictureFile.Problem(options.IconPath) is string iconProblem)
                return Usage(stderr, $"Option '--icon' {iconProblem}: '{TextPreview.Of(options.IconPath, TextPreview.PathLength)}'.");
            return EmblemIcon.Write(options.IconPath, stderr) ? Ok : Failed;
        }

        if (options.Headless && options.ScreenshotPath is not null)
            return Usage(stderr, "Option '--screenshot' needs the window; it cannot be used with '--headless'.");

        if (options.ScreenshotPath is not null && PictureFile.Problem(options.ScreenshotPath) is string problem)
            return Usage(stderr, $"Option '--screenshot' {problem}: '{TextPreview.Of(options.ScreenshotPath, TextPreview.PathLength)}'.");

        // A replay brings its own seed, scene and settings, and is checked whole before any window opens.
        if (ReplaySession.Clash(options) is string clashing)
            return Usage(stderr, clashing);
        Replay? replay = null;
        if (options.ReplayPath is not null)
        {
            switch (ReplayFile.Load(options.ReplayPath))
            {
                case ReplayLoad.Refused refused:
                    stderr.WriteLine(refused.Message);
                    return BadUsage;
                case ReplayLoad.Loaded loaded:
                    replay = loaded.Replay;
                    options = ReplaySession.Options(options, replay);
                    break;
            }
        }

        if (options.Scene is not null && SkyshieldGame.CreateCatalog().IndexOf(options.Scene) < 0)
            return Usage(stderr, $"Option '--scene' names no scene of the game: '{InputScript.Preview(options.Scene)}'; the scenes are {LaunchSyntax.SceneList}.");

        InputScript? script = null;
        if (options.ScriptPath is not null)
        {
            switch (InputScript.Load(options.ScriptPath))
            {
                case ScriptParse.Invalid bad:
                    stderr.WriteLine(bad.Message);
                    return BadUsage;
                case ScriptParse.Loaded loaded:
                    script = loaded.Script;
                    break;
            }
        }

        // Checked before the run: a device, pipe or folder given by mistake must not be replaced.
        if (options.PrefsPath is not null && Preferences.RefusalReason(options.PrefsPath) is string what)
        {
            stderr.WriteLine($"Option '--prefs' needs a regular file, but '{TextPreview.Of(options.PrefsPath, TextPreview.PathLength)}' is {what}.");
            return BadUsage;
        }

        var diagnostics = new Diagnostics();
        diagnostics.Written += message => stderr.WriteLine(message);
        Preferences preferences = options.PrefsPath is null
            ? Preferences.OpenDefault(diagnostics, PreferenceKeys.Rules)
            : Preferences.Open(options.PrefsPath, diagnostics, PreferenceKeys.Rules);
        if (replay is not null)
            preferences = ReplaySession.Preferences(preferences);

        StreamWriter? logFile = null;
        if (options.LogPath is not null)
        {
            try
            {
                logFile = new StreamWriter(options.LogPath, append: false) { NewLine = "\n" };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return Usage(stderr, $"Option '--log' names a file that cannot be written: '{StoredFile.Quote(options.LogPath)}' ({StoredFile.Describe(e)}).");
            }
        }
        else if (stateLog is not null)
        {
            // Not asked for by name: a file that cannot be had is said once, and the game plays on.
            logFile = StateLog.Open(stateLog, out string? unusable);
            if (logFile is null)
                diagnostics.Warn(unusable!);
            else
                options = options with { LogPath = stateLog };
        }
        using var signals = StopSignals.Listen();
        try
        {
            TextWriter logOut = logToStdout ? stdout : TextWriter.Null;
            return options.Headless
                ? HeadlessRunner.Run(options, replay?.Script ?? script, preferences, diagnostics, logOut, stderr, logFile, signals, replay)
                : WindowRunner.Run(options, replay?.Script ?? script, preferences, diagnostics, logOut, stderr, logFile, signals, replay);
        }
        finally
        {
            // The run flushed its log at every frame and reported a sink that failed; closing
            // one that failed would only fail again.
            Quietly(() => logFile?.Dispose());
            Quietly(stdout.Flush);
        }
    }

    private static void Quietly(Action close)
    {
        try
        {
            close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    private static int Usage(TextWriter stderr, string sentence)
    {
        stderr.WriteLine(sentence);
        stderr.WriteLine();
        stderr.WriteLine(LaunchOptions.Usage);
        return BadUsage;
    }
}
