using Skyshield.Engine;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The colours that tell friend from foe and health from harm. The safe set keeps them apart by
/// blue against orange, which survives the common kinds of colour blindness; red against green does not.
/// </summary>
public sealed record Palette(Rgba EnemyBody, Rgba EnemyNose, Rgba InterceptorNose, Rgba MarkerGlow, Rgba HealthFill)
{
    // A red body with a hot yellow head for the threat, cyan for the player's own shots.
    public static readonly Palette Standard = new(
        new Rgba(200, 44, 36), new Rgba(255, 240, 120), new Rgba(60, 220, 255), new Rgba(90, 220, 255, 170), new Rgba(90, 220, 120));

    public static readonly Palette ColourSafe = new(
        new Rgba(190, 110, 0), new Rgba(240, 170, 30), new Rgba(0, 114, 178), new Rgba(86, 180, 233, 170), new Rgba(40, 130, 230));

    /// <summary>The set the player chose, read as a scene is built.</summary>
    public static Palette For(GameHost host) => DisplaySettings.ColourSafe(host) ? ColourSafe : Standard;
}
