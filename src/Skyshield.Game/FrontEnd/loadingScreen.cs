using System.Globalization;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Timing;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.FrontEnd;

/// <summary>Loads a scene in the background behind a bar and a percentage, and lets it in once it is ready.</summary>
public sealed class loadingScreen : Component
{
    public SceneObject loadingScreenobj = null!;
    public UiSlider slider = null!;
    public UiText Percentage = null!;

    private SceneLoad? async;

    /// <summary>The load in progress, if any.</summary>
    public SceneLoad? Load => async;

    public void loadScreenStart(string LVL) => StartRoutine(LoadingScreen(LVL));

    private IEnumerator<Wait> LoadingScreen(string lvl)
    {
        loadingScreenobj.SetActive(true);
        async = Host.Scenes.LoadAsync(lvl);
        // A name the build lacks loads nothing; the overlay stays, as with any stalled load.
        if (async is null)
            yield break;
        async.AllowActivation = false;
        while (!async.IsDone)
        {
            slider.Value = async.Progress;
            // 111, not 100: a load held at 0.9 reads as 100 %.
            Percentage.Text = (slider.Value * 111f).ToString("0", CultureInfo.InvariantCulture) + " % ";
            if (async.Progress == 0.9f)
            {
                slider.Value = 1f;
                async.AllowActivation = true;
            }
            yield return Wait.NextFrame;
        }
    }
}
