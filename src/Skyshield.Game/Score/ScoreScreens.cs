using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Mission;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Score;

/// <summary>The score's part of a mission's screens: the tally under the next-wave banner, the score and a top-ten table on the result panels.</summary>
public static class ScoreScreens
{
    public static MissionScore Build(SceneObject canvas, MissionManager gm)
    {
        var score = canvas.CreateChild("MissionScore").AddComponent<MissionScore>();

        // A strip under the banner, its child, so it comes and goes with it.
        SceneObject tally = Panel(gm.nextwavepanel, "WaveTally", new Vector2(520f, 130f));
        tally.GetComponent<UiPanel>()!.Place(Anchors.Center, new Vector2(0f, 135f), new Vector2(520f, 130f));
        score.tallyLines = new UiText[3];
        for (int i = 0; i < 3; i++)
            score.tallyLines[i] = Label(tally, $"TallyLine{i}", "", Anchors.Top, new Vector2(0f, 24f + 38f * i), new Vector2(500f, 34f), i == 2 ? 28f : 24f);

        (score.lostScoreText, score.lostRows) = ResultPart(gm.gameOverDailog, 360f);
        (score.wonScoreText, score.wonRows) = ResultPart(gm.levelCompleteDailog, 420f);
        return score;
    }

    /// <summary>The score line under the panel's title, and the table in a panel of its own at its right.</summary>
    private static (UiText Score, UiText[] Rows) ResultPart(SceneObject result, float height)
    {
        UiText line = Label(result, "ScoreText", "", Anchors.Top, new Vector2(0f, 112f), new Vector2(480f, 34f), 26f);
        SceneObject board = Panel(result, "TopTen", new Vector2(420f, 420f));
        board.GetComponent<UiPanel>()!.Place(Anchors.Center, new Vector2(260f + 14f + 210f, (420f - height) / 2f), new Vector2(420f, 420f));
        Label(board, "Title", "Top ten", Anchors.Top, new Vector2(0f, 34f), new Vector2(380f, 40f), 30f);
        var rows = new UiText[HighScores.Kept];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Label(board, $"Row{i}", "", Anchors.Top, new Vector2(0f, 78f + 32f * i), new Vector2(380f, 30f), 21f);
        return (line, rows);
    }
}
