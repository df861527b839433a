using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Skyshield.Desktop.Window;

/// <summary>
/// The window library's own messages go to standard error, warnings and worse only: standard
/// output is the game log's alone.
/// </summary>
public static unsafe class RaylibLog
{
    public static void Install() => Raylib.SetTraceLogCallback(&OnMessage);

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
        string message = Encoding.UTF8.GetString(text, Math.Min(n, size - 1));
        // The audio device's state is reported by the game itself, in one line.
        if (message.StartsWith("AUDIO:", StringComparison.Ordinal))
            return;
        Console.Error.WriteLine("raylib: " + message);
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
