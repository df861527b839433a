namespace Skyshield.Engine.Audio;

/// <summary>The names of every clip the game may ask for; the desktop makes one sound for each.</summary>
public static class Clips
{
    public const string Click = "click";
    public const string Launch = "launch";
    public const string Explosion = "explosion";
    public const string MenuTheme = "menu_theme";

    public static IReadOnlyList<string> All { get; } = new[] { Click, Launch, Explosion, MenuTheme };
}
