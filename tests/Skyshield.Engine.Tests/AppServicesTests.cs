/*
 * Checks AppServices, which vets links, shares text and shows a timed notice, and MachineMemory,
 * which reads a memory total out of text. Most service tests call Make for an AppServices wired to
 * a HeadlessPlatform that records requests, a Diagnostics that collects messages and a ManualClock
 * that the test moves with Advance. A request goes in through the service, and the test then looks
 * at what reached the platform, what was logged and which notice shows at the clock's time.
 * RefusingPlatform takes the platform's place where the answer must be no. Tests build their own
 * service objects, so no state carries over.
 */
using Skyshield.Engine.Platform;
using Skyshield.Engine.Timing;

namespace Skyshield.Engine.Tests;

public class AppServicesTests
{
    /// <summary>
    /// The tuple hands back the same platform, diagnostics and clock that the service holds, so a
    /// test can move time and read results without going through the service.
    /// </summary>
    private static (AppServices App, HeadlessPlatform Platform, Diagnostics Diagnostics, ManualClock Clock) Make()
    {
        var platform = new HeadlessPlatform(deviceMemoryMb: 2048);
        var diagnostics = new Diagnostics();
        var clock = new ManualClock();
        var app = new AppServices { Platform = platform, Diagnostics = diagnostics, Clock = clock };
        return (app, platform, diagnostics, clock);
    }

    /// <summary>
    /// The address part has 27 characters, so the link is 4027 long and has to stay within
    /// LinkPolicy.MaxLength to be accepted. It is built at run time, so it can feed MemberData but
    /// not InlineData, which takes only constants.
    /// </summary>
    private static readonly string LongLink = "https://example.com/scores?" + new string('a', 4000);

    /// <summary>
    /// These rows must reach the platform character for character. Normalising a link, for example
    /// by adding a final slash or lower-casing the host, would fail the first or third row.
    /// </summary>
    public static TheoryData<string> AcceptedLinks => new()
    {
        "https://example.com",
        "https://example.com/",
        "HTTPS://Example.com/Path",
        "https://play.example.org:8443/app/details?id=game&hl=en#top",
        "https://example.com/a,b;c(d)'e'&f=$g",
        "https://[::1]/",
        LongLink,
    };

    public static TheoryData<string, string> RefusedLinks => new()
    {
        { "", "empty" },
        { "http://example.com", "only https" },
        { "javascript:alert(1)", "only https" },
        { "file:///etc/passwd", "only https" },
        { "/etc/passwd", "only https" },
        { "example.com/page", "only https" },
        { "//example.com/page", "only https" },
        { "https:example.com", "only https" },
        { "https:\\\\example.com", "only https" },
        { "ftp://example.com", "only https" },
        { "--foo", "only https" },
        { "https://", "no host" },
        { "https:///path", "no host" },
        { "https://?q=1", "no host" },
        { "https://user@:443/", "no host" },
        { "https://exa%mple.com/", "not a valid" },
        { "-a https://example.com", "spaces" },
        { "https://exa mple.com", "spaces" },
        { "https://example.com/ path", "spaces" },
        { " https://example.com", "spaces" },
        { "https://example.com\n--new-window", "spaces" },
        { "https://example.com\r\n", "spaces" },
        { "https://example.com/\t", "spaces" },
        { "https://example.com/\0", "control" },
        { "https://example.com/\u202Egnp.exe", "invisible" },
        { "https://example.com/\u200B", "invisible" },
        { "https://example.com/" + new string('a', LinkPolicy.MaxLength), "longer than" },
    };

    [Theory]
    [MemberData(nameof(AcceptedLinks))]
    public void An_https_link_with_a_host_is_passed_on_exactly(string url)
    {
        var (app, platform, diagnostics, _) = Make();

        Assert.True(app.OpenUrl(url));

        Assert.Equal(new[] { url }, platform.OpenedLinks);
        Assert.Empty(diagnostics.Messages);
    }

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public void Anything_else_is_refused_with_one_line_that_says_why(string url, string reason)
    {
        var (app, platform, diagnostics, _) = Make();

        Assert.False(app.OpenUrl(url));

        Assert.Empty(platform.OpenedLinks);
        // A refusal leaves the notice unset; the reason goes to diagnostics alone.
        Assert.Null(app.Notice);
        string message = Assert.Single(diagnostics.Messages);
        Assert.StartsWith("Not opening the link", message);
        Assert.Contains(reason, message);
        // The refused link's raw control, U+202E and U+200B characters must not reach the message,
        // where they could split or reorder the line.
        Assert.DoesNotContain(message, c => char.IsControl(c) || c == '\u202E' || c == '\u200B');
        // Holds for the over-long row too, so the message cannot quote such a link whole. The
        // second argument prints the message on failure.
        Assert.True(message.Length < 200, message);
    }

