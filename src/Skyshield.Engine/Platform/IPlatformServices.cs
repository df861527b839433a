namespace Skyshield.Engine.Platform;

/// <summary>
/// The machine around the game: a browser, a clipboard, a memory size. The window plugs in the
/// real one; without a window the headless one stands in.
/// </summary>
public interface IPlatformServices
{
    /// <summary>
    /// Hands a link to the system browser without waiting for it. Only links that pass
    /// <see cref="LinkPolicy"/> arrive here. False when the browser could not be started.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>Puts the text where the player can paste it. False when it could not be put there.</summary>
    bool Share(string text);

    /// <summary>The machine's memory in MB (1 MB = 1024 × 1024 bytes).</summary>
    int DeviceMemoryMb { get; }
}
