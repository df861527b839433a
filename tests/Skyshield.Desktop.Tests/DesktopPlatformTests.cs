/*
 * Checks how links are opened and text is shared on the desktop, without opening a browser or
 * touching the real clipboard. Make builds a DesktopPlatform that is given a Recorder's methods in
 * place of the clipboard and the process starter; a test calls the platform, then reads what was
 * recorded and what reached Diagnostics. The operating system is passed in, so the openers of all
 * three can be checked on one machine. One test swaps in a starter that does call Process.Start,
 * and another goes through AppServices to check the notices.
 */
using System.ComponentModel;
using System.Diagnostics;
using Skyshield.Desktop.Platform;
using Skyshield.Engine.Platform;

namespace Skyshield.Desktop.Tests;

public class DesktopPlatformTests
{
    // A link that a command shell or explorer would take apart if it ever saw it whole.
    private const string Link = "https://example.com/a,b;c&d=$(e)'f'\"g\"|h";

    /// <summary>
    /// Keeps what the clipboard and the starter were handed, in call order. Set Failure before the
    /// call to make Start throw it; while it is null, a start succeeds.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<ProcessStartInfo> Started = new();
        public readonly List<string> Clipboard = new();
        public Exception? Failure;

        public void Start(ProcessStartInfo info)
        {
            // Added before the throw, so a failed start still leaves its attempt in the list.
            Started.Add(info);
            if (Failure is not null)
                throw Failure;
        }
    }

    /// <summary>
    /// Each call makes a fresh recorder and diagnostics, so the counts a test asserts come from its
    /// own calls alone.
    /// </summary>
    private static (DesktopPlatform Platform, Recorder Recorder, Diagnostics Diagnostics) Make(DesktopOs os)
    {
        var recorder = new Recorder();
        var diagnostics = new Diagnostics();
        var platform = new DesktopPlatform(diagnostics, recorder.Clipboard.Add, recorder.Start, os);
        return (platform, recorder, diagnostics);
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open")]
    [InlineData(DesktopOs.MacOS, "open")]
    public void The_opener_is_a_program_with_the_link_as_its_one_argument(DesktopOs os, string program)
    {
        OpenerCommand command = DesktopPlatform.OpenerFor(Link, os);

        Assert.Equal(program, command.FileName);
        // The link has to stay one element, commas, quotes and all; splitting it at the & would
        // give two and fail.
        Assert.Equal(new[] { Link }, command.Arguments);
        Assert.False(command.UseShellExecute);
    }

    [Fact]
    public void On_windows_the_link_itself_is_handed_to_the_shell_with_nothing_added()
    {
        OpenerCommand command = DesktopPlatform.OpenerFor(Link, DesktopOs.Windows);

        // With UseShellExecute the file name may be a URL, which Windows gives to the program
        // registered for it, so no opener is named.
        Assert.Equal(Link, command.FileName);
        Assert.Empty(command.Arguments);
        Assert.True(command.UseShellExecute);
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open")]
    [InlineData(DesktopOs.MacOS, "open")]
    public void Opening_starts_the_opener_with_an_argument_list_and_no_shell(DesktopOs os, string program)
    {
        var (platform, recorder, diagnostics) = Make(os);

        Assert.True(platform.OpenUrl(Link));

        ProcessStartInfo info = Assert.Single(recorder.Started);
        Assert.Equal(program, info.FileName);
        Assert.Equal(new[] { Link }, info.ArgumentList);
        // Process.Start refuses a start info that fills both Arguments and ArgumentList, and
        // Arguments is a single string that would need quoting of its own.
        Assert.Equal("", info.Arguments);
        Assert.False(info.UseShellExecute);
        Assert.Empty(diagnostics.Messages);
    }

    /// <summary>
    /// Three kinds of refusal: text an opener would read as an option, a link that is not https,
    /// and an https link with an option after a line break.
    /// </summary>
    [Theory]
    [InlineData("--foo")]
    [InlineData("http://example.com")]
    [InlineData("https://example.com\n--new-window")]
    public void A_bad_link_never_reaches_the_opener_even_when_called_directly(string url)
    {
        var (platform, recorder, diagnostics) = Make(DesktopOs.Linux);

        Assert.False(platform.OpenUrl(url));

        Assert.Empty(recorder.Started);
        Assert.Single(diagnostics.Messages);
    }

    /// <summary>
    /// The three types share no base that is narrower than SystemException, so OpenUrl has to
    /// handle each of them, not just the missing program.
    /// </summary>
    public static TheoryData<Exception> StartFailures => new()
    {
        new Win32Exception(2, "No such file or directory"),
        new InvalidOperationException("No file name was given."),
        new PlatformNotSupportedException(),
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void An_opener_that_does_not_start_is_one_line_not_a_crash(Exception failure)
    {
        var (platform, recorder, diagnostics) = Make(DesktopOs.Linux);
        recorder.Failure = failure;

        Assert.False(platform.OpenUrl("https://example.com"));

        string message = Assert.Single(diagnostics.Messages);
        // The platform was made for Linux, so the message has to name that system's opener.
        Assert.Contains("xdg-open", message);
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void A_missing_opener_program_is_reported_by_the_real_starter()
    {
        // Points the real start path at a program that cannot exist, so nothing is launched.
        var diagnostics = new Diagnostics();
        var platform = new DesktopPlatform(diagnostics, _ => { }, info =>
        {
            // The platform has already filled in info and only the name is swapped. Process.Start
            // then throws its own exception inside the platform's call, and OpenUrl has to turn it
            // into false and one message.
            info.FileName = "skyshield-no-such-opener-" + Guid.NewGuid().ToString("N");
            using Process? _ = Process.Start(info);
        });

        Assert.False(platform.OpenUrl("https://example.com"));
        Assert.Single(diagnostics.Messages);
    }

    [Fact]
    public void Sharing_hands_the_whole_text_to_the_clipboard()
    {
        var (platform, recorder, _) = Make(DesktopOs.Linux);
        const string text = "Wave 7 cleared!\nhttps://example.com/skyshield";

        Assert.True(platform.Share(text));

        // One entry, line break included. The empty start list shows that a link inside shared
        // text is not opened.
        Assert.Equal(new[] { text }, recorder.Clipboard);
        Assert.Empty(recorder.Started);
    }

    [Fact]
    public void Through_the_app_a_share_reaches_the_clipboard_and_shows_a_notice()
    {
        var (platform, recorder, diagnostics) = Make(DesktopOs.Linux);
        var clock = new Skyshield.Engine.Timing.ManualClock();
        var app = new AppServices { Platform = platform, Diagnostics = diagnostics, Clock = clock };

        app.Share("Wave 7 cleared!\nsecond line");
        // The notice quotes just the first line, while the clipboard gets both.
        Assert.Equal("Copied to the clipboard: Wave 7 cleared!", app.VisibleNotice);
        Assert.True(app.OpenUrl("https://example.com/skyshield"));

        Assert.Equal(new[] { "Wave 7 cleared!\nsecond line" }, recorder.Clipboard);
        // The latest notice is the link's address.
        Assert.Equal("Opening in your browser:\nhttps://example.com/skyshield", app.VisibleNotice);
        Assert.Equal(new[] { "https://example.com/skyshield" }, Assert.Single(recorder.Started).ArgumentList);
    }

    [Fact]
    public void The_memory_size_comes_from_the_machine()
    {
        var (platform, _, _) = Make(DesktopOs.Linux);

        // The size differs between machines, so it is compared with a second reading; the check
        // after it keeps two readings of zero from passing.
        Assert.Equal(MachineMemory.ReadTotalMb(), platform.DeviceMemoryMb);
        Assert.True(platform.DeviceMemoryMb > 0);
    }
}