    [Fact]
    public void A_refusal_without_diagnostics_is_silent()
    {
        var platform = new HeadlessPlatform();
        // With Diagnostics left unset, the reason has nowhere to go; the call must still return
        // false and not throw.
        var app = new AppServices { Platform = platform };

        Assert.False(app.OpenUrl("javascript:alert(1)"));
        Assert.Empty(platform.OpenedLinks);
    }

    [Theory]
    [InlineData(true, "Opening in your browser:\nhttps://example.com/games")]
    [InlineData(false, "No browser could be opened; the address is\nhttps://example.com/games")]
    public void An_opened_link_shows_its_address_whether_or_not_a_browser_came_up(bool browser, string notice)
    {
        var clock = new ManualClock();
        var app = new AppServices { Platform = browser ? new HeadlessPlatform() : new RefusingPlatform(), Clock = clock };
        // Starting at 3 shows that the time is counted from the opening. Counted from the clock's
        // zero, the notice would already be gone at the second check.
        clock.Advance(3);

        Assert.Equal(browser, app.OpenUrl("https://example.com/games"));

        Assert.Equal(notice, app.VisibleNotice);
        clock.Advance(AppServices.LinkNoticeSeconds - 0.1);
        Assert.Equal(notice, app.VisibleNotice);
        // The end is exclusive: once LinkNoticeSeconds have passed in full, the notice no longer
        // shows.
        clock.Advance(0.1);
        Assert.Null(app.VisibleNotice);
    }

    [Fact]
    public void The_platform_answer_is_returned()
    {
        var app = new AppServices { Platform = new RefusingPlatform() };

        Assert.False(app.OpenUrl("https://example.com"));
        // RefusingPlatform reports 0 MB, and the service must pass that on without putting a
        // positive figure in its place.
        Assert.False(app.DeviceMemoryMb > 0);
    }

    [Fact]
    public void Sharing_copies_the_text_and_shows_its_first_line_until_the_notice_expires()
    {
        var (app, platform, _, clock) = Make();
        clock.Advance(10);

        app.Share("I saved the city with 12 400 points!\nhttps://example.com/skyshield");

        Assert.Equal(new[] { "I saved the city with 12 400 points!\nhttps://example.com/skyshield" }, platform.SharedTexts);
        Assert.Equal("Copied to the clipboard: I saved the city with 12 400 points!", app.Notice);
        // Share ran with the clock at 10, so the deadline is 10 plus NoticeSeconds, compared to
        // nine decimals because it is a floating-point sum.
        Assert.Equal(10 + AppServices.NoticeSeconds, app.NoticeUntil, 9);
        Assert.Equal(app.Notice, app.VisibleNotice);

        clock.Advance(AppServices.NoticeSeconds - 0.1);
        Assert.NotNull(app.VisibleNotice);

        clock.Advance(0.1);
        Assert.Null(app.VisibleNotice);
        Assert.False(app.IsNoticeShowing(clock.Now));
        // Expiry does not erase anything: Notice keeps its text, while VisibleNotice and
        // IsNoticeShowing depend on the time. Code that displays the notice has to use one of
        // those two.
        Assert.NotNull(app.Notice);
    }

    [Fact]
    public void A_second_share_replaces_the_notice_and_restarts_its_time()
    {
        var (app, _, _, clock) = Make();
        app.Share("first");
        clock.Advance(2);

        app.Share("second");

        Assert.Equal("Copied to the clipboard: second", app.Notice);
        // The clock now stands at NoticeSeconds + 1.9, past the first notice's deadline but 0.1
        // short of the second's, so only a restarted time keeps the text visible.
        clock.Advance(AppServices.NoticeSeconds - 0.1);
        Assert.Equal("Copied to the clipboard: second", app.VisibleNotice);
    }

    /// <summary>
    /// In row order: blank lines are skipped and the chosen line is trimmed, a lone carriage return
    /// ends a line, and a tab inside the line becomes a space.
    /// </summary>
    [Theory]
    [InlineData("\n\n  \r\n  Score: 900  \r\nmore", "Score: 900")]
    [InlineData("one\rtwo", "one")]
    [InlineData("tab\there", "tab here")]
    public void The_notice_shows_the_first_line_with_words_on_it(string text, string shown)
    {
        var (app, _, _, _) = Make();

        app.Share(text);

        Assert.Equal("Copied to the clipboard: " + shown, app.Notice);
    }

