/*
 * Synthesizes the game's sound clips and measures the decoded samples. ReadPcm parses the WAV
 * bytes and asserts the header as it goes, so a test that decodes a clip also fails on a malformed
 * file; Decode is the short way in for tests that need no sample rate. Rms and CrossingsPerSecond
 * turn a range of samples into a loudness and a rough pitch, which the tests compare between parts
 * of a clip or between two clips. AllClips feeds the rules that hold for all clips, while the
 * tests of a clip's character name theirs directly.
 */
using System.Buffers.Binary;
using System.Text;
using Skyshield.Desktop.Audio;
using Skyshield.Engine.Audio;

namespace Skyshield.Desktop.Tests;

public class ClipSynthTests
{
    /// <summary>
    /// Dividing by 32768 maps the lowest 16-bit sample, -32768, to exactly -1 and the highest,
    /// 32767, to just under 1.
    /// </summary>
    private const float FullScale = 32768f;

    /// <summary>
    /// Built from Clips.All, so a clip added there reaches the theories that use this; the length
    /// theory lists its clips by hand and needs a new row.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (string clip in Clips.All)
            data.Add(clip);
        return data;
    }

    /// <summary>Reads a WAV file chunk by chunk, checking every header field against the others.</summary>
    private static (int SampleRate, float[] Samples) ReadPcm(byte[] file)
    {
        // 44 bytes are the 12-byte RIFF header, a 24-byte format chunk and the 8-byte data header.
        // Checked first, so the fixed offsets read next are within the array.
        Assert.True(file.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(file, 0, 4));
        // The RIFF size leaves out the eight bytes of its own tag and size field.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(file, 8, 4));

        int at = 12, sampleRate = 0;
        bool sawFormat = false;
        // A chunk opens with a 4-byte id and a 4-byte size, so the loop goes on only while a whole
        // chunk header still fits.
        while (at + 8 <= file.Length)
        {
            string id = Encoding.ASCII.GetString(file, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            ReadOnlySpan<byte> body = file.AsSpan(at + 8);
            if (id == "fmt ")
            {
                Assert.Equal(16, size);
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body)); // PCM
                int channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                int byteRate = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
                int blockAlign = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                Assert.Equal(1, channels);
                Assert.Equal(16, bits);
                Assert.Contains(sampleRate, new[] { 22050, 44100 });
                // One channel of 16 bits gives 1 * 16 / 8 = 2 bytes a frame, so at 22050 Hz the
                // byte rate has to be 44100.
                Assert.Equal(channels * bits / 8, blockAlign);
                Assert.Equal(sampleRate * blockAlign, byteRate);
                sawFormat = true;
            }
            else if (id == "data")
            {
                Assert.True(sawFormat, "data comes before its format");
                // The samples must run to the last byte of the file: a chunk after them fails
                // here, and so does a size that would take the loop below past the end.
                Assert.Equal(file.Length - at - 8, size);
                Assert.Equal(0, size % 2);
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / FullScale;
                return (sampleRate, samples);
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size, so
            // a 5-byte chunk moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        Assert.Fail("no data chunk");
        // Not reached, since Assert.Fail throws, but the compiler wants a value on this path.
        return default;
    }

    private static float[] Decode(string clip) => ReadPcm(ClipSynth.Synthesize(clip)).Samples;

    /// <summary>
    /// Root mean square of the samples from "from" up to, but not including, "to". The range must
    /// not be empty: 0 / 0 gives NaN, and a greater-than check against NaN is false.
    /// </summary>
    private static double Rms(float[] x, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += x[i] * (double)x[i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>Sign changes per second: a rough pitch for tones, a rough brightness for noise.</summary>
    private static double CrossingsPerSecond(float[] x, int from, int to, int sampleRate)
    {
        int count = 0;
        // Starts one past "from" because each step looks back one sample. Zero counts as positive,
        // so -0.1, 0, 0.1 is one crossing and 0.1, 0, 0.1 is none. A pure tone crosses twice a
        // cycle: 440 Hz reads as about 880.
        for (int i = from + 1; i < to; i++)
            if ((x[i - 1] < 0) != (x[i] < 0))
                count++;
        return count * (double)sampleRate / (to - from);
    }

    [Theory]
    [InlineData(Clips.Click, 0.03, 0.06)]
    [InlineData(Clips.Launch, 0.5, 0.75)]
    [InlineData(Clips.Explosion, 1.0, 1.5)]
    [InlineData(Clips.MenuTheme, 3.0, 12.0)]
    [InlineData(Clips.WaveMusic, 4.0, 12.0)]
    [InlineData(Clips.WaveAlarm, 0.5, 2.0)]
    [InlineData(Clips.LowPool, 0.3, 1.0)]
    [InlineData(Clips.Hit, 0.1, 0.5)]
    [InlineData(Clips.WaveEnd, 0.3, 1.2)]
    [InlineData(Clips.GameOver, 0.8, 3.0)]
    [InlineData(Clips.LevelComplete, 0.8, 3.0)]
    [InlineData(Clips.DryClick, 0.02, 0.06)]
    [InlineData(Clips.Impact, 1.2, 2.2)]
    [InlineData(Clips.Crack, 0.05, 0.2)]
    [InlineData(Clips.SplitPop, 0.15, 0.4)]
    [InlineData(Clips.FastWhistle, 0.3, 0.8)]
    [InlineData(Clips.BomberDrone, 1.5, 4.0)]
    [InlineData(Clips.ShieldKnock, 0.2, 0.6)]
    public void Each_clip_is_a_well_formed_mono_pcm_file_of_about_its_length(string clip, double minSeconds, double maxSeconds)
    {
        var (rate, samples) = ReadPcm(ClipSynth.Synthesize(clip));
        // Without the cast this would be whole-number division, and a click of 0.05 seconds would
        // come out as 0.
        double seconds = samples.Length / (double)rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Each_clip_is_clearly_audible_without_touching_full_scale(string clip)
    {
        float[] x = Decode(clip);
        float peak = 0f;
        for (int i = 0; i < x.Length; i++)
            peak = MathF.Max(peak, MathF.Abs(x[i]));
        // The peak sees one sample and Rms the whole clip, so a lone spike in silence can pass
        // here and still fail the next check.
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.True(Rms(x, 0, x.Length) > 0.03, $"{clip} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Each_clip_starts_and_ends_at_rest_so_starting_or_ending_it_never_pops(string clip)
    {
        float[] x = Decode(clip);
        // On the 16-bit scale the start may be about 65 steps from zero and the end about 983, so
        // the end has more leeway.
        Assert.True(MathF.Abs(x[0]) < 0.002f, $"{clip} starts at {x[0]}");
        Assert.True(MathF.Abs(x[^1]) < 0.03f, $"{clip} ends at {x[^1]}");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Each_clip_comes_out_the_same_every_time(string clip)
    {
        // Compares two calls byte by byte, so any noise in a clip has to come from a source that
        // repeats itself.
        Assert.Equal(ClipSynth.Synthesize(clip), ClipSynth.Synthesize(clip));
    }

    [Fact]
    public void Every_clip_the_game_may_ask_for_has_a_sound()
    {
        var all = ClipSynth.SynthesizeAll();
        // Both sides are sorted, so the order does not matter, but a name missing from or added to
        // either side fails.
        Assert.Equal(Clips.All.OrderBy(c => c), all.Keys.OrderBy(c => c));
        // Assert.Throws wants this exact type; an exception derived from ArgumentException would
        // fail too.
        Assert.Throws<ArgumentException>(() => ClipSynth.Synthesize("no_such_clip"));
    }

    [Theory]
    [InlineData(Clips.MenuTheme)]
    [InlineData(Clips.WaveMusic)]
    [InlineData(Clips.BomberDrone)]
    public void The_looping_clips_join_as_smoothly_as_any_step_inside_them(string clip)
    {
        float[] x = Decode(clip);
        // The largest jump between neighbours inside the clip is the yardstick for the jump from
        // the last sample back to the first, which looping makes.
        float largestStep = 0f;
        for (int i = 1; i < x.Length; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(x[i] - x[i - 1]));
        float join = MathF.Abs(x[0] - x[^1]);
        Assert.True(join <= largestStep, $"the loop jumps {join}, the largest step inside is {largestStep}");
        // The slope carries across too: the step into the join is close to the step out of it.
        float before = x[^1] - x[^2], across = x[0] - x[^1];
        Assert.True(MathF.Abs(across - before) <= 0.01f, $"slope changes from {before} to {across} at the join");
    }

    [Fact]
    public void The_launch_rises_in_pitch()
    {
        var (rate, x) = ReadPcm(ClipSynth.Synthesize(Clips.Launch));
        // Whole-number division may drop a sample or two; the late part runs to the end and takes
        // them in. 100 samples give 0 to 33 and 66 to 100.
        int third = x.Length / 3;
        double early = CrossingsPerSecond(x, 0, third, rate);
        double late = CrossingsPerSecond(x, 2 * third, x.Length, rate);
        Assert.True(late > 2 * early, $"early {early:F0}/s, late {late:F0}/s");
    }

    [Fact]
    public void The_dry_click_is_darker_and_quieter_than_the_buttons_click()
    {
        var (rate, dry) = ReadPcm(ClipSynth.Synthesize(Clips.DryClick));
        float[] click = Decode(Clips.Click);
        // Both counts are scaled by the dry click's rate, so the comparison needs the two clips to
        // share one sample rate.
        Assert.True(CrossingsPerSecond(dry, 0, dry.Length, rate) < CrossingsPerSecond(click, 0, click.Length, rate) / 2, "not dull enough");
        Assert.True(dry.Max(MathF.Abs) < click.Max(MathF.Abs));
    }

    [Fact]
    public void The_explosion_is_a_low_boom_that_dies_away()
    {
        var (rate, x) = ReadPcm(ClipSynth.Synthesize(Clips.Explosion));
        int quarter = x.Length / 4;
        Assert.True(CrossingsPerSecond(x, 0, x.Length, rate) < 400, "too bright for a boom");
        Assert.True(Rms(x, 0, quarter) > 5 * Rms(x, 3 * quarter, x.Length), "does not die away");
        // Also louder than the second quarter, so a boom that swells after its start fails even if
        // it ends quietly.
        Assert.True(Rms(x, 0, quarter) > Rms(x, quarter, 2 * quarter));
    }

    [Fact]
    public void The_fast_missile_whistles_downwards_and_the_bomber_drones_low()
    {
        var (rate, whistle) = ReadPcm(ClipSynth.Synthesize(Clips.FastWhistle));
        int third = whistle.Length / 3;
        Assert.True(CrossingsPerSecond(whistle, 0, third, rate) > 1.3 * CrossingsPerSecond(whistle, 2 * third, whistle.Length, rate), "the whistle does not fall");
        // For a pure tone 3000 crossings a second is 1500 Hz, and the drone's limit of 400 is 200
        // Hz.
        Assert.True(CrossingsPerSecond(whistle, 0, third, rate) > 3000, "too low for a whistle");
        float[] drone = Decode(Clips.BomberDrone);
        Assert.True(CrossingsPerSecond(drone, 0, drone.Length, rate) < 400, "too bright for engines");
    }

    [Theory]
    [InlineData(Clips.Click)]
    [InlineData(Clips.DryClick)]
    public void The_clicks_are_over_almost_at_once(string clip)
    {
        float[] x = Decode(clip);
        int half = x.Length / 2;
        Assert.True(Rms(x, 0, half) > 4 * Rms(x, half, x.Length));
    }

    /// <summary>
    /// The negative limit is -32767, not -32768, and NaN becomes silence. The 0.5 row pins the
    /// rounding as well: cutting 0.5 * 32767 = 16383.5 down to 16383 would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1f, 32767)]
    [InlineData(2f, 32767)]
    [InlineData(-2f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_written_as_16_bit_and_out_of_range_ones_are_held_at_full_scale(float sample, short written)
    {
        byte[] file = WavFile.Encode(new[] { sample, sample }, 22050);
        var (_, samples) = ReadPcm(file);
        Assert.Equal(2, samples.Length);
        // Read straight from the bytes after the header, so the stored integer is compared and not
        // a float made from it.
        Assert.Equal(written, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(WavFile.HeaderBytes)));
    }
}
