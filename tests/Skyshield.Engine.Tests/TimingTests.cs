/*
 * Checks the engine's clocks through what runs on them: routines, calls delayed by name, frame
 * deltas and physics steps. `Timed` offers routines and operations that note in a journal how far
 * they got and when. Each test starts a headless host, changes the time scale or the clock, runs
 * some frames and reads the journal. Scaled time stops at scale zero while real time goes on, and
 * most expected values follow from that difference.
 */
using Skyshield.Engine.Objects;
using Skyshield.Engine.Timing;

namespace Skyshield.Engine.Tests;

public sealed class Timed : Component
{
    public List<string> Journal = new();

    /// <summary>
    /// Waits on scaled time but notes real time, so the entry shows how long the wait was held
    /// back.
    /// </summary>
    public IEnumerator<Wait> Scaled(float seconds)
    {
        Journal.Add("scaled start");
        yield return Wait.ForSeconds(seconds);
        Journal.Add($"scaled done at {Host.Time.RealTime:0.###}");
    }

    public IEnumerator<Wait> Real(float seconds)
    {
        Journal.Add("real start");
        yield return Wait.ForRealSeconds(seconds);
        Journal.Add($"real done at {Host.Time.RealTime:0.###}");
    }

    /// <summary>
    /// The entry comes before the yield, so the first tick is written inside `StartRoutine`,
    /// without a step.
    /// </summary>
    public IEnumerator<Wait> Frames()
    {
        for (int i = 0; i < 3; i++)
        {
            Journal.Add($"tick {Host.Time.FrameCount}");
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// The inner routine runs up to its own first wait before this one begins waiting for it.
    /// </summary>
    public IEnumerator<Wait> Outer()
    {
        Routine inner = StartRoutine(Real(0.5f));
        yield return Wait.For(inner);
        Journal.Add("outer done");
    }

    public void Ring() => Journal.Add($"ring at {Host.Time.Time:0.###}");

    public int Bells;

    /// <summary>
    /// Only counts, since building a journal text as `Ring` does would itself allocate and spoil
    /// the allocation test.
    /// </summary>
    public void Bell() => Bells++;
}

public class TimingTests
{
    /// <summary>
    /// Steps once, so the tests begin after the component's first frame, with a frame's worth of
    /// real time, about 0.017 s, already on the clock.
    /// </summary>
    private static (HeadlessHost, Timed) Start()
    {
        Timed timed = null!;
        var h = Fixtures.Start(scene => timed = scene.Create("timer").AddComponent<Timed>());
        h.Step();
        return (h, timed);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_stand_still_and_real_waits_run()
    {
        var (h, timed) = Start();
        h.Host.Time.TimeScale = 0f;
        timed.StartRoutine(timed.Scaled(1f));
        timed.StartRoutine(timed.Real(2f));
        // Both ran at once up to their first wait.
        Assert.Equal(new[] { "scaled start", "real start" }, timed.Journal);

        h.RunFor(3);
        // The first frame's 0.017 plus two real seconds gives 2.017.
        Assert.Equal(new[] { "scaled start", "real start", "real done at 2.017" }, timed.Journal);

        h.Host.Time.TimeScale = 1f;
        h.RunFor(1.1);
        // Real time stood at 3.017 when scaled time was let go. The whole second was still to
        // wait, since none of it had passed at scale zero, so it ends at 4.017.
        Assert.Equal("scaled done at 4.017", timed.Journal[^1]);
        Assert.Equal(0, h.Host.Routines.Count);
    }

    [Fact]
    public void Next_frame_waits_resume_once_a_frame_and_a_routine_can_wait_for_another()
    {
        var (h, timed) = Start();
        timed.StartRoutine(timed.Frames());
        // Tick 1 was written at the start; these steps bring ticks 2 and 3 and then the end of the
        // loop.
        h.Step(3);
        Assert.Equal(new[] { "tick 1", "tick 2", "tick 3" }, timed.Journal);

        timed.Journal.Clear();
        timed.StartRoutine(timed.Outer());
        h.RunFor(1);
        Assert.Equal(3, timed.Journal.Count);
        Assert.Equal("real start", timed.Journal[0]);
        Assert.StartsWith("real done", timed.Journal[1]);
        Assert.Equal("outer done", timed.Journal[2]);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_stopping_by_handle_works()
    {
        var (h, timed) = Start();
        Routine r = timed.StartRoutine(timed.Real(0.1f));
        timed.StopRoutine(r);
        Assert.False(r.IsRunning);
        timed.StartRoutine(timed.Real(0.1f));
        // Off and on again: a routine that was merely paused would finish in the second that
        // follows.
        timed.Object.SetActive(false);
        timed.Object.SetActive(true);
        h.RunFor(1);
        Assert.DoesNotContain(timed.Journal, j => j.StartsWith("real done"));
        // Started on an inactive object: nothing runs.
        timed.Object.SetActive(false);
        Assert.False(timed.StartRoutine(timed.Real(0f)).IsRunning);
    }

    [Fact]
    public void Delayed_calls_by_name_run_on_scaled_time_and_can_be_cancelled()
    {
        var (h, timed) = Start();
        timed.InvokeLater(nameof(Timed.Ring), 0.5f);
        Assert.True(timed.IsInvoking(nameof(Timed.Ring)));
        h.Host.Time.TimeScale = 0f;
        // Two real seconds pass, four times the delay, yet the call stays pending because scaled
        // time does not move.
        h.RunFor(2);
        Assert.Empty(timed.Journal);
        h.Host.Time.TimeScale = 1f;
        h.RunFor(0.6);
        Assert.Single(timed.Journal);
        // Only the beginning is compared, because the call comes on the first frame past its due
        // time and not exactly at 0.5.
        Assert.StartsWith("ring at 0.5", timed.Journal[0]);

        timed.InvokeLater(nameof(Timed.Ring), 0.1f);
        timed.CancelInvoke(nameof(Timed.Ring));
        h.RunFor(1);
        Assert.Single(timed.Journal);
        // An unknown name is refused when the call is asked for, not when it would fall due.
        Assert.Throws<ArgumentException>(() => timed.InvokeLater("NoSuchOperation", 1f));
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void Delayed_calls_after_the_first_allocate_nothing_and_a_cancelled_one_leaves_nothing_behind()
    {
        var (h, timed) = Start();
        // The runtime builds its fast way of calling an operation by name on the second call.
        for (int i = 0; i < 3; i++)
        {
            timed.InvokeLater(nameof(Timed.Bell), 0.1f);
            h.RunFor(0.2);
        }

        // Counts this thread only, so tests running on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        timed.InvokeLater(nameof(Timed.Bell), 0.1f);
        h.RunFor(0.2);
        timed.InvokeLater(nameof(Timed.Bell), 0.1f);
        timed.CancelInvoke(nameof(Timed.Bell));
        h.RunFor(0.2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three bells from warming up and one measured; the cancelled call did not ring.
        Assert.Equal(4, timed.Bells);

        // The entry the cancelled call left is used again, and this call comes.
        timed.InvokeLater(nameof(Timed.Bell), 0.1f);
        Assert.True(timed.IsInvoking(nameof(Timed.Bell)));
        h.RunFor(0.2);
        Assert.Equal(5, timed.Bells);
        Assert.False(timed.IsInvoking(nameof(Timed.Bell)));
    }

    [Fact]
    public void Frame_times_clamp_a_stall_and_scale_with_the_time_scale()
    {
        var (h, _) = Start();
        h.Host.Time.TimeScale = 0.5f;
        h.Clock.Advance(3.0);
        h.Step();
        // The stall of three seconds reaches the frame deltas cut to `MaxFrameDelta`, and the
        // scale applies after that cut. Real time still takes in the whole stall.
        Assert.Equal((float)GameTime.MaxFrameDelta, h.Host.Time.UnscaledDeltaTime, 5);
        Assert.Equal((float)GameTime.MaxFrameDelta * 0.5f, h.Host.Time.DeltaTime, 5);
        Assert.True(h.Host.Time.RealTime > 3f);
        // A negative scale is held at 0, so scaled time cannot run backwards.
        h.Host.Time.TimeScale = -2f;
        Assert.Equal(0f, h.Host.Time.TimeScale);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_at_a_fixed_step()
    {
        var journal = new List<string>();
        var h = Fixtures.Start(scene =>
        {
            var probe = scene.Create("p").AddComponent<Probe>();
            // Gives the probe a list the test holds itself, so it can be read and cleared from
            // outside.
            probe.Journal = journal;
            probe.RecordPhysics = true;
        });
        h.RunFor(1.0);
        // Fifty steps in one second make a fixed step of 0.02 s, whatever the frame rate.
        Assert.Equal(50, journal.Count(j => j == "p.physics"));
        h.Host.Time.TimeScale = 0f;
        journal.Clear();
        h.RunFor(1.0);
        Assert.DoesNotContain("p.physics", journal);
    }
}
