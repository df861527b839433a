using Skyshield.Engine.Audio;
using Skyshield.Engine.Scenes;

namespace Skyshield.Game.Scenes;

/// <summary>The calm theme under the splash and the menu.</summary>
public static class MenuMusic
{
    /// <param name="playOnFirstFrame">False where the scene's manager starts it itself (the menu).</param>
    public static AudioSource Add(Scene scene, bool playOnFirstFrame = true)
    {
        var music = scene.Create("Music").AddComponent<AudioSource>();
        music.Clip = Clips.MenuTheme;
        music.Loop = true;
        music.Volume = 0.6f;
        music.PlayOnFirstFrame = playOnFirstFrame;
        return music;
    }
}
