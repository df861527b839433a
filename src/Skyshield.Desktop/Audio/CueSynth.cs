namespace Skyshield.Desktop.Audio;

/// <summary>The mission's cues: alarms, stings and the tense loop under a wave.</summary>
public static partial class ClipSynth
{
    /// <summary>The wave loop's length: sixteen beats at 120 a minute, a whole number of periods of every note.</summary>
    public const float WaveMusicSeconds = 8f;

    // A two-tone siren, three times: unmistakably "here they come".
    private static float[] WaveAlarm()
    {
        var s = new float[Count(1.2f)];
        for (int k = 0; k < 6; k++)
            Note(s, k * 0.2f, 0.18f, k % 2 == 0 ? 660f : 880f, 0.5f, 0.5f, bright: true);
        return Finish(s, 0.5f);
    }

    // Two low pulses: the pool is running out.
    private static float[] LowPool()
    {
        var s = new float[Count(0.6f)];
        Note(s, 0f, 0.22f, 330f, 0.6f, 0.4f, bright: true);
        Note(s, 0.3f, 0.22f, 311f, 0.6f, 0.4f, bright: true);
        return Finish(s, 0.45f);
    }

    // A bright ping over a tick of noise: a kill.
    private static float[] Hit()
    {
        var s = new float[Count(0.3f)];
        Note(s, 0f, 0.3f, 1568f, 0.6f, 0.07f, bright: false);
        Note(s, 0f, 0.3f, 2349f, 0.35f, 0.05f, bright: false);
        var noise = new Noise(0x417);
        for (int n = 0; n < Count(0.01f); n++)
            s[n] += 0.4f * noise.Next() * Shape.Smooth(n / 40f) * (1f - n / (float)Count(0.01f));
        return Finish(s, 0.4f);
    }

    // A dull, low tick with nothing after it: the trigger pulled on an empty or reloading launcher.
    private static float[] DryClick()
    {
        var s = new float[Count(0.035f)];
        var noise = new Noise(0xD12C);
        float hiss = 0f;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate;
            hiss += 0.18f * (noise.Next() - hiss); // darker than the button's click
            float knock = MathF.Sin(Tau * 210f * t) * MathF.Exp(-t / 0.006f);
            s[n] = Shape.Smooth(t / 0.0006f) * (0.7f * knock + 1.2f * hiss * MathF.Exp(-t / 0.003f));
        }
        return Finish(s, 0.3f);
    }

    // A rising triad: the wave is held.
    private static float[] WaveEnd() => Arpeggio(new[] { 523.25f, 659.25f, 783.99f }, 0.12f, 0.5f, 0.45f);

    // Falling minor steps and a long fade: the zone is lost.
    private static float[] GameOver() => Arpeggio(new[] { 392f, 311.13f, 261.63f, 196f }, 0.28f, 0.9f, 0.5f);

    // Two quick bright steps up a fifth, then the octave: an upgrade bought.
    private static float[] Purchase() => Arpeggio(new[] { 880f, 1318.5f, 1760f }, 0.07f, 0.35f, 0.45f);

    // A major climb that rings out: the chapter is won.
    private static float[] LevelComplete() => Arpeggio(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.14f, 1f, 0.5f);

    // A pulsing bass on A with a dissonant shimmer above; every part loops on whole periods.
    private static float[] WaveMusic()
    {
        int length = Count(WaveMusicSeconds);
        var s = new float[length];
        const float beat = 0.5f;
        for (int n = 0; n < length; n++)
        {
            float t = n / (float)SampleRate;
            float inBeat = (t % (beat / 2f)) / (beat / 2f);
            float pulse = MathF.Exp(-inBeat * 5f) * Shape.Smooth(inBeat * 40f);
            // Every fourth bar the bass drops a semitone, for unrest.
            float bassHz = (int)(t / 2f) % 4 == 3 ? 52f : 55f;
            float bass = MathF.Sin(Tau * bassHz * t) + 0.3f * MathF.Sin(Tau * bassHz * 2f * t);
            float swell = 0.5f + 0.5f * MathF.Sin(Tau * t / WaveMusicSeconds);
            float shimmer = MathF.Sin(Tau * 440f * t) + MathF.Sin(Tau * 466.25f * t);
            s[n] = 0.7f * pulse * bass + 0.08f * swell * shimmer;
        }
        Shape.Normalize(s, 0.35f);
        return s;
    }

    private static float[] Arpeggio(float[] hz, float step, float ring, float peak)
    {
        var s = new float[Count(step * (hz.Length - 1) + ring)];
        for (int i = 0; i < hz.Length; i++)
            Note(s, i * step, ring, hz[i], 0.5f, ring * 0.35f, bright: false);
        return Finish(s, peak);
    }

    /// <summary>Adds a note with a soft attack and an exponential decay; bright ones carry odd harmonics.</summary>
    private static void Note(float[] s, float start, float seconds, float hz, float amp, float decay, bool bright)
    {
        int from = Count(start), count = Math.Min(Count(seconds), s.Length - from);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(Tau * hz * t);
            if (bright)
                tone += 0.33f * MathF.Sin(3f * Tau * hz * t) + 0.2f * MathF.Sin(5f * Tau * hz * t);
            float envelope = Shape.Smooth(t / 0.004f) * MathF.Exp(-t / decay) * Shape.Smooth((seconds - t) / 0.01f);
            s[from + i] += amp * tone * envelope;
        }
    }

    private static float[] Finish(float[] s, float peak)
    {
        Shape.FadeOut(s, Count(0.01f));
        Shape.Normalize(s, peak);
        return s;
    }
}
