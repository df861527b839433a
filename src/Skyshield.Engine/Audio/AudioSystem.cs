namespace Skyshield.Engine.Audio;

/// <summary>Where sounds go: the window's audio device. A host without one plays nothing.</summary>
public interface IAudioOutput
{
}

/// <summary>The listener's settings (master volume, the global pause) and the way out to a device.</summary>
public sealed class AudioSystem
{
    private float masterVolume = 1f;

    /// <summary>0 (silent) to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? masterVolume : Math.Clamp(value, 0f, 1f);
    }

    public bool Paused { get; set; }

    /// <summary>Set by the window when an audio device is open; null when headless or silent.</summary>
    public IAudioOutput? Output { get; set; }
}
