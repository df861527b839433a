using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Scenes;

/// <summary>
/// The menu's go and stop colours (Play, Stay, Quit, the "Cleared" badges) follow the colour
/// setting, which the settings dialog can switch while the menu is up.
/// </summary>
public sealed class PaletteTints : Component
{
    public List<UiButton> go = new();
    public List<UiButton> stop = new();
    public List<UiPanel> badges = new();

    private int shown = -1;

    protected override void OnFrame()
    {
        bool safe = DisplaySettings.ColourSafe(Host);
        if ((safe ? 1 : 0) == shown)
            return;
        shown = safe ? 1 : 0;
        Palette colours = Palette.For(safe);
        foreach (UiButton button in go)
            button.Color = colours.Go;
        foreach (UiButton button in stop)
            button.Color = colours.Stop;
        foreach (UiPanel badge in badges)
            badge.Background = colours.Go with { A = 235 };
    }
}
