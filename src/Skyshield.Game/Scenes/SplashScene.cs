using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Scenes;

/// <summary>The first scene of the build: the emblem and the title over the city at dusk, while the first ads are asked for.</summary>
public static class SplashScene
{
    public const string Name = "splash";

    public static void Build(Scene scene)
    {
        // From here on every ad call of the process goes through the manager's wired slots.
        AdsPrefab.Add(scene);
        MenuBackdrop.Build(scene, seed: 11);
        MenuMusic.Add(scene);

        SceneObject canvas = Canvas(scene);
        SceneObject splash = Layer(canvas, "Splash", background: new Rgba(6, 10, 26, 120));
        splash.AddComponent<SplashLoading>();
        Image(splash, "Emblem", Sprites.Shield, Anchors.Center, new Vector2(0f, -120f), new Vector2(190f, 190f));
        Label(splash, "Title", "SKYSHIELD", Anchors.Center, new Vector2(0f, 40f), new Vector2(900f, 110f), 104f)
            .WhenNarrow(Anchors.Center, new Vector2(0f, 40f), new Vector2(700f, 110f));
        UiText tagline = Label(splash, "Tagline", "Three chapters. Five waves each. Every tap an interceptor.", Anchors.Center, new Vector2(0f, 120f), new Vector2(1000f, 40f), 28f);
        tagline.Color = new Rgba(255, 224, 190);
        tagline.Wrap = true;
        tagline.WhenNarrow(Anchors.Center, new Vector2(0f, 140f), new Vector2(660f, 76f));
        var fill = splash.AddComponent<TimedFill>();
        fill.slider = Bar(splash, "SplashBar", Anchors.Bottom, new Vector2(0f, -90f), new Vector2(420f, 10f), new Rgba(255, 190, 110));
        fill.seconds = 10f;
        Label(splash, "SplashHint", "Preparing the defences", Anchors.Bottom, new Vector2(0f, -58f), new Vector2(600f, 30f), 22f)
            .Color = new Rgba(200, 210, 230);
    }
}
