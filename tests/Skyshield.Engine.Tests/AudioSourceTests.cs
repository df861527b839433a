/*
 * Checks how AudioSource and AudioSystem drive an audio output, with FakeAudioOutput recording the
 * calls in place of a sound device. Start builds a scene with one source, attaches the fake to the
 * host's audio and clears its log, so later entries come from the test's own actions. A test then
 * plays, stops or changes the source, advances frames with Step and compares the log. Looping
 * depends on what the fake says is playing, so Finish followed by a Step is how a restart is
 * provoked. AudioSystemTests uses the same fake without a scene to see which settings are passed
 * on.
 */
using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Tests;

/// <summary>Writes down what it is asked to do; a voice plays until it is stopped or told it has ended.</summary>
internal sealed class FakeAudioOutput : IAudioOutput
{
    /// <summary>
    /// Kept in call order. Tests index into it and compare it whole, so an extra or reordered call
    /// makes them fail.
    /// </summary>
    public readonly List<Call> Calls = new();
    /// <summary>
    /// Voices now sounding: Play adds one, Stop and Finish remove it, and Finish leaves no entry in
    /// the log. Pausing does not touch the set, so a test that wants a held voice to read as silent
    /// must call Finish.
    /// </summary>
    private readonly HashSet<int> playing = new();

    /// <summary>
    /// Records compare by value, so a test can match a whole call with one equality. Fields an
    /// operation does not use keep their defaults, so voice 0 stands for a call made without a
    /// voice.
    /// </summary>
    public record Call(string Op, int Voice = 0, string Clip = "", float Volume = 0f);

    /// <summary>
    /// FindAll builds a new list on each read, so a list kept in a variable does not grow with
    /// later plays.
    /// </summary>
    public List<Call> Plays => Calls.FindAll(c => c.Op == "play");

    public void Play(int voice, string clip, float volume)
    {
        // Replaying a voice logs a second call, but the set holds the voice once, so a single Stop
        // or Finish still ends it.
        Calls.Add(new Call("play", voice, clip, volume));
        playing.Add(voice);
    }

    /// <summary>
    /// Never enters the playing set, so IsPlaying and Finish know nothing of one-shots.
    /// </summary>
    public void PlayOneShot(string clip, float volume) => Calls.Add(new Call("oneshot", 0, clip, volume));

    public void Stop(int voice)
    {
        Calls.Add(new Call("stop", voice));
        playing.Remove(voice);
    }

    public bool IsPlaying(int voice) => playing.Contains(voice);

    public void SetMasterVolume(float volume) => Calls.Add(new Call("volume", Volume: volume));

    public void SetPaused(bool paused) => Calls.Add(new Call(paused ? "pause" : "resume"));

    public void SetVolume(int voice, float volume) => Calls.Add(new Call("set", voice, Volume: volume));

    /// <summary>The clip on this voice has run to its end.</summary>
    public void Finish(int voice) => playing.Remove(voice);
}

