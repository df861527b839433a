using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Skyshield.Engine.Platform;

namespace Skyshield.Desktop.Window;

/// <summary>
/// The window library's own messages go to standard error, warnings and worse only: standard
/// output is the game log's alone.
/// </summary>
public static unsafe class RaylibLog
{
    private const string GlfwError = "GLFW: Error: ";
    private const string Description = "Description: ";

    // What the library says when its platform start gave up (no connection, no window, no context).
    private static readonly string[] FailedStart =
    [
        "GLFW: Failed to initialize",
        "GLFW: Failed to get primary monitor",
        "PLATFORM: Failed to initialize",
    ];

    private static readonly List<string> held = new();
    private static string? startingOn;
    private static string? startError;
    private static TextWriter? startErrors;

    public static void Install() => Raylib.SetTraceLogCallback(&OnMessage);

    /// <summary>
    /// The window library is about to start on <paramref name="display"/>. Its start does not stop
    /// when the platform fails: it goes on to set up OpenGL without a context and crashes the
    /// process. Its own warning is the one moment between the two, so from now until
    /// <see cref="Started"/> such a warning ends the run there, in one sentence and with exit code 1.
    /// Other messages wait, so a start that fails says nothing else.
    /// </summary>
    public static void Starting(string display, TextWriter stderr)
    {
        startErrors = stderr;
        startError = null;
        startingOn = TextPreview.Of(display);
    }

    /// <summary>The start came back: what it said meanwhile is shown as usual.</summary>
    public static void Started()
    {
        startingOn = null;
        foreach (string message in held)
            Console.Error.WriteLine("raylib: " + message);
        held.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || format is null)
            return;
        const int size = 1024;
        byte* text = stackalloc byte[size];
        int n = FormatMessage(text, size, format, args);
        if (n <= 0)
            return;
        // Messages quote names from outside (the display, a file): shown short and printable.
        string message = TextPreview.Of(Encoding.UTF8.GetString(text, Math.Min(n, size - 1)), size);
        // The audio device's state is reported by the game itself, in one line.
        if (message.StartsWith("AUDIO:", StringComparison.Ordinal))
            return;
        if (startingOn is not null)
        {
            OnStartMessage(level, message);
            return;
        }
        Console.Error.WriteLine("raylib: " + message);
    }

    private static void OnStartMessage(int level, string message)
    {
        if (message.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            int at = message.IndexOf(Description, StringComparison.Ordinal);
            startError = at < 0 ? message[GlfwError.Length..] : message[(at + Description.Length)..];
        }
        if (level >= (int)TraceLogLevel.Fatal || Array.Exists(FailedStart, start => message.StartsWith(start, StringComparison.Ordinal)))
        {
            string reason = startError is null ? "" : $" ({TextPreview.Of(startError, TextPreview.PathLength)})";
            startErrors?.WriteLine($"The window could not be opened on the display {startingOn}{reason}: the display stopped answering after the first look, or refused the window; run with --headless.");
            startErrors?.Flush();
            // Returning would crash in the library; nothing of the run has been written yet.
            Environment.Exit(Launcher.Failed);
        }
        held.Add(message);
    }

    private static int FormatMessage(byte* text, int size, sbyte* format, sbyte* args)
    {
        try
        {
            return vsnprintf(text, (nuint)size, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to format with: the bare format string still says what happened.
            int n = 0;
            while (n < size - 1 && format[n] != 0)
            {
                text[n] = (byte)format[n];
                n++;
            }
            return n;
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
