using Skyshield.Engine.Scenes;
using Skyshield.Game.Scenes;

namespace Skyshield.Game;

/// <summary>The game's scenes in build order. The chapters follow one another, as "next" relies on it.</summary>
public static class SkyshieldGame
{
    public const string SplashScene = Scenes.SplashScene.Name;
    public const string MainMenuScene = Scenes.MainMenuScene.Name;

    /// <summary>Every scene of the game: the chapters', then the arcade worlds'.</summary>
    public static SceneCatalog CreateCatalog() => Arcade.ArcadeWorlds.AddTo(CreateCatalog(Chapters.All));

    /// <summary>The splash, the menu and a mission scene for each chapter given, in its order.</summary>
    public static SceneCatalog CreateCatalog(IEnumerable<Chapter> chapters)
    {
        SceneCatalog catalog = new SceneCatalog()
            .Add(SplashScene, Scenes.SplashScene.Build)
            .Add(MainMenuScene, Scenes.MainMenuScene.Build);
        foreach (Chapter chapter in chapters)
            catalog.Add(chapter.Scene, scene => MissionScene.Build(scene, chapter));
        return catalog;
    }
}
