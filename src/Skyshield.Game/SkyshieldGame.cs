using Skyshield.Engine.Scenes;
using Skyshield.Game.Scenes;

namespace Skyshield.Game;

/// <summary>The game's scenes in build order. The chapters follow one another, as "next" relies on it.</summary>
public static class SkyshieldGame
{
    public const string SplashScene = "splash";
    public const string MainMenuScene = "mainmenu";

    public static SceneCatalog CreateCatalog() => new SceneCatalog()
        .Add(SplashScene, MenuMusic.Add)
        .Add(MainMenuScene, MenuMusic.Add)
        .Add(Demo2DScene.Name, Demo2DScene.Build)
        .Add("demo2dscene2", static _ => { })
        .Add("demo2dscene4", static _ => { });
}
