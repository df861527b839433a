using System.ComponentModel;
using System.Diagnostics;
using Skyshield.Engine.Platform;

namespace Skyshield.Desktop.Platform;

/// <summary>The operating systems we ship for, as far as opening a link goes.</summary>
public enum DesktopOs
{
    /// <summary>Linux and the other Unix-likes that follow freedesktop (xdg-open).</summary>
    Linux,
    MacOS,
    Windows,
}

/// <summary>How the browser opener is started: a program and its arguments, never a command shell.</summary>
public sealed record OpenerCommand(string FileName, IReadOnlyList<string> Arguments, bool UseShellExecute)
{
    public ProcessStartInfo ToStartInfo()
    {
        var info = new ProcessStartInfo(FileName) { UseShellExecute = UseShellExecute };
        foreach (string argument in Arguments)
            info.ArgumentList.Add(argument);
        return info;
    }
}

/// <summary>
/// The machine under a real window: links go to the system's opener, shared text to the window's
/// clipboard. The clipboard only exists while a window is open, so it is handed in rather than
/// called directly, e.g. <c>new DesktopPlatform(diagnostics, Raylib.SetClipboardText)</c>.
/// </summary>
public sealed class DesktopPlatform : IPlatformServices
{
    private readonly Diagnostics? diagnostics;
    private readonly Action<string> setClipboard;
    private readonly Action<ProcessStartInfo> startProcess;
    private readonly DesktopOs os;
    private int? memoryMb;

    /// <param name="startProcess">Starts the opener without waiting; tests pass a recorder so no browser opens.</param>
    /// <param name="os">Which opener to use; the running system when left out.</param>
    public DesktopPlatform(Diagnostics? diagnostics, Action<string> setClipboard,
        Action<ProcessStartInfo>? startProcess = null, DesktopOs? os = null)
    {
        this.diagnostics = diagnostics;
        this.setClipboard = setClipboard ?? throw new ArgumentNullException(nameof(setClipboard));
        this.startProcess = startProcess ?? StartDetached;
        this.os = os ?? CurrentOs;
    }

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows
        : OperatingSystem.IsMacOS() ? DesktopOs.MacOS
        : DesktopOs.Linux;

    public int DeviceMemoryMb => memoryMb ??= MachineMemory.ReadTotalMb();

    /// <summary>
    /// The opener for a link: "xdg-open url" or "open url", the link as the one argument. On
    /// Windows the link itself is shell-executed, which goes to the registered https handler;
    /// explorer would read commas in the link as its own separators.
    /// </summary>
    public static OpenerCommand OpenerFor(string url, DesktopOs os) => os switch
    {
        DesktopOs.Windows => new OpenerCommand(url, Array.Empty<string>(), UseShellExecute: true),
        DesktopOs.MacOS => new OpenerCommand("open", new[] { url }, UseShellExecute: false),
        _ => new OpenerCommand("xdg-open", new[] { url }, UseShellExecute: false),
    };

    public bool OpenUrl(string url)
    {
        // Checked again here: this class is public and the opener must never see anything else.
        string? refusal = LinkPolicy.RefusalReason(url);
        if (refusal is not null)
        {
            diagnostics?.Warn($"Not opening the link \"{LinkPolicy.Preview(url)}\": {refusal}.");
            return false;
        }
        OpenerCommand command = OpenerFor(url, os);
        try
        {
            startProcess(command.ToStartInfo());
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            string opener = command.UseShellExecute ? "the system's link handler" : command.FileName;
            diagnostics?.Warn($"Could not open the link in a browser: {opener} did not start ({e.Message}).");
            return false;
        }
    }

    public bool Share(string text)
    {
        setClipboard(text);
        return true;
    }

    private static void StartDetached(ProcessStartInfo info)
    {
        // Not waited for: the browser lives on its own, and the runtime reaps the opener when it exits.
        using Process? _ = Process.Start(info);
    }
}
