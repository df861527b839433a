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

    /// <summary>Changes the volume of what a voice plays now; a voice playing nothing is left alone.</summary>
    void SetVolume(int voice, float volume) { }
}

/// <summary>
/// The listener's settings (master volume, the global pause, the music and effects volumes) and
/// the way out to a device. Every sound goes out at its own volume times its kind's: the music
/// (the menu theme and the wave music) or the effects (everything else).
/// </summary>
public sealed class AudioSystem
{
    private float masterVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;
    private bool paused;
    private IAudioOutput? output;
    private int lastVoice;
    // What each voice was last asked to play, so a change of volume reaches the sounds under way.
    private readonly Dictionary<int, (string Clip, float Volume)> voices = new();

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

    /// <summary>The music's share, 0 to 1: the menu theme and the wave music.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => SetKindVolume(ref musicVolume, value);
    }

    /// <summary>Every other sound's share, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => SetKindVolume(ref effectsVolume, value);
    }

    /// <summary>Whether a clip counts as music, whose volume the music setting sets.</summary>
    public static bool IsMusic(string clip) => clip is Clips.MenuTheme or Clips.WaveMusic;

    /// <summary>The share of its kind a clip plays at: the music volume or the effects volume.</summary>
    public float KindVolume(string clip) => IsMusic(clip) ? musicVolume : effectsVolume;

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
            // Whatever the old device played is not under way on this one.
            voices.Clear();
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
            output.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f) * KindVolume(clip));
    }

    /// <summary>Plays a clip on a voice at its volume times its kind's, and keeps it for later changes of volume.</summary>
    internal void Play(IAudioOutput to, int voice, string clip, float volume)
    {
        voices[voice] = (clip, volume);
        to.Play(voice, clip, volume * KindVolume(clip));
    }

    internal void Stop(int voice)
    {
        voices.Remove(voice);
        output?.Stop(voice);
    }

    private void SetKindVolume(ref float field, float value)
    {
        float next = float.IsNaN(value) ? field : Math.Clamp(value, 0f, 1f);
        if (next == field)
            return;
        field = next;
        if (output is null)
            return;
        foreach (KeyValuePair<int, (string Clip, float Volume)> voice in voices)
            output.SetVolume(voice.Key, voice.Value.Volume * KindVolume(voice.Value.Clip));
    }

    /// <summary>A voice handle nobody else holds; 0 is never handed out and means "none yet".</summary>
    internal int NewVoice() => ++lastVoice;
}
