using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Score;

/// <summary>Shows each chapter's best score on its card, read once when the menu comes up.</summary>
public sealed class BestScoreLabels : Component
{
    public List<UiText> labels = new();

    protected override void OnFirstFrame()
    {
        var table = HighScores.Beside(Host.Preferences, Host.Diagnostics);
        for (int i = 0; i < labels.Count; i++)
        {
            int best = table.Best(i + 1);
            labels[i].Text = best > 0 ? BestText(best) : NoScoreYet;
        }
    }

    /// <summary>What a chapter with an empty table shows, on its card and on the result panel.</summary>
    public const string NoScoreYet = "No score yet";

    public static string BestText(int best) => "Best " + best.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