public class AudioSourceTests
{
    private static (HeadlessHost Host, AudioSource Source, FakeAudioOutput Output) Start(
        string clip = Clips.MenuTheme, bool loop = false, bool playOnFirstFrame = false, float volume = 1f)
    {
        // Assigned inside the scene callback, which has to run before Start returns because the
        // tuple takes the reference at that point.
        AudioSource source = null!;
        var h = Fixtures.Start(scene =>
        {
            source = scene.Create("speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = loop;
            source.PlayOnFirstFrame = playOnFirstFrame;
            source.Volume = volume;
        });
        var output = new FakeAudioOutput();
        // Attached after the scene is built but before any frame, so a source with
        // PlayOnFirstFrame finds an output on the first Step. Without one, a sound that does not
        // loop would be dropped.
        h.Host.Audio.Output = output;
        output.Calls.Clear(); // the settings pushed on attach are tested on their own
        return (h, source, output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_on_first_frame_plays_once_on_the_first_frame_and_not_before(bool playOnFirstFrame)
    {
        var (h, source, output) = Start(Clips.MenuTheme, playOnFirstFrame: playOnFirstFrame, volume: 0.6f);
        Assert.Empty(output.Calls);

        h.Step();
        var expected = playOnFirstFrame ? new[] { ("play", Clips.MenuTheme, 0.6f) } : Array.Empty<(string, string, float)>();
        Assert.Equal(expected, output.Calls.ConvertAll(c => (c.Op, c.Clip, c.Volume)));
        Assert.Equal(playOnFirstFrame, source.IsPlaying);

        // Five more frames must add no play, which shows that the automatic start happens once.
        h.Step(5);
        Assert.Equal(playOnFirstFrame ? 1 : 0, output.Plays.Count);
    }

    [Fact]
    public void Play_replaces_the_sources_own_sound_on_its_own_voice()
    {
        var (h, a, output) = Start(Clips.Launch);
        AudioSource b = h.Host.Find("speaker")!.CreateChild("other").AddComponent<AudioSource>();
        b.Clip = Clips.Launch;
        h.Step();

        a.Play();
        a.Clip = Clips.Explosion;
        a.Play();
        b.Play();

        var plays = output.Plays;
        Assert.Equal(3, plays.Count);
        // Sharing a voice is what makes the explosion replace the launch, while the other source's
        // different voice lets both sound together. Zero is ruled out as a source's voice; in this
        // log it marks calls without one.
        Assert.Equal(plays[0].Voice, plays[1].Voice);
        Assert.NotEqual(plays[0].Voice, plays[2].Voice);
        Assert.NotEqual(0, plays[0].Voice);
        Assert.Equal(Clips.Explosion, plays[1].Clip);
    }

    /// <summary>
    /// The heard volume is the product, kept within 0 to 1: 0.5 * 0.8 = 0.4, 3 * 1 is held at 1,
    /// and -1 * 1 at 0. NaN counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.8f, 0.4f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(3f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void A_one_shot_overlaps_the_sources_own_clip_at_its_volume_times_the_sources(float volume, float sourceVolume, float heard)
    {
        var (h, source, output) = Start(Clips.MenuTheme, loop: true, playOnFirstFrame: true, volume: sourceVolume);
        h.Step();
        int theme = output.Plays[0].Voice;

        source.PlayOneShot(Clips.Explosion, volume);
        source.PlayOneShot(Clips.Explosion, volume);
        h.Step(3);

        // The theme gets neither a stop nor a second play, so one-shots leave the source's own
        // voice alone. Rows with a heard volume of 0 still expect both one-shots to be sent.
        Assert.Equal(new[] { "play", "oneshot", "oneshot" }, output.Calls.ConvertAll(c => c.Op));
        Assert.Equal(heard, output.Calls[1].Volume, 4);
        Assert.Equal(Clips.Explosion, output.Calls[1].Clip);
        Assert.True(output.IsPlaying(theme));
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_cuts_the_sources_voice_and_a_stopped_loop_stays_stopped(bool loop)
    {
        var (h, source, output) = Start(Clips.MenuTheme, loop: loop);
        h.Step();
        source.Play();
        int voice = output.Plays[0].Voice;

        source.Stop();
        // Stop has already silenced the voice in the fake. The following frames therefore see what
        // a live loop sees when its clip ends, and must not start it again.
        output.Finish(voice);
        h.Step(3);

        Assert.Equal(new FakeAudioOutput.Call("stop", voice), output.Calls[^1]);
        Assert.Single(output.Plays);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_before_anything_played_asks_nothing_of_the_output()
    {
        var (h, source, output) = Start();
        h.Step();
        source.Stop();
        // No voice was in use, so no stop may be sent.
        Assert.Empty(output.Calls);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void A_looping_clip_starts_again_each_time_it_ends_and_a_one_off_does_not(bool loop, int plays)
    {
        var (h, source, output) = Start(Clips.MenuTheme, loop: loop, playOnFirstFrame: true);
        h.Step();
        int voice = output.Plays[0].Voice;

        // Each round ends the clip and runs one frame, in which a loop finds its voice silent and
        // plays again: 1 start + 2 restarts = 3 plays. Without looping the count stays at 1.
        for (int i = 0; i < 2; i++)
        {
            output.Finish(voice);
            h.Step();
        }

        Assert.Equal(plays, output.Plays.Count);
        Assert.All(output.Plays, p => Assert.Equal(voice, p.Voice));
        Assert.Equal(loop, source.IsPlaying);
    }

    [Fact]
    public void A_loop_is_not_restarted_under_the_global_pause_and_goes_on_after_it()
    {
        var (h, source, output) = Start(Clips.MenuTheme, loop: true, playOnFirstFrame: true);
        h.Step();
        int voice = output.Plays[0].Voice;

        h.Host.Audio.Paused = true;
        output.Finish(voice); // an output may report a held sound as not playing
        h.Step(10);
        // Ten frames with a silent voice add no play while paused. The source still reports that
        // it is playing, because the loop is only held.
        Assert.Single(output.Plays);
        Assert.True(source.IsPlaying);

        h.Host.Audio.Paused = false;
        h.Step();
        // The second play comes after the resume and on the old voice, so the loop carries on
        // instead of being lost or taking a new voice.
        Assert.Equal(new[] { "play", "pause", "resume", "play" }, output.Calls.ConvertAll(c => c.Op));
        Assert.Equal(voice, output.Plays[1].Voice);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_loop_asked_for_before_the_device_opened_starts_when_it_opens_and_a_one_off_is_dropped(bool loop, int plays)
    {
        AudioSource source = null!;
        var h = Fixtures.Start(scene =>
        {
            source = scene.Create("theme").AddComponent<AudioSource>();
            source.Clip = Clips.MenuTheme;
            source.Loop = loop;
            source.PlayOnFirstFrame = true;
        });
        // The first frame asks for the sound while no output is attached, so the source does not
        // count as playing, looped or not.
        h.Step(3);
        Assert.False(source.IsPlaying);

        var output = new FakeAudioOutput();
        h.Host.Audio.Output = output;
        h.Step(2);

        // The loop's request outlives the wait and gives one play once an output exists. A one-off
        // is not kept, as it would sound long after its moment.
        Assert.Equal(plays, output.Plays.Count);
        Assert.Equal(loop, source.IsPlaying);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy parent")]
    [InlineData("destroy component")]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    public void Going_away_stops_the_sources_voice_and_its_loop(string way)
    {
        AudioSource source = null!;
        var h = Fixtures.Start(scene =>
        {
            source = scene.Create("rack").CreateChild("siren").AddComponent<AudioSource>();
            source.Clip = Clips.MenuTheme;
            source.Loop = true;
            source.PlayOnFirstFrame = true;
        });
        var output = new FakeAudioOutput();
        h.Host.Audio.Output = output;
        h.Step();
        int voice = output.Plays[0].Voice;

        // Fetched before anything is destroyed, because the way to the parent leads through the
        // source's own object.
        SceneObject rack = source.Object.Transform.Parent!.Object;
        switch (way)
        {
            case "destroy object": h.Host.Destroy(source.Object); break;
            case "destroy parent": h.Host.Destroy(rack); break;
            case "destroy component": h.Host.Destroy(source); break;
            case "disable component": source.Enabled = false; break;
            case "deactivate object": source.Object.SetActive(false); break;
            case "deactivate parent": rack.SetActive(false); break;
            // A misspelt case name fails here with its own text, not later as a puzzling
            // assertion.
            default: throw new ArgumentOutOfRangeException(nameof(way), way, null);
        }
        // Gives a loop that was not cancelled three frames in which to play again, which the
        // single-play check would catch.
        h.Step(3);

        Assert.False(output.IsPlaying(voice), way);
        Assert.Contains(new FakeAudioOutput.Call("stop", voice), output.Calls);
        Assert.Single(output.Plays);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_plays_nothing_until_enabled_again()
    {
        var (h, source, output) = Start(Clips.Click);
        h.Step();
        source.Enabled = false;

        // Requests made while disabled are dropped, not queued: after enabling, the explicit Play
        // must be the only one in the log.
        source.Play();
        source.PlayOneShot(Clips.Click);
        h.Step();
        Assert.Empty(output.Calls);

        source.Enabled = true;
        source.Play();
        Assert.Single(output.Plays);
    }

    [Fact]
    public void Spawned_copies_each_play_on_a_voice_of_their_own()
    {
        SceneObject template = null!;
        var h = Fixtures.Start(scene =>
        {
            template = scene.CreateTemplate("interceptor");
            var source = template.AddComponent<AudioSource>();
            source.Clip = Clips.Launch;
            source.Volume = 0.7f;
            source.PlayOnFirstFrame = true;
        });
        var output = new FakeAudioOutput();
        h.Host.Audio.Output = output;
        h.Step();
        // The template has PlayOnFirstFrame set, yet a frame passes in silence; only its spawned
        // copies play.
        Assert.Empty(output.Plays);

        h.Host.Spawn(template, Vector3.Zero, Quaternion.Identity);
        h.Host.Spawn(template, Vector3.One, Quaternion.Identity);
        h.Step();

        var plays = output.Plays;
        Assert.Equal(2, plays.Count);
        // Clip, volume and the first-frame setting all come from the template, but the voice must
        // not be copied, or the second launch would cut off the first.
        Assert.All(plays, p => Assert.Equal((Clips.Launch, 0.7f), (p.Clip, p.Volume)));
        Assert.NotEqual(plays[0].Voice, plays[1].Voice);
    }

    [Fact]
    public void Without_an_output_every_operation_is_a_quiet_no_op()
    {
        var (h, source, _) = Start(Clips.MenuTheme, loop: true, playOnFirstFrame: true);
        // Takes away the output that Start attached. Most of what follows passes simply by not
        // throwing.
        h.Host.Audio.Output = null;
        h.Host.Audio.Paused = true;
        h.Host.Audio.MasterVolume = 0.5f;
        h.Step(2);
        h.Host.Audio.Paused = false;

        source.Play();
        source.PlayOneShot(Clips.Explosion, 0.5f);
        Assert.False(source.IsPlaying);
        source.Stop();
        h.Step();
        h.Host.Destroy(source.Object);
        h.Step();

        // Not added to any scene object, so it has no host to play through; its methods must cope
        // with that too.
        var loose = new AudioSource { Clip = Clips.Click };
        loose.Play();
        loose.PlayOneShot(Clips.Click);
        loose.Stop();
        Assert.False(loose.IsPlaying);
    }

    [Fact]
    public void An_output_that_goes_away_mid_sound_leaves_the_source_quiet()
    {
        var (h, source, output) = Start(Clips.MenuTheme, loop: true, playOnFirstFrame: true);
        h.Step();
        h.Host.Audio.Output = null;
        h.Step(2);
        source.Stop();
        h.Host.Destroy(source.Object);
        h.Step();
        Assert.Single(output.Plays);
        // Neither Stop nor destroying the source may reach the detached output, even though its
        // voice was still playing when it was removed.
        Assert.DoesNotContain(output.Calls, c => c.Op == "stop");
    }
}

public class AudioSystemTests
{
    [Fact]
    public void An_output_hears_the_settings_made_before_it_came_and_every_change_after()
    {
        var audio = new AudioSystem { MasterVolume = 0.3f, Paused = true };
        var output = new FakeAudioOutput();
        audio.Output = output;
        // Attaching pushes the current state, volume first and then the pause, so an output that
        // arrives late does not start with its own defaults.
        Assert.Equal(new[] { new FakeAudioOutput.Call("volume", Volume: 0.3f), new FakeAudioOutput.Call("pause") }, output.Calls);

        output.Calls.Clear();
        audio.MasterVolume = 2f;
        audio.MasterVolume = 1f;
        audio.MasterVolume = float.NaN;
        audio.Paused = true;
        audio.Paused = false;
        audio.MasterVolume = -1f;
        // Only real changes are passed on. 2 is held at 1 and sent, so the following 1 changes
        // nothing. NaN leaves the volume at 1, unlike a one-shot's NaN, which gives 0. Pausing
        // twice is silent, and -1 is held at 0.
        Assert.Equal(new[]
        {
            new FakeAudioOutput.Call("volume", Volume: 1f),
            new FakeAudioOutput.Call("resume"),
            new FakeAudioOutput.Call("volume", Volume: 0f),
        }, output.Calls);
        Assert.Equal(0f, audio.MasterVolume);
    }
}
