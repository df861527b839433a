namespace Skyshield.Desktop.Audio;

/// <summary>The arcade's threats: a warhead splitting, a fast missile, a bomber's engines, a shield taking a blast.</summary>
public static partial class ClipSynth
{
    /// <summary>The bomber's loop: two seconds, a whole number of periods of every part.</summary>
    public const float BomberDroneSeconds = 2f;

    // A dry pop with a falling thump under it: the warhead coming apart, smaller than a burst.
    private static float[] SplitPop()
    {
        var s = new float[Count(0.25f)];
        var noise = new Noise(0x5B117);
        float hiss = 0f;
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate;
            phase += (90f + 260f * MathF.Exp(-t / 0.03f)) / SampleRate;
            float thump = MathF.Sin(Tau * (float)(phase % 1.0)) * MathF.Exp(-t / 0.06f);
            hiss += 0.5f * (noise.Next() - hiss);
            s[n] = Shape.Smooth(t / 0.0008f) * (0.8f * thump + 0.9f * hiss * MathF.Exp(-t / 0.012f));
        }
        return Finish(s, 0.55f);
    }

    // A thin whistle gliding down: something small and quick is coming.
    private static float[] FastWhistle()
    {
        const float seconds = 0.5f;
        var s = new float[Count(seconds)];
        double phase = 0;
        for (int n = 0; n < s.Length; n++)
        {
            float t = n / (float)SampleRate, u = t / seconds;
            phase += (2600f - 1100f * u) / SampleRate;
            float tone = MathF.Sin(Tau * (float)(phase % 1.0)) + 0.2f * MathF.Sin(2f * Tau * (float)(phase % 1.0));
            s[n] = tone * Shape.Smooth(t / 0.06f) * (1f - u);
        }
        return Finish(s, 0.4f);
    }

    // Heavy engines: a low hum with its overtones, throbbing as the propellers beat.
    private static float[] BomberDrone()
    {
        int length = Count(BomberDroneSeconds);
        var s = new float[length];
        for (int n = 0; n < length; n++)
        {
            float t = n / (float)SampleRate;
            // 55 Hz, its harmonics and a 12 Hz throb all fit whole periods into the loop.
            float hum = MathF.Sin(Tau * 55f * t) + 0.6f * MathF.Sin(Tau * 110f * t) + 0.35f * MathF.Sin(Tau * 165f * t)
                + 0.2f * MathF.Sin(Tau * 220.5f * t);
            float throb = 0.7f + 0.3f * MathF.Sin(Tau * 12f * t);
            s[n] = hum * throb;
        }
        Shape.Normalize(s, 0.4f);
        return s;
    }

    // A glassy knock with a ring of odd partials: the shield took the blast.
    private static float[] ShieldKnock()
    {
        var s = new float[Count(0.4f)];
        Note(s, 0f, 0.4f, 940f, 0.6f, 0.09f, bright: false);
        Note(s, 0f, 0.4f, 1517f, 0.4f, 0.07f, bright: false);
        Note(s, 0f, 0.4f, 2283f, 0.25f, 0.05f, bright: false);
        return Finish(s, 0.45f);
    }
}
