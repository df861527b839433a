using Skyshield.Engine.Scenes;
using Skyshield.Game.Scenes;

namespace Skyshield.Game;

/// <summary>The game's scenes in build order. The chapters follow one another, as "next" relies on it.</summary>
public static class SkyshieldGame
{
    public const string SplashScene = Scenes.SplashScene.Name;
    public const string MainMenuScene = Scenes.MainMenuScene.Name;

    public static SceneCatalog CreateCatalog() => new SceneCatalog()
        .Add(SplashScene, Scenes.SplashScene.Build)
        .Add(MainMenuScene, Scenes.MainMenuScene.Build)
        .Add(Demo2DScene.Name, Demo2DScene.Build)
        .Add(AirBaseScene.Name, AirBaseScene.Build)
        .Add(CarrierScene.Name, CarrierScene.Build);
}
