namespace Skyshield.Engine.Audio;

/// <summary>
/// Where sounds go: the window's audio device. A host without one plays nothing. Voices are
/// handles the audio system hands out, one per audio source, so a source can replace or stop
/// its own sound without touching anyone else's.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once on a voice, cutting whatever that voice was playing.</summary>
    void Play(int voice, string clip, float volume);

    /// <summary>Plays a clip once on no voice: it overlaps everything and runs to its end.</summary>
    void PlayOneShot(string clip, float volume);

    void Stop(int voice);

    /// <summary>True from Play until the clip ends or is stopped; a sound held by the global pause still counts.</summary>
    bool IsPlaying(int voice);

    /// <summary>Pushed by the audio system when it changes and when the output is attached.</summary>
    void SetMasterVolume(float volume);

    /// <summary>
    /// Pushed like the volume. Pausing holds every sound playing now; resuming lets them go on.
    /// A sound started during the pause plays at once, so the pause menu can still click.
    /// </summary>
    void SetPaused(bool paused);
}

/// <summary>The listener's settings (master volume, the global pause) and the way out to a device.</summary>
public sealed class AudioSystem
{
    private float masterVolume = 1f;
    private bool paused;
    private IAudioOutput? output;
    private int lastVoice;

    /// <summary>0 (silent) to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float next = float.IsNaN(value) ? masterVolume : Math.Clamp(value, 0f, 1f);
            if (next == masterVolume)
                return;
            masterVolume = next;
            output?.SetMasterVolume(next);
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused)
                return;
            paused = value;
            output?.SetPaused(value);
        }
    }

    /// <summary>Set by the window when an audio device is open; null when headless or silent.</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            // A device opened late must still hear the settings made before it came.
            if (value is not null)
            {
                value.SetMasterVolume(masterVolume);
                value.SetPaused(paused);
            }
        }
    }

    /// <summary>A clip once, from no source in particular (a button's click); silent without a device.</summary>
    public void PlayOneShot(string clip, float volume = 1f)
    {
        if (output is not null && !float.IsNaN(volume))
            output.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>A voice handle nobody else holds; 0 is never handed out and means "none yet".</summary>
    internal int NewVoice() => ++lastVoice;
}
