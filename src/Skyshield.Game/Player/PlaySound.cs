using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;

namespace Skyshield.Game.Player;

/// <summary>Plays its audio source when a control asks.</summary>
public sealed class PlaySound : Component
{
    public AudioSource? audioSource;

    public void playAudio()
    {
        if (audioSource.IsAlive())
            audioSource!.Play();
    }
}
