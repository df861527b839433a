using System.Runtime.InteropServices;

namespace Skyshield.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP ask the run to stop rather than kill it: the loop ends at the next
/// frame boundary, the log is flushed and the window closed, and the exit code is 128 plus the
/// signal's number, as a shell would report it. A second signal while stopping is not held back.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public const int Hangup = 1;
    public const int Interrupt = 2;
    public const int Terminate = 15;

    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private StopSignals()
    {
    }

    /// <summary>Nothing asked to stop yet; the loops poll <see cref="Requested"/> once a frame.</summary>
    public bool Requested => Volatile.Read(ref received) != 0;

    /// <summary>The exit code of a run the signal stopped: 130 for SIGINT, 143 for SIGTERM, 129 for SIGHUP.</summary>
    public int ExitCode => 128 + Volatile.Read(ref received);

    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        signals.On(PosixSignal.SIGINT, Interrupt);
        signals.On(PosixSignal.SIGTERM, Terminate);
        signals.On(PosixSignal.SIGHUP, Hangup);
        return signals;
    }

    private void On(PosixSignal signal, int number)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // The first one is ours to handle at the frame boundary; a later one means "now".
                if (Interlocked.CompareExchange(ref received, number, 0) == 0)
                    context.Cancel = true;
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // No such signal here: it keeps its default action.
        }
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in registrations)
            registration.Dispose();
        registrations.Clear();
    }
}
