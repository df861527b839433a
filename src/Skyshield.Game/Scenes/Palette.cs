using Skyshield.Engine;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The colours that tell friend from foe, health from harm and go from stop. The safe set keeps
/// them apart by blue against orange and vermillion, which survives the common kinds of colour
/// blindness (red against green does not), and steps each warning darker than the last, so the
/// health bar and the shot count read even without hue.
/// </summary>
public sealed record Palette(
    Rgba EnemyBody, Rgba EnemyNose, Rgba InterceptorNose, Rgba MarkerGlow,
    Rgba HealthFill, Rgba HealthMid, Rgba HealthLow,
    Rgba CountLow, Rgba CountEmpty,
    Rgba Go, Rgba Stop)
{
    // A red body with a hot yellow head for the threat, cyan for the player's own shots;
    // the bar green, amber and red.
    public static readonly Palette Standard = new(
        new Rgba(200, 44, 36), new Rgba(255, 240, 120), new Rgba(60, 220, 255), new Rgba(90, 220, 255, 170),
        new Rgba(90, 220, 120), new Rgba(255, 180, 40), new Rgba(235, 60, 50),
        new Rgba(255, 190, 70), new Rgba(255, 90, 70),
        new Rgba(46, 150, 80), new Rgba(190, 60, 50))
    {
        ChainFirst = new Rgba(255, 248, 214), ChainHot = new Rgba(255, 112, 40), HealthFlash = new Rgba(255, 252, 240),
        Danger = new Rgba(255, 80, 60), Refused = new Rgba(255, 90, 70), Reload = new Rgba(60, 220, 255),
    };

    // Light blue, orange, dark vermillion: about half as bright at each step down.
    public static readonly Palette ColourSafe = new(
        new Rgba(190, 110, 0), new Rgba(240, 170, 30), new Rgba(0, 114, 178), new Rgba(86, 180, 233, 170),
        new Rgba(120, 200, 250), new Rgba(220, 140, 0), new Rgba(180, 64, 0),
        new Rgba(240, 170, 30), new Rgba(230, 96, 20),
        new Rgba(0, 140, 160), new Rgba(200, 84, 0))
    {
        ChainFirst = new Rgba(255, 244, 220), ChainHot = new Rgba(240, 150, 20), HealthFlash = new Rgba(255, 252, 245),
        Danger = new Rgba(230, 96, 20), Refused = new Rgba(230, 96, 20), Reload = new Rgba(120, 200, 250),
    };

    /// <summary>A kill's pop-up at the first step of a chain, and from the third step on.</summary>
    public Rgba ChainFirst { get; init; }
    public Rgba ChainHot { get; init; }
    /// <summary>What the health bar flashes towards when the zone is struck.</summary>
    public Rgba HealthFlash { get; init; }
    /// <summary>The marker over the piece the missiles close on.</summary>
    public Rgba Danger { get; init; }
    /// <summary>The mark where a tap the launcher refused was made.</summary>
    public Rgba Refused { get; init; }
    /// <summary>The launcher's reload ring.</summary>
    public Rgba Reload { get; init; }

    /// <summary>The set the player chose, read as a scene is built.</summary>
    public static Palette For(GameHost host) => For(DisplaySettings.ColourSafe(host));

    public static Palette For(bool colourSafe) => colourSafe ? ColourSafe : Standard;
}
