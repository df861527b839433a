using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Audio;

/// <summary>
/// A sound on a scene object. It owns one voice for its own clip (Play replaces, Stop and the
/// object going away cut it) and fires one-shots that overlap and run to their end. With no
/// output every operation quietly does nothing.
/// </summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnFirstFrame;

    private int voice;
    // From Play to Stop: what a looping clip needs to keep going through the pause and a late device.
    private bool started;

    /// <summary>True while its own clip sounds; a looping clip counts until Stop. False with no output.</summary>
    public bool IsPlaying
    {
        get
        {
            IAudioOutput? output = OutputIfLive();
            if (output is null)
                return false;
            return (started && Loop) || (voice != 0 && output.IsPlaying(voice));
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnFirstFrame)
            Play();
    }

    protected internal override void OnFrame()
    {
        if (!started || !Loop)
            return;
        AudioSystem audio = Host.Audio;
        // Never restart under the pause: a fresh sound would be heard in a paused game.
        if (audio.Paused || audio.Output is null)
            return;
        if (voice == 0 || !audio.Output.IsPlaying(voice))
            Start(audio.Output);
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>Plays its own clip from the start, replacing what it was playing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || string.IsNullOrEmpty(Clip))
            return;
        started = true;
        IAudioOutput? output = Host.Audio.Output;
        if (output is not null)
            Start(output);
    }

    /// <summary>Plays a clip over whatever sounds, at this volume times the source's own.</summary>
    public void PlayOneShot(string clip, float volume = 1f)
    {
        if (string.IsNullOrEmpty(clip))
            return;
        IAudioOutput? output = OutputIfLive();
        output?.PlayOneShot(clip, Level(volume * Volume) * Host.Audio.KindVolume(clip));
    }

    public void Stop()
    {
        started = false;
        // No voice means nothing ever reached an output, so there is nothing to cut.
        if (voice != 0)
            Host.Audio.Stop(voice);
    }

    private void Start(IAudioOutput output)
    {
        if (voice == 0)
            voice = Host.Audio.NewVoice();
        Host.Audio.Play(output, voice, Clip, Level(Volume));
    }

    private IAudioOutput? OutputIfLive() => IsActiveAndEnabled ? Host.Audio.Output : null;

    private static float Level(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
