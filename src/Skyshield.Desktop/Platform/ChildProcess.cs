using System.ComponentModel;
using System.Diagnostics;

namespace Skyshield.Desktop.Platform;

/// <summary>A helper program asked for its answer, never waited on longer than the caller allows.</summary>
public static class ChildProcess
{
    /// <summary>
    /// What the program printed on standard output; null when it could not start, failed, or was
    /// still running after the timeout, in which case it is killed.
    /// </summary>
    public static string? Output(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return null; // not installed
        }
        if (process is null)
            return null;

        using (process)
        {
            // Both pipes are drained as the program writes, so a chatty one never blocks on a full pipe.
            process.ErrorDataReceived += Ignore;
            process.BeginErrorReadLine();
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                Stop(process, timeout);
                return null;
            }
            try
            {
                // Done, but something it left behind may still hold the pipe open.
                if (!output.Wait(timeout))
                    return null;
            }
            catch (AggregateException)
            {
                return null; // the pipe broke
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
    }

    private static void Ignore(object sender, DataReceivedEventArgs e)
    {
    }

    private static void Stop(Process process, TimeSpan timeout)
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(timeout); // reaped, so it does not linger as a zombie
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It ended by itself meanwhile, or cannot be touched: either way there is nothing to wait for.
        }
    }
}
