namespace Skyshield.Engine.Audio;

/// <summary>The listener's settings: master volume and the global pause. The window plays through them.</summary>
public sealed class AudioSettings
{
    private float masterVolume = 1f;

    /// <summary>0 (silent) to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? masterVolume : Math.Clamp(value, 0f, 1f);
    }

    public bool Paused { get; set; }
}
