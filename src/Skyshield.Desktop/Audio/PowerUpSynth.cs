using Skyshield.Engine.Audio;

namespace Skyshield.Desktop.Audio;

/// <summary>The power-ups' stings: a bright chime of its own for taking each kind, and one falling pair for any that runs out.</summary>
public static partial class ClipSynth
{
    private static float[] PowerUp(string clip) => clip switch
    {
        // Slow time: a climb that stretches out, each step longer.
        Clips.PowerSlow => Arpeggio(new[] { 587.33f, 698.46f, 880f, 1174.66f }, 0.1f, 0.7f, 0.45f),
        // Wide blast: a low fifth under a high one, quick.
        Clips.PowerWide => Arpeggio(new[] { 392f, 587.33f, 783.99f, 1174.66f }, 0.05f, 0.6f, 0.5f),
        // Rapid reload: the same note, rattled up an octave.
        Clips.PowerReload => Arpeggio(new[] { 659.25f, 987.77f, 1318.51f, 1975.53f }, 0.04f, 0.45f, 0.45f),
        // Shield: a wide major chord that hangs.
        Clips.PowerShield => Arpeggio(new[] { 440f, 554.37f, 659.25f, 880f }, 0.03f, 0.9f, 0.45f),
        // Any of them over: two soft steps down.
        _ => Arpeggio(new[] { 783.99f, 587.33f }, 0.12f, 0.4f, 0.35f),
    };
}
