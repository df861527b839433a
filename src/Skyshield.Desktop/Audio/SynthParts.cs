namespace Skyshield.Desktop.Audio;

/// <summary>Seeded white noise: the same seed gives the same hiss on every machine and every run.</summary>
internal struct Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        // xorshift32: tiny, fast and fully specified, unlike a library generator that may change.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }
}

/// <summary>A state-variable filter whose cutoff may move every sample (sweeps, decays).</summary>
internal struct SweepFilter
{
    private float low, band;

    /// <summary>Damping 2 is gentle, towards 0 it rings; keep cutoff below about a sixth of the rate.</summary>
    public (float Low, float Band) Step(float input, float cutoffHz, float damping, int sampleRate)
    {
        float f = 2f * MathF.Sin(MathF.PI * cutoffHz / sampleRate);
        low += f * band;
        float high = input - low - damping * band;
        band += f * high;
        return (low, band);
    }
}

internal static class Shape
{
    /// <summary>0 to 1 along a quarter sine squared: a fade with no corner at either end.</summary>
    public static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        float s = MathF.Sin(0.5f * MathF.PI * u);
        return s * s;
    }

    /// <summary>Fades the last stretch to exact silence so no clip ends on a step.</summary>
    public static void FadeOut(Span<float> samples, int fadeSamples)
    {
        int n = samples.Length;
        fadeSamples = Math.Min(fadeSamples, n);
        for (int i = 0; i < fadeSamples; i++)
            samples[n - 1 - i] *= Smooth(i / (float)fadeSamples);
    }

    /// <summary>Scales so the loudest sample sits at the given peak; silence stays silence.</summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        float max = 0f;
        for (int i = 0; i < samples.Length; i++)
            max = MathF.Max(max, MathF.Abs(samples[i]));
        if (max <= 0f)
            return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= k;
    }
}
