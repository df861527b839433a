using Skyshield.Engine.Audio;

namespace Skyshield.Desktop.Audio;

/// <summary>
/// Every sound of the game, made in code at start as 16-bit mono WAV files: nothing to ship,
/// nothing to load, and the same bytes every run (the noise is seeded).
/// </summary>
public static partial class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>The menu theme's length: four two-second chords, so every pad partial fits whole periods.</summary>
    public const float ThemeSeconds = 8f;

    /// <summary>One WAV file per name in <see cref="Clips.All"/>.</summary>
    public static Dictionary<string, byte[]> SynthesizeAll()
    {
        var all = new Dictionary<string, byte[]>(Clips.All.Count);
        for (int i = 0; i < Clips.All.Count; i++)
            all[Clips.All[i]] = Synthesize(Clips.All[i]);
        return all;
    }

    public static byte[] Synthesize(string clip) => WavFile.Encode(Samples(clip), SampleRate);

    /// <summary>The clip as floats in [-1, 1], before it is written as 16-bit samples.</summary>
    public static float[] Samples(string clip) => clip switch
    {
        Clips.Click => Click(),
        Clips.Launch => Launch(),
        Clips.Explosion => Explosion(),
        Clips.MenuTheme => MenuTheme(),
        Clips.WaveAlarm => WaveAlarm(),
        Clips.LowPool => LowPool(),
        Clips.Hit => Hit(),
        Clips.WaveEnd => WaveEnd(),
        Clips.GameOver => GameOver(),
        Clips.LevelComplete => LevelComplete(),
        Clips.WaveMusic => WaveMusic(),
        Clips.DryClick => DryClick(),
        Clips.Impact => Impact(),
        Clips.Crack => Crack(),
        Clips.Purchase => Purchase(),
        Clips.SplitPop => SplitPop(),
        Clips.FastWhistle => FastWhistle(),
        Clips.BomberDrone => BomberDrone(),
        Clips.ShieldKnock => ShieldKnock(),
        Clips.PowerSlow or Clips.PowerWide or Clips.PowerReload or Clips.PowerShield or Clips.PowerEnd => PowerUp(clip),
        _ => throw new ArgumentException($"There is no recipe for a clip named '{clip}'.", nameof(clip)),
    };

    // A soft tick: two damped sine partials and a breath of noise, gone in 40 ms.
    private static float[] Click()
    {
        var s = new float[Count(0.04f)];
        var noise = new Noise(0xC11C);
        float hiss = 0f;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate;
            float attack = 1f - MathF.Exp(-t / 0.0008f);
            float tone = 0.65f * MathF.Sin(Tau * 1320f * t) + 0.35f * MathF.Sin(Tau * 660f * t);
            hiss += 0.35f * (noise.Next() - hiss); // one-pole lowpass takes the edge off
            s[n] = attack * (tone * MathF.Exp(-t / 0.008f) + 0.5f * hiss * MathF.Exp(-t / 0.0025f));
        }
        Shape.FadeOut(s, Count(0.006f));
        Shape.Normalize(s, 0.45f);
        return s;
    }

    // A rising whoosh: noise through a band that sweeps up, under a tone gliding up with it.
    private static float[] Launch()
    {
        const float seconds = 0.6f;
        var whoosh = new float[Count(seconds)];
        var noise = new Noise(0x1A0C4);
        var band = new SweepFilter();
        for (int n = 0; n < whoosh.Length; n++)
        {
            float u = n / (float)whoosh.Length;
            float cutoff = 350f * MathF.Pow(3600f / 350f, u);
            whoosh[n] = band.Step(noise.Next(), cutoff, 0.8f, SampleRate).Band;
        }
        Shape.Normalize(whoosh, 1f);

        var s = new float[whoosh.Length];
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate;
            float u = t / seconds;
            float pitch = 170f * MathF.Pow(4.5f, u);
            phase += pitch / SampleRate;
            float tone = MathF.Sin(Tau * (float)(phase % 1.0));
            float envelope = Shape.Smooth(t / 0.07f) * (1f - 0.35f * u);
            s[n] = envelope * (whoosh[n] + 0.3f * tone);
        }
        Shape.FadeOut(s, Count(0.22f));
        Shape.Normalize(s, 0.7f);
        return s;
    }

    // A low boom: a sine thump dropping in pitch, then rumbling noise whose lowpass closes as it dies.
    private static float[] Explosion()
    {
        const float seconds = 1.2f;
        var rumble = new float[Count(seconds)];
        var noise = new Noise(0xB00B5);
        var first = new SweepFilter();
        var second = new SweepFilter();
        for (int n = 0; n < rumble.Length; n++)
        {
            float t = n / (float)SampleRate;
            float cutoff = 110f + 2400f * MathF.Exp(-t / 0.12f);
            // Two low passes in a row: a steeper slope leaves a boom rather than a hiss.
            float once = first.Step(noise.Next(), cutoff, 1.2f, SampleRate).Low;
            rumble[n] = second.Step(once, cutoff, 1.2f, SampleRate).Low;
        }
        Shape.Normalize(rumble, 1f);

        var s = new float[rumble.Length];
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate;
            float pitch = 42f + 95f * MathF.Exp(-t / 0.07f);
            phase += pitch / SampleRate;
            float thump = MathF.Sin(Tau * (float)(phase % 1.0)) * MathF.Exp(-t / 0.2f) * Shape.Smooth(t / 0.003f);
            float body = rumble[n] * MathF.Exp(-t / 0.38f) * Shape.Smooth(t / 0.005f);
            s[n] = 0.85f * thump + 0.75f * body;
        }
        Shape.FadeOut(s, Count(0.2f));
        Shape.Normalize(s, 0.85f);
        return s;
    }

    // A struck building: a deep thud, a long low rumble, and chunks clattering down through it.
    private static float[] Impact()
    {
        const float seconds = 1.8f;
        var s = new float[Count(seconds)];
        var noise = new Noise(0xDEB415);
        var grit = new Noise(0xC1A77E);
        var low = new SweepFilter();
        var clatter = new SweepFilter();
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate;
            float pitch = 34f + 70f * MathF.Exp(-t / 0.09f);
            phase += pitch / SampleRate;
            float thud = MathF.Sin(Tau * (float)(phase % 1.0)) * MathF.Exp(-t / 0.3f) * Shape.Smooth(t / 0.004f);
            float rumble = low.Step(noise.Next(), 90f + 500f * MathF.Exp(-t / 0.2f), 1.1f, SampleRate).Low * MathF.Exp(-t / 0.7f);
            // Debris: short bursts of band-passed grit, thicker early, thinning as the pieces settle.
            float knocks = MathF.Max(0f, MathF.Sin(Tau * (7f - 3f * t) * t)) * MathF.Exp(-t / 0.6f) * Shape.Smooth((t - 0.12f) / 0.05f);
            float bits = clatter.Step(grit.Next(), 1800f, 0.5f, SampleRate).Band * knocks;
            s[n] = 0.8f * thud + 1.6f * rumble + 0.5f * bits;
        }
        Shape.FadeOut(s, Count(0.3f));
        Shape.Normalize(s, 0.85f);
        return s;
    }

    // The shock of a burst: a sharp snap of bright noise, gone in a tenth of a second.
    private static float[] Crack()
    {
        var s = new float[Count(0.12f)];
        var noise = new Noise(0xC8AC4);
        float previous = 0f;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate;
            float white = noise.Next();
            // The difference of neighbours leaves the top of the noise: a crack, not a hiss.
            float bright = white - previous;
            previous = white;
            s[n] = bright * MathF.Exp(-t / 0.018f) * Shape.Smooth(t / 0.0005f);
        }
        Shape.FadeOut(s, Count(0.02f));
        Shape.Normalize(s, 0.6f);
        return s;
    }

    // C, A minor, F, G: soft detuned pads crossfading chord to chord under a gentle arpeggio.
    private static readonly int[][] Chords =
    {
        new[] { 48, 52, 55 },
        new[] { 45, 48, 52 },
        new[] { 41, 45, 48 },
        new[] { 43, 47, 50 },
    };

    private static readonly int[] ArpeggioPattern = { 0, 1, 2, 3, 2, 1, 2, 1 };

    private static float[] MenuTheme()
    {
        int length = Count(ThemeSeconds);
        var s = new float[length];
        float chordSeconds = ThemeSeconds / Chords.Length;
        AddPads(s, chordSeconds, LoopSineTable(length));
        AddArpeggio(s, chordSeconds);
        Shape.Normalize(s, 0.55f);
        return s;
    }

    // Pads are sums of sines that start at phase zero and fit whole periods into the loop, so the
    // theme begins at silence and its last sample runs straight into its first.
    private static void AddPads(float[] s, float chordSeconds, float[] sine)
    {
        const float crossfade = 0.6f;
        for (int k = 0; k < Chords.Length; k++)
        {
            float start = k * chordSeconds, end = start + chordSeconds;
            int[] chord = Chords[k];
            // Only the chord's own stretch and its crossfades, wrapped round the loop.
            int from = Count(start - crossfade / 2), to = Count(end + crossfade / 2);
            for (int m = from; m < to; m++)
            {
                int n = (m % s.Length + s.Length) % s.Length;
                float t = n / (float)SampleRate;
                float gain = Shape.Smooth((Around(t, start) + crossfade / 2) / crossfade)
                    * (1f - Shape.Smooth((Around(t, end) + crossfade / 2) / crossfade));
                if (gain <= 0f)
                    continue;
                float tone = 0f;
                for (int v = 0; v < chord.Length; v++)
                {
                    // Cycles per loop; a quarter hertz either side is two cycles, so the detune loops too.
                    long c = Cycles(chord[v]);
                    long d = (long)(0.25f * ThemeSeconds);
                    tone += sine[(c - d) * n % s.Length] + sine[(c + d) * n % s.Length]
                        + 0.2f * sine[2 * c * n % s.Length] + 0.06f * sine[3 * c * n % s.Length];
                }
                s[n] += 0.12f * gain * tone;
            }
        }
    }

    // Plucked eighth notes an octave above the pads; the phrase rests on its last beat so every
    // note has died away before the loop comes round.
    private static void AddArpeggio(float[] s, float chordSeconds)
    {
        const float step = 0.25f, noteSeconds = 0.5f;
        int stepsPerChord = (int)MathF.Round(chordSeconds / step);
        for (int k = 0; k < Chords.Length; k++)
        {
            int[] chord = Chords[k];
            for (int i = 0; i < stepsPerChord; i++)
            {
                float onset = k * chordSeconds + i * step;
                if (onset + noteSeconds > ThemeSeconds)
                    break;
                int p = ArpeggioPattern[i % ArpeggioPattern.Length];
                int note = p < chord.Length ? chord[p] + 12 : chord[0] + 24;
                float hz = MathF.Pow(2f, (note - 69) / 12f) * 440f;
                int first = Count(onset), count = Count(noteSeconds);
                for (int j = 0; j < count && first + j < s.Length; j++)
                {
                    float tau = j / (float)SampleRate;
                    float envelope = (1f - MathF.Exp(-tau / 0.006f)) * MathF.Exp(-tau / 0.22f);
                    float taper = 1f - tau / noteSeconds;
                    float tone = MathF.Sin(Tau * hz * tau) + 0.2f * MathF.Exp(-tau / 0.08f) * MathF.Sin(2f * Tau * hz * tau);
                    s[first + j] += 0.16f * envelope * taper * taper * tone;
                }
            }
        }
    }

    private const float Tau = 2f * MathF.PI;

    private static int Count(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>A note's pitch as a whole number of periods in the loop (within a few cents of true).</summary>
    private static long Cycles(int midi) => (long)MathF.Round(MathF.Pow(2f, (midi - 69) / 12f) * 440f * ThemeSeconds);

    /// <summary>One sine period over the whole loop: partial k at sample n is entry k*n mod length, exactly.</summary>
    private static float[] LoopSineTable(int length)
    {
        var table = new float[length];
        for (int i = 0; i < length; i++)
            table[i] = (float)Math.Sin(2.0 * Math.PI * i / length);
        return table;
    }

    /// <summary>Time from a moment on the loop's circle, in (-half, half]: crossfades wrap round.</summary>
    private static float Around(float t, float moment)
    {
        float d = (t - moment) % ThemeSeconds;
        if (d > ThemeSeconds / 2)
            d -= ThemeSeconds;
        else if (d <= -ThemeSeconds / 2)
            d += ThemeSeconds;
        return d;
    }
}
