namespace Skyshield.Engine.Platform;

/// <summary>
/// The machine when there is no window: links and shared texts are written down instead of
/// opened or copied, so tests and headless runs can see what the game asked for.
/// </summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    private readonly List<string> openedLinks = new();
    private readonly List<string> sharedTexts = new();
    private readonly int? fixedMemoryMb;
    private int? memoryMb;

    /// <param name="deviceMemoryMb">A memory size to report instead of the machine's, so a test can pick one.</param>
    public HeadlessPlatform(int? deviceMemoryMb = null)
    {
        if (deviceMemoryMb < 0)
            throw new ArgumentOutOfRangeException(nameof(deviceMemoryMb), "A memory size cannot be negative.");
        fixedMemoryMb = deviceMemoryMb;
    }

    public IReadOnlyList<string> OpenedLinks => openedLinks;

    public IReadOnlyList<string> SharedTexts => sharedTexts;

    // The machine does not grow memory while we run: read it once.
    public int DeviceMemoryMb => fixedMemoryMb ?? (memoryMb ??= MachineMemory.ReadTotalMb());

    public bool OpenUrl(string url)
    {
        openedLinks.Add(url);
        return true;
    }

    public bool Share(string text)
    {
        sharedTexts.Add(text);
        return true;
    }
}
