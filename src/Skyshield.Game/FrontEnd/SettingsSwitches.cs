using System.Globalization;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Arcade.Upgrades;

namespace Skyshield.Game.FrontEnd;

/// <summary>
/// The settings dialog's switches say what they are set to: the sound (the stored setting the
/// menu toggles), the whole screen (a wish the window follows), the screen shake, the
/// colour-blind-safe colours, the drawing quality, the tutorial and the magazine (kept in the
/// display settings file); the music and effects sliders stand at their stored volumes and set them.
/// Resetting the arcade upgrades asks first, as quitting does.
/// </summary>
public sealed class SettingsSwitches : Component
{
    public UiText soundLabel = null!;
    public UiText fullScreenLabel = null!;
    public UiText? shakeLabel;
    public UiText? colourSafeLabel;
    public UiText? tutorialLabel;
    public UiText? magazineLabel;
    public UiText? qualityLabel;
    public UiSlider? musicSlider;
    public UiText? musicLabel;
    public UiSlider? effectsSlider;
    public UiText? effectsLabel;
    /// <summary>The question over the dialog before the upgrades go, and its line of what comes back.</summary>
    public SceneObject? resetConfirm;
    public UiText? resetLine;

    protected override void OnEnabled()
    {
        // A question left open when Back closed the dialog is not asked again on its return.
        resetConfirm?.SetActive(false);
    }

    protected override void OnFrame()
    {
        soundLabel.Text = Host.Preferences.GetInt(PreferenceKeys.Sound, 1) == 0 ? "Sound: Off" : "Sound: On";
        fullScreenLabel.Text = Host.App.FullScreen ? "Full screen: On" : "Full screen: Off";
        if (shakeLabel is not null)
        {
            shakeLabel.Text = DisplaySettings.Shake(Host) switch
            {
                ShakeLevel.Reduced => "Screen shake: Reduced",
                ShakeLevel.Off => "Screen shake: Off",
                _ => "Screen shake: On",
            };
        }
        if (colourSafeLabel is not null)
            colourSafeLabel.Text = DisplaySettings.ColourSafe(Host) ? "Colour-blind colours: On" : "Colour-blind colours: Off";
        if (tutorialLabel is not null)
            tutorialLabel.Text = DisplaySettings.Tutorial(Host) ? "Tutorial: On" : "Tutorial: Off";
        if (magazineLabel is not null)
            magazineLabel.Text = DisplaySettings.Unlimited(Host) ? "Interceptors: Unlimited" : "Interceptors: Per wave";
        if (qualityLabel is not null)
        {
            qualityLabel.Text = DisplaySettings.Quality(Host) switch
            {
                QualityLevel.High => "Quality: High",
                QualityLevel.Low => "Quality: Low",
                _ => "Quality: Auto",
            };
        }
        ShowVolume(musicSlider, musicLabel, "Music", DisplaySettings.MusicVolume(Host));
        ShowVolume(effectsSlider, effectsLabel, "Effects", DisplaySettings.EffectsVolume(Host));
    }

    private static void ShowVolume(UiSlider? slider, UiText? label, string name, float volume)
    {
        if (slider is not null)
            slider.Value = volume;
        if (label is not null)
        {
            int percent = (int)MathF.Round(volume * 100f);
            label.SetText($"{name}: {percent} %");
        }
    }

    /// <summary>Bound to the music slider: stored, and heard at once in the theme that plays.</summary>
    public void SetMusicVolume(float volume)
    {
        DisplaySettings.SetMusicVolume(Host, volume);
        DisplaySettings.ApplyVolumes(Host);
    }

    /// <summary>Bound to the effects slider.</summary>
    public void SetEffectsVolume(float volume)
    {
        DisplaySettings.SetEffectsVolume(Host, volume);
        DisplaySettings.ApplyVolumes(Host);
    }

    /// <summary>On, reduced, off, and round again.</summary>
    public void CycleShake() => DisplaySettings.SetShake(Host, DisplaySettings.Shake(Host) switch
    {
        ShakeLevel.On => ShakeLevel.Reduced,
        ShakeLevel.Reduced => ShakeLevel.Off,
        _ => ShakeLevel.On,
    });

    /// <summary>Auto, high, low, and round again.</summary>
    public void CycleQuality() => DisplaySettings.SetQuality(Host, DisplaySettings.Quality(Host) switch
    {
        QualityLevel.Auto => QualityLevel.High,
        QualityLevel.High => QualityLevel.Low,
        _ => QualityLevel.Auto,
    });

    public void ToggleColourSafe() => DisplaySettings.SetColourSafe(Host, !DisplaySettings.ColourSafe(Host));

    public void ToggleTutorial() => DisplaySettings.SetTutorial(Host, !DisplaySettings.Tutorial(Host));

    public void ToggleUnlimited() => DisplaySettings.SetUnlimited(Host, !DisplaySettings.Unlimited(Host));

    public void ToggleFullScreen() => Host.App.FullScreen = !Host.App.FullScreen;

    /// <summary>Bound to "Reset upgrades": asks, saying what would come back.</summary>
    public void AskResetUpgrades()
    {
        if (resetConfirm is null)
            return;
        long spent = UpgradeStore.Beside(Host.Preferences, Host.Diagnostics).Spent;
        resetLine?.SetText(spent > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Every upgrade goes back to level 0, and the {spent} points they cost come back to spend again.")
            : "No upgrade is bought yet: there is nothing to take back.");
        resetConfirm.SetActive(true);
    }

    /// <summary>The question's yes: levels back to 0, what they cost back in the balance.</summary>
    public void ResetUpgrades()
    {
        UpgradeStore.Beside(Host.Preferences, Host.Diagnostics).Reset();
        resetConfirm?.SetActive(false);
    }

    public void KeepUpgrades() => resetConfirm?.SetActive(false);
}