    [Fact]
    public void A_long_first_line_is_cut_in_the_notice_but_shared_whole()
    {
        var (app, platform, _, _) = Make();
        string text = new string('x', 500);

        app.Share(text);

        Assert.Equal(text, Assert.Single(platform.SharedTexts));
        // The 500 characters must exceed NoticePreviewLength for the cut to happen; the three dots
        // come on top of that length.
        Assert.Equal("Copied to the clipboard: " + new string('x', AppServices.NoticePreviewLength) + "...", app.Notice);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n\t ")]
    public void Empty_text_is_not_shared(string text)
    {
        var (app, platform, diagnostics, _) = Make();

        app.Share(text);

        Assert.Empty(platform.SharedTexts);
        Assert.Null(app.Notice);
        // Whitespace alone counts as empty, and one diagnostics message is the only trace it
        // leaves.
        Assert.Single(diagnostics.Messages);
    }

    [Fact]
    public void A_failed_copy_says_so_instead()
    {
        var clock = new ManualClock();
        var app = new AppServices { Platform = new RefusingPlatform(), Clock = clock };

        app.Share("hello");

        Assert.Equal("Could not copy to the clipboard.", app.VisibleNotice);
    }

    [Fact]
    public void The_default_platform_is_headless_and_memory_comes_from_it()
    {
        var app = new AppServices();

        Assert.IsType<HeadlessPlatform>(app.Platform);
        Assert.True(app.DeviceMemoryMb > 0);
        // Replacing the platform on a live service must change the figure at once, so a value
        // remembered from the first read would fail here.
        app.Platform = new HeadlessPlatform(deviceMemoryMb: 3072);
        Assert.Equal(3072, app.DeviceMemoryMb);
    }

    [Fact]
    public void The_headless_platform_records_in_order_and_opens_nothing_itself()
    {
        var platform = new HeadlessPlatform();

        Assert.True(platform.OpenUrl("https://a.example"));
        Assert.True(platform.Share("one"));
        Assert.True(platform.OpenUrl("https://b.example"));
        Assert.True(platform.Share("two"));

        Assert.Equal(new[] { "https://a.example", "https://b.example" }, platform.OpenedLinks);
        Assert.Equal(new[] { "one", "two" }, platform.SharedTexts);
    }

    /// <summary>
    /// A constant, because InlineData needs one. Its 16303412 kB divided by 1024 is 15921.3, hence
    /// the 15921 expected below.
    /// </summary>
    private const string SampleMemInfo =
        "MemTotal:       16303412 kB\n" +
        "MemFree:         1203400 kB\n" +
        "MemAvailable:    9876543 kB\n" +
        "SwapTotal:       2097148 kB\n";

    /// <summary>
    /// The kB figure is divided by 1024 and rounded down, so 1023 gives 0. The line's position, its
    /// spacing and a missing unit do not matter. 99999999999999 / 1024 is about 97.7 billion, too
    /// big for an int, and is held at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(SampleMemInfo, 15921)]
    [InlineData("MemFree: 1 kB\nMemTotal: 8388608 kB\n", 8192)]
    [InlineData("MemTotal:\t\t 2048   kB  \r\nMemFree: 5 kB\r\n", 2)]
    [InlineData("   MemTotal :1048576kB", 1024)]
    [InlineData("MemTotal: 4194304", 4096)]
    [InlineData("MemTotal: 1023 kB", 0)]
    [InlineData("MemTotal: 99999999999999 kB", int.MaxValue)]
    public void MemTotal_is_read_in_MB(string text, int mb)
    {
        Assert.Equal(mb, MachineMemory.ParseMemTotalMb(text));
    }

    /// <summary>
    /// Null means no usable figure, and differs from 0: "0 kB" gives null, though 1023 kB gives 0.
    /// MemTotalHigh shows that the name must match in full, and "16 MB" that this unit is refused,
    /// not converted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("MemFree: 1203400 kB\nSwapTotal: 2097148 kB\n")]
    [InlineData("MemTotalHigh: 1048576 kB")]
    [InlineData("MemTotal: lots kB")]
    [InlineData("MemTotal: -5 kB")]
    [InlineData("MemTotal: 0 kB")]
    [InlineData("MemTotal: 16 MB")]
    public void A_missing_or_garbled_MemTotal_gives_none(string text)
    {
        Assert.Null(MachineMemory.ParseMemTotalMb(text));
    }

    [Fact]
    public void The_machine_reports_some_memory()
    {
        Assert.True(MachineMemory.ReadTotalMb() > 0);
    }

    /// <summary>
    /// Says no to both requests and records nothing, so tests using it can judge only return values
    /// and notices.
    /// </summary>
    private sealed class RefusingPlatform : IPlatformServices
    {
        public bool OpenUrl(string url) => false;
        public bool Share(string text) => false;
        public int DeviceMemoryMb => 0;
    }
}
