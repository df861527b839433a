using Skyshield.Engine.Objects;

namespace Skyshield.Game.FrontEnd;

/// <summary>
/// The main menu's manager. For now it holds the chosen chapter that the mission scenes read;
/// the menu itself comes with the front end.
/// </summary>
public sealed class MainMenuGM : Component
{
    /// <summary>1 = the city, 2 = the air base, 3 = the carriers.</summary>
    public static int ChapterSelected = 1;
}
