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

        (score.lostScoreText, score.lostRows, score.lostSaveNote) = ResultPart(gm.gameOverDailog, 360f);
        (score.wonScoreText, score.wonRows, score.wonSaveNote) = ResultPart(gm.levelCompleteDailog, 420f);
        score.watch = Replays.WatchReplay.Add(canvas, gm.gameOverDailog, gm.levelCompleteDailog);
        score.watch.AddEntryButtons(gm.gameOverDailog.FindChild("TopTen")!, gm.levelCompleteDailog.FindChild("TopTen")!);
        return score;
    }

    /// <summary>The score line under the panel's title, and the table in a panel of its own at its right, with a line for a result not saved.</summary>
    private static (UiText Score, UiText[] Rows, UiText SaveNote) ResultPart(SceneObject result, float height)
    {
        UiText line = Label(result, "ScoreText", "", Anchors.Top, new Vector2(0f, 112f), new Vector2(480f, 34f), 26f);
        // The panel steps left so that it and the table stand as one pair in the middle.
        const float width = 400f, gap = 16f;
        var panel = result.GetComponent<UiPanel>()!;
        panel.Offset = new Vector2(-(width + gap) / 2f, 0f);
        // Upright, the table stands under the panel instead, the pair again in the middle.
        panel.WhenNarrow(Anchors.Center, new Vector2(0f, -(gap + 420f) / 2f), panel.Size);
        SceneObject board = Panel(result, "TopTen", new Vector2(width, 420f));
        board.GetComponent<UiPanel>()!.Place(Anchors.Center, new Vector2(panel.Size.X / 2f + gap + width / 2f, (420f - height) / 2f), new Vector2(width, 420f))
            .WhenNarrow(Anchors.Center, new Vector2(0f, height / 2f + gap + 210f), new Vector2(width, 420f));
        Label(board, "Title", "Top ten", Anchors.Top, new Vector2(0f, 34f), new Vector2(width - 40f, 40f), 30f);
        var rows = new UiText[HighScores.Kept];
        for (int i = 0; i < rows.Length; i++)
            // A little left of the middle, to leave room for the row's "Watch" at its right.
            rows[i] = Label(board, $"Row{i}", "", Anchors.Top, new Vector2(-RowShift, RowTop + RowStep * i), new Vector2(width - 40f, 30f), 20f);
        UiText note = Label(board, "SaveNote", "", Anchors.Bottom, new Vector2(0f, -12f), new Vector2(width - 40f, 20f), 16f);
        note.Color = new Rgba(250, 170, 90);
        return (line, rows, note);
    }

    public const float RowTop = 78f, RowStep = 32f, RowShift = 30f;

    /// <summary>A small "Best" line on each chapter card of the selection, filled from the table on the menu's first frame.</summary>
    public static void AddBestScores(SceneObject canvas, SceneObject selection)
    {
        var labels = canvas.AddComponent<BestScoreLabels>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject? card = selection.FindChild($"Chapter{i + 1}");
            if (card is null)
                continue;
            UiText best = Label(card, "BestScore", "", Anchors.Bottom, new Vector2(0f, -30f), new Vector2(320f, 26f), 19f);
            best.WhenNarrow(Anchors.Right, new Vector2(-165f, 46f), new Vector2(310f, 26f));
            best.Color = new Rgba(250, 214, 120);
            labels.labels.Add(best);
        }
    }
}
