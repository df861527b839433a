using System.Runtime.InteropServices;
using Raylib_cs;
using Skyshield.Desktop.Window;

namespace Skyshield.Desktop.Tests;

public sealed partial class VirtualScreen
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// A raylib window in this process on this display, opened with the game's own start flags;
    /// disposing it closes it. The test skips where there is no display or the window will not open.
    /// </summary>
    public IDisposable OpenWindow(int width, int height, string title)
    {
        Skip.If(Display is null, $"Window tests skipped: {Unavailable}.");
        SetEnvironment("DISPLAY", Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowRunner.StartFlags);
        Raylib.InitWindow(width, height, title);
        Skip.IfNot(Raylib.IsWindowReady(), "the window would not open on the virtual screen");
        return new Closing();
    }

    private sealed class Closing : IDisposable
    {
        public void Dispose() => Raylib.CloseWindow();
    }
}
