/*
 * Tests how a Log passes lines and flushes to its sinks, first on its own and then inside a
 * running host. The sinks are small fakes: Recorder keeps the sequence of lines and flushes,
 * FullDisk throws at a chosen point, and Counter tallies without storing. Chatty is a component
 * that logs from OnFrame, so the last two tests drive the log through h.Step and check when the
 * host flushes and that a failing sink doesn't cut a frame short.
 */
using Skyshield.Engine.Objects;
using Skyshield.Engine.Platform;

namespace Skyshield.Engine.Tests;

public class LogTests
{
    /// <summary>Keeps what reached it: each line, and a mark at each flush.</summary>
    private sealed class Recorder(string name = "the recorder") : ILogSink
    {
        public readonly List<string> Seen = new();

        public string Name => name;

        public void Write(string line) => Seen.Add(line);

        /// <summary>
        /// The mark sits among the lines, so one comparison checks both which lines came and where
        /// the flushes fell between them.
        /// </summary>
        public void Flush() => Seen.Add("|");
    }

    /// <summary>Takes a few lines, then its write or its flush fails like a full disk.</summary>
    private sealed class FullDisk(int linesBeforeFailing, bool failsOnFlush) : ILogSink
    {
        public int Lines;

        public string Name => "the full disk";

        public void Write(string line)
        {
            // With 3 allowed, a0, b0 and a1 are taken and b1 throws; a write that throws leaves
            // the count as it was.
            if (!failsOnFlush && Lines == linesBeforeFailing)
                throw new IOException("No space left on device");
            Lines++;
        }

        public void Flush()
        {
            // With 2 allowed, the flush after a0 and b0 passes, since 2 > 2 is false, and the one
            // after b1 throws at 4.
            if (failsOnFlush && Lines > linesBeforeFailing)
                throw new IOException("No space left on device");
        }
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 3, 3)]
    [InlineData(true, 0, 2)]
    [InlineData(true, 2, 4)]
    public void A_failing_sink_is_reported_once_and_dropped_and_the_others_get_every_line(bool failsOnFlush, int linesBeforeFailing, int linesTaken)
    {
        var diagnostics = new Diagnostics();
        var log = new Log(diagnostics);
        var before = new Recorder();
        var failing = new FullDisk(linesBeforeFailing, failsOnFlush);
        var after = new Recorder();
        log.AddSink(before);
        // Placed between the two recorders, so a failure that stopped the walk over the sinks
        // would show as missing lines in the later one.
        log.AddSink(failing);
        log.AddSink(after);

        for (int frame = 0; frame < 4; frame++)
        {
            log.Write($"a{frame}");
            log.Write($"b{frame}");
            log.Flush();
        }

        string[] expected = { "a0", "b0", "|", "a1", "b1", "|", "a2", "b2", "|", "a3", "b3", "|" };
        Assert.Equal(expected, before.Seen);
        Assert.Equal(expected, after.Seen);
        // It got nothing once it had failed.
        Assert.Equal(linesTaken, failing.Lines);
        // Single also fails if later writes or flushes reported the same sink again.
        string report = Assert.Single(diagnostics.Messages);
        Assert.Contains("the full disk", report);
        Assert.Contains("No space left on device", report);
        Assert.DoesNotContain('\n', report);
    }

    [Fact]
    public void A_sink_that_fails_with_nothing_to_report_to_is_dropped_silently()
    {
        // No Diagnostics is passed, so the failure has nowhere to go; Write must still return
        // normally and keep the line in the log's own Lines.
        var log = new Log();
        var failing = new FullDisk(0, failsOnFlush: false);
        log.AddSink(failing);
        log.Write("one");
        log.Write("two");
        log.Flush();
        Assert.Equal(0, failing.Lines);
        Assert.Equal(new[] { "one", "two" }, log.Lines);
    }

    /// <summary>Counts what it gets without keeping it.</summary>
    private sealed class Counter : ILogSink
    {
        public int Chars;
        public int Flushes;

        public string Name => "the counter";

        public void Write(string line) => Chars += line.Length;

        public void Flush() => Flushes++;
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void Writing_and_flushing_a_long_run_allocates_nothing()
    {
        // With Capture off the log keeps no lines; a growing list of them would spoil the zero
        // count.
        var log = new Log(new Diagnostics()) { Capture = false };
        var first = new Counter();
        var second = new Counter();
        log.AddSink(first);
        log.AddSink(second);
        // One-time costs of the first write and flush fall before the measurement starts.
        log.Write("warm");
        log.Flush();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            log.Write("New touch");
            log.Flush();
            // Nothing was written since the flush above, so this one must not reach the sinks.
            log.Flush();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 4 letters of warm plus 1000 times 9 of New touch give 9004; one warm-up flush plus one
        // per frame gives 1001.
        Assert.Equal((9004, 1001), (second.Chars, second.Flushes));
        Assert.Empty(log.Lines);
    }

    /// <summary>Logs on the frames it is told to, and notes that it went on past each line.</summary>
    private sealed class Chatty : Component
    {
        public HashSet<int> LogOn = new();
        public int Frames;
        public int Carried;

        protected internal override void OnFrame()
        {
            Frames++;
            if (!LogOn.Contains(Frames))
                return;
            Host.Log.Write($"frame {Frames}");
            Carried++;
        }
    }

    [Fact]
    public void The_host_flushes_its_sinks_at_the_end_of_each_frame_that_wrote_lines_and_only_then()
    {
        Chatty chatty = null!;
        var h = Fixtures.Start(s => chatty = s.Create("chatty").AddComponent<Chatty>());
        chatty.LogOn = new HashSet<int> { 2, 3, 5 };
        var sink = new Recorder();
        h.Host.Log.AddSink(sink);
        h.Step(6);
        // Frames 1, 4 and 6 log nothing, so no mark may appear for them.
        Assert.Equal(new[] { "frame 2", "|", "frame 3", "|", "frame 5", "|" }, sink.Seen);
    }

    [Fact]
    public void A_component_that_writes_to_a_failing_sink_carries_on_through_its_frame()
    {
        Chatty chatty = null!;
        // Component faults are not caught here: a line that threw would fail the test itself.
        var h = Fixtures.Start(s => chatty = s.Create("chatty").AddComponent<Chatty>());
        chatty.LogOn = new HashSet<int> { 1, 2, 3, 4 };
        // Takes the line of frame 1 and throws on frame 2, in the middle of the component's
        // OnFrame.
        h.Host.Log.AddSink(new FullDisk(1, failsOnFlush: false));
        var kept = new Recorder();
        h.Host.Log.AddSink(kept);
        h.Step(4);
        Assert.Equal(4, chatty.Carried);
        Assert.Equal(new[] { "frame 1", "|", "frame 2", "|", "frame 3", "|", "frame 4", "|" }, kept.Seen);
        Assert.Contains("the full disk", Assert.Single(h.Host.Diagnostics.Messages));
    }
}
