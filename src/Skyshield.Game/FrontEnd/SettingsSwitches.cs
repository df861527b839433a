using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.FrontEnd;

/// <summary>
/// The settings dialog's switches say what they are set to: the sound (the stored setting the
/// menu toggles) and the whole screen (a wish the window follows).
/// </summary>
public sealed class SettingsSwitches : Component
{
    public UiText soundLabel = null!;
    public UiText fullScreenLabel = null!;

    protected override void OnFrame()
    {
        soundLabel.Text = Host.Preferences.GetInt("sound", 1) == 0 ? "Sound: Off" : "Sound: On";
        fullScreenLabel.Text = Host.App.FullScreen ? "Full screen: On" : "Full screen: Off";
    }

    public void ToggleFullScreen() => Host.App.FullScreen = !Host.App.FullScreen;
}
