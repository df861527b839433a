using Skyshield.Engine.Audio;
using Skyshield.Engine.Scenes;

namespace Skyshield.Game.Scenes;

/// <summary>The calm theme under the splash and the menu.</summary>
public static class MenuMusic
{
    public static void Add(Scene scene)
    {
        var music = scene.Create("Music").AddComponent<AudioSource>();
        music.Clip = Clips.MenuTheme;
        music.Loop = true;
        music.Volume = 0.6f;
        music.PlayOnFirstFrame = true;
    }
}
