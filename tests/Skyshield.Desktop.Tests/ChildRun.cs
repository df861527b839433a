using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// The real executable as a child process, its standard output and error read as they come, so
/// a test can see lines arrive while it still runs and then signal it.
/// </summary>
internal sealed class ChildRun : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly Task reading;
    private readonly Task<string> errors;
    private int linesWanted = int.MaxValue;
    private TaskCompletionSource linesArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildRun(Process process)
    {
        this.process = process;
        errors = process.StandardError.ReadToEndAsync();
        reading = Task.Run(ReadOutput);
    }

    /// <summary>
    /// Starts `dotnet skyshield.dll ARGS` through bash and env, which both exec, so the pid is the
    /// game's own. env gives it the default signal actions even where this test run was started
    /// ignoring some (a background job ignores SIGINT); bash sends its standard output to
    /// <paramref name="stdoutTo"/> when one is given.
    /// </summary>
    public static ChildRun Start(IEnumerable<string> args, string? stdoutTo = null, string? display = null)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(stdoutTo is null
            ? "exec env --default-signal=INT,HUP,TERM dotnet \"$@\""
            : "exec env --default-signal=INT,HUP,TERM dotnet \"$@\" > \"$SKYSHIELD_TEST_STDOUT\"");
        start.ArgumentList.Add("skyshield");
        start.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (stdoutTo is not null)
            start.Environment["SKYSHIELD_TEST_STDOUT"] = stdoutTo;
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }
        return new ChildRun(Process.Start(start)!);
    }

    public bool HasExited => process.HasExited;

    /// <summary>True once at least this many whole lines have come out, false if it ended or took too long first.</summary>
    public async Task<bool> WaitForLines(int count)
    {
        Task arrived;
        lock (output)
        {
            if (Lines(output) >= count)
                return true;
            linesWanted = count;
            linesArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            arrived = linesArrived.Task;
        }
        await Task.WhenAny(arrived, reading, Task.Delay(Patience));
        return arrived.IsCompleted;
    }

    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the end and returns the exit code with everything it wrote.</summary>
    public async Task<(int Code, string Out, string Err)> Finish()
    {
        using var timeout = new CancellationTokenSource(Patience);
        await process.WaitForExitAsync(timeout.Token);
        await reading;
        string err = await errors;
        lock (output)
            return (process.ExitCode, output.ToString(), err);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private async Task ReadOutput()
    {
        var buffer = new char[4096];
        int n;
        while ((n = await process.StandardOutput.ReadAsync(buffer)) > 0)
        {
            lock (output)
            {
                output.Append(buffer, 0, n);
                if (Lines(output) >= linesWanted)
                    linesArrived.TrySetResult();
            }
        }
    }

    private static int Lines(StringBuilder text)
    {
        int count = 0;
        foreach (ReadOnlyMemory<char> chunk in text.GetChunks())
            count += chunk.Span.Count('\n');
        return count;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

/// <summary>A program run to its end, both its outputs read while it runs.</summary>
internal static class FinishedRun
{
    public static async Task<(int Code, string Output, string Errors)> Of(string program, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        Task<string> err = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, output, await err);
    }
}
