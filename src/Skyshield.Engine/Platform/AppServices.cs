using System.Text;
using Skyshield.Engine.Timing;

namespace Skyshield.Engine.Platform;

/// <summary>
/// What the game asks of the app around it: quit, open a link, share a text, the memory size.
/// The host loop ends once quit is asked for. The window plugs in the real machine through
/// <see cref="Platform"/>; until then the headless one answers.
/// </summary>
public sealed class AppServices
{
    /// <summary>How long "Copied to the clipboard" stays on screen, in real seconds.</summary>
    public const double NoticeSeconds = 2.5;

    /// <summary>How long a link's address stays on screen: long enough to copy it by hand.</summary>
    public const double LinkNoticeSeconds = 8;

    /// <summary>Long enough to recognise the text, short enough for one line on a small window.</summary>
    public const int NoticePreviewLength = 60;

    private IPlatformServices platform = new HeadlessPlatform();
    private IClock clock = new StopwatchClock();

    public bool QuitRequested { get; private set; }

    /// <summary>Whether the player wants the whole screen; the window follows it, a headless run only keeps it.</summary>
    public bool FullScreen { get; set; }

    private bool hasFocus = true;

    /// <summary>Whether the window has the player's attention (focused, not minimised); a headless run always has.</summary>
    public bool HasFocus
    {
        get => hasFocus;
        set
        {
            if (hasFocus && !value)
                FocusLosses++;
            hasFocus = value;
        }
    }

    /// <summary>How often focus was lost, so a loss and return between two frames is not missed.</summary>
    public int FocusLosses { get; private set; }

    public IPlatformServices Platform
    {
        get => platform;
        set => platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where refusals are reported; with none they are silent.</summary>
    public Diagnostics? Diagnostics { get; set; }

    /// <summary>Real time for notices; the host's clock, so the window and tests agree on it.</summary>
    public IClock Clock
    {
        get => clock;
        set => clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The last notice for the screen, kept after it has expired; see <see cref="VisibleNotice"/>.</summary>
    public string? Notice { get; private set; }

    /// <summary>The real time (on <see cref="Clock"/>) until which <see cref="Notice"/> shows.</summary>
    public double NoticeUntil { get; private set; }

    /// <summary>The notice the window draws now, or null.</summary>
    public string? VisibleNotice => IsNoticeShowing(clock.Now) ? Notice : null;

    public int DeviceMemoryMb => platform.DeviceMemoryMb;

    public void Quit() => QuitRequested = true;

    public bool IsNoticeShowing(double now) => Notice is not null && now < NoticeUntil;

    /// <summary>
    /// Opens an https link in the system browser and shows its address for a while, since a
    /// machine without a browser opens nothing and says nothing. Anything else (other schemes,
    /// relative links, hidden characters) is refused with one line to <see cref="Diagnostics"/>.
    /// </summary>
    public bool OpenUrl(string url)
    {
        string? refusal = LinkPolicy.RefusalReason(url);
        if (refusal is not null)
        {
            Diagnostics?.Warn($"Not opening the link \"{LinkPolicy.Preview(url)}\": {refusal}.");
            return false;
        }
        bool opened = platform.OpenUrl(url);
        Notice = (opened ? "Opening in your browser:\n" : "No browser could be opened; the address is\n") + url;
        NoticeUntil = clock.Now + LinkNoticeSeconds;
        return opened;
    }

    /// <summary>Puts the text on the clipboard and says so on screen for a moment.</summary>
    public void Share(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Diagnostics?.Warn("Nothing to share: the text is empty.");
            return;
        }
        bool copied = platform.Share(text);
        Notice = copied ? "Copied to the clipboard: " + FirstLine(text) : "Could not copy to the clipboard.";
        NoticeUntil = clock.Now + NoticeSeconds;
    }

    /// <summary>The first line with words on it, tabs flattened and cut to fit one line of the screen.</summary>
    private static string FirstLine(string text)
    {
        ReadOnlySpan<char> line = default;
        foreach (ReadOnlySpan<char> candidate in text.AsSpan().EnumerateLines())
        {
            line = candidate.Trim();
            if (!line.IsEmpty)
                break;
        }
        var shown = new StringBuilder(NoticePreviewLength + 3);
        for (int i = 0; i < line.Length && i < NoticePreviewLength; i++)
            shown.Append(char.IsControl(line[i]) ? ' ' : line[i]);
        if (line.Length > NoticePreviewLength)
            shown.Append("...");
        return shown.ToString();
    }
}
