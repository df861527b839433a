using System.Runtime.InteropServices;
using System.Text;
using Skyshield.Engine.Platform;

namespace Skyshield.Desktop.Window;

/// <summary>
/// Whether the window can be opened on this machine's display, asked before the window library
/// is: its start-up carries on after a display it cannot open and crashes the process.
/// </summary>
public static unsafe class DisplayCheck
{
    private const int CloseOnExec = 0x80000; // O_CLOEXEC on Linux

    /// <summary>A display that has not answered by then is taken for one that never will.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan StopPoll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Null when the X display answers and has OpenGL, else the sentence that says why no window
    /// can open. Also null as soon as <paramref name="stopRequested"/> says so: the caller asks it
    /// again and ends the run with the signal's code.
    /// </summary>
    public static string? Problem(Func<bool> stopRequested)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            // The window library is built for X11 only; on Wayland it runs through Xwayland, which sets DISPLAY.
            return string.IsNullOrEmpty(wayland)
                ? "There is no display to open a window on (DISPLAY is not set); run with --headless or under a virtual X server."
                : $"Only a Wayland display is set (WAYLAND_DISPLAY={TextPreview.Of(wayland)}) but the window needs X11; run under Xwayland so that DISPLAY is set, or with --headless.";
        }
        string shown = TextPreview.Of(display);

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
            return "The X11 library (libX11.so.6) could not be loaded, so no window can be opened; install it or run with --headless.";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out nint query))
            return "The X11 library (libX11.so.6) lacks the calls to open a display, so no window can be opened; run with --headless.";
        // The window library makes this its first X call too; a later one would be too late.
        if (NativeLibrary.TryGetExport(x11, "XInitThreads", out nint initThreads))
            ((delegate* unmanaged<int>)initThreads)();

        // A server that takes the connection and never answers would hold Xlib's calls for ever:
        // they run on a thread of their own, and one that is still waiting is left behind.
        Answer answer = Answer.Pending;
        var look = new Thread(() => answer = Look(open, close, query)) { IsBackground = true, Name = "display check" };
        string said;
        using (var capture = new StandardErrorCapture())
        {
            look.Start();
            long deadline = Environment.TickCount64 + (long)AnswerWait.TotalMilliseconds;
            while (!look.Join(StopPoll))
            {
                if (stopRequested())
                    return null;
                if (Environment.TickCount64 >= deadline)
                    return $"The display {shown} did not answer within {AnswerWait.TotalSeconds:0} seconds; check that its X server is running, or run with --headless.";
            }
            said = capture.Finish();
        }
        // Join has returned, so the thread's answer is there to read.
        return answer switch
        {
            Answer.Refused => $"The display {shown} could not be opened{(said.Length > 0 ? $" ({TextPreview.Of(said, TextPreview.PathLength)})" : "")}; check DISPLAY and the X server's authorisation, or run with --headless.",
            Answer.NoGlx => $"The display {shown} has no OpenGL support (no GLX extension), so no window can be opened; run with --headless.",
            _ => null,
        };
    }

    private enum Answer
    {
        Pending,
        Refused,
        NoGlx,
        Usable,
    }

    private static Answer Look(nint open, nint close, nint query)
    {
        // NULL means the DISPLAY variable, as the window library will read it.
        nint connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
            return Answer.Refused;
        int opcode, firstEvent, firstError;
        bool glx;
        fixed (byte* name = "GLX\0"u8)
            glx = ((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(connection, name, &opcode, &firstEvent, &firstError) != 0;
        ((delegate* unmanaged<nint, int>)close)(connection);
        return glx ? Answer.Usable : Answer.NoGlx;
    }

    /// <summary>
    /// Holds what the C side writes to standard error while it is alive: Xlib prints a refusing
    /// server's reason there itself, and that reason belongs inside our one sentence.
    /// </summary>
    private readonly struct StandardErrorCapture : IDisposable
    {
        private readonly int saved = -1;
        private readonly int readEnd = -1;

        public StandardErrorCapture()
        {
            Console.Error.Flush();
            int* ends = stackalloc int[2];
            if (pipe2(ends, CloseOnExec) != 0)
                return;
            int copy = dup(2);
            if (copy < 0 || dup2(ends[1], 2) < 0)
            {
                if (copy >= 0)
                    close(copy);
                close(ends[0]);
                close(ends[1]);
                return;
            }
            close(ends[1]); // standard error is now the only writing end, so restoring it closes the pipe
            saved = copy;
            readEnd = ends[0];
        }

        /// <summary>Gives standard error back and returns what was written meanwhile, as one line.</summary>
        public string Finish()
        {
            if (saved < 0)
                return "";
            dup2(saved, 2);
            var text = new List<byte>();
            byte* chunk = stackalloc byte[512];
            nint n;
            // A refusal is one short line; the cap only guards against a chatty library.
            while (text.Count < 4096 && (n = read(readEnd, chunk, 512)) > 0)
                text.AddRange(new ReadOnlySpan<byte>(chunk, (int)n));
            string said = Encoding.UTF8.GetString(text.ToArray());
            return string.Join(' ', said.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        public void Dispose()
        {
            if (saved < 0)
                return;
            dup2(saved, 2);
            close(saved);
            close(readEnd);
        }
    }

    [DllImport("libc")]
    private static extern int pipe2(int* ends, int flags);

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int target);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc")]
    private static extern nint read(int fd, byte* buffer, nint count);
}
