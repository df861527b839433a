using System.Globalization;
using System.Numerics;
using Skyshield.Engine;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Scenes;
using Skyshield.Engine.Ui;
using Skyshield.Game.Missiles;
using Skyshield.Game.Player;

namespace Skyshield.Game.Score;

/// <summary>How one mission ended, as the headless host prints it.</summary>
public sealed record MissionResult(int Chapter, bool Won, int Score, int Waves, int Strikes, int Shots, int Hits)
{
    /// <summary>What the line calls the mission: "chapter 1" unless told, "arcade city" for an arcade run.</summary>
    public string? Label { get; init; }

    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"mission: {Label ?? $"chapter {Chapter}"}, {(Won ? "won" : "lost")}, score {Score}, waves {Waves}, strikes {Strikes}, shots {Shots}, hits {Hits}");
}

/// <summary>
/// The running score of one mission: points, shots, hits and strikes taken, the tally between
/// waves and the result at the end. Interceptors, blast spheres and enemy missiles reach it
/// through <see cref="Of"/>: the score is left with its scene and goes with it.
/// </summary>
public sealed class MissionScore : Component
{
    public int chapter;
    /// <summary>What the tally calls the pieces still standing, as the chapter names them.</summary>
    public string pieces = "blocks";
    /// <summary>Set for an arcade run: what the result line calls it ("arcade city") and its table in the file.</summary>
    public string? label;
    public string? table;
    public int score;
    public int shots;
    public int hits;
    public int strikes;
    /// <summary>The tally's lines on the banner between waves.</summary>
    public UiText[] tallyLines = Array.Empty<UiText>();
    public UiText? lostScoreText;
    public UiText[] lostRows = Array.Empty<UiText>();
    /// <summary>A short line under the table when the result could not go into the file.</summary>
    public UiText? lostSaveNote;
    public UiText? wonScoreText;
    public UiText[] wonRows = Array.Empty<UiText>();
    public UiText? wonSaveNote;
    /// <summary>The result panels' replays: each top-ten row's "Watch" is offered from what is entered here.</summary>
    public Replays.WatchReplay? watch;

    /// <summary>Told of each kill as it is paid: where the missile was, what it paid and its step in the blast's chain.</summary>
    public Action<Vector3, int, int>? killPaid;

    private bool finished;

    // The scene this score was left in, so that it is taken back from that one and no other.
    private Scene? home;

    /// <summary>The score of the mission being played in the host's current scene, if any.</summary>
    public static MissionScore? Of(GameHost host) => host.Scenes.Current?.Shared.Get<MissionScore>();

    /// <summary>Hands the host the last ended mission once; the next call has none until another ends.</summary>
    public static MissionResult? TakeResult(GameHost host) => host.Shared.Take<MissionResult>();

    protected override void OnCreated()
    {
        home = Object.Scene;
        home?.Shared.Put(this);
    }

    protected override void OnDestroyed() => home?.Shared.Remove(this);

    // ---- what the play reports

    public void Shot() => shots++;

    public void Struck() => strikes++;

    /// <summary>
    /// An enemy missile downed by a blast that has now downed <paramref name="nthInBlast"/>.
    /// Returns false for a missile already counted (a sphere and its interceptor can both touch it).
    /// </summary>
    public bool Downed(SceneObject missile, int nthInBlast)
    {
        var flight = missile.GetComponent<EnemyMissile>();
        var worth = missile.GetComponent<ScoreValue>();
        if ((flight is null && worth is null) || flight?.downed == true || worth?.downed == true || missile.IsDestroyed)
            return false;
        if (flight is not null)
            flight.downed = true;
        if (worth is not null)
            worth.downed = true;
        hits++;
        int points = ScoreRules.ForKill(nthInBlast) * (worth?.times ?? 1);
        score += points;
        killPaid?.Invoke(missile.Transform.Position, points, nthInBlast);
        return true;
    }

    // ---- the tally between waves

    /// <summary>Counts the blocks of <paramref name="city"/> still standing, adds their bonus and shows the tally.</summary>
    public int TallyWave(int wave, SceneObject city)
    {
        int standing = StandingBlocks(city.Transform);
        int bonus = ScoreRules.ForStanding(standing);
        score += bonus;
        // The tally comes up mid-play, so its lines are written into the labels, not made as strings.
        if (tallyLines.Length > 0)
            tallyLines[0].SetText($"Wave {wave}: {standing} {pieces} standing, bonus +{bonus}");
        if (tallyLines.Length > 1)
            tallyLines[1].SetText($"Shots {shots}   Hits {hits}   Accuracy {ScoreRules.AccuracyPercent(hits, shots)}%");
        if (tallyLines.Length > 2)
            tallyLines[2].SetText($"Score {score}");
        return standing;
    }

    private static int StandingBlocks(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.Object.IsDestroyed)
                continue;
            if (IsZonePiece(child.Object.Tag))
                n++;
            n += StandingBlocks(child);
        }
        return n;
    }

    private static bool IsZonePiece(string tag)
    {
        for (int k = 0; k < ZoneTags.All.Length; k++)
            if (tag == ZoneTags.All[k])
                return true;
        return false;
    }

    // ---- the end

    /// <summary>Once per mission: enters the result in the chapter's table and shows it on the result panel.</summary>
    public void Finish(bool won, int waves)
    {
        if (finished)
            return;
        finished = true;
        // An arcade run's table is in the arcade's file, so the chapters' file stays as older releases read it.
        var table = this.table is null ? HighScores.Beside(Host.Preferences, Host.Diagnostics) : HighScores.ArcadeBeside(Host.Preferences, Host.Diagnostics);
        string key = this.table ?? HighScores.KeyOf(chapter);
        // A window keeps the run as it plays; a result it enters keeps the replay with it (headless runs have none to give).
        string? replay = score > 0 ? Host.Shared.Get<Replays.ReplayOffer>()?.KeepRun?.Invoke() : null;
        int place = table.Add(key, new HighScore(score, DateOnly.FromDateTime(DateTime.Now), waves), replay);
        UiText? scoreText = won ? wonScoreText : lostScoreText;
        UiText[] rows = won ? wonRows : lostRows;
        UiText? saveNote = won ? wonSaveNote : lostSaveNote;
        saveNote?.SetText(table.HasUnsaved ? HighScores.UnsavedNote : "");
        // An arcade run is measured by the wave it reached as much as by its points; a new best needs no second number.
        if (this.table is null)
            scoreText?.SetText($"Score {score}   Best {table.Best(key)}{(place == 1 ? "   New best!" : "")}");
        else
            scoreText?.SetText(place == 1 ? $"Score {score}   Wave {waves}   New best!" : $"Score {score}   Wave {waves}   Best {table.Best(key)}");
        IReadOnlyList<HighScore> best = table.Table(key);
        for (int i = 0; i < rows.Length; i++)
        {
            if (i < best.Count)
                rows[i].SetText($"{i + 1,2}.  {best[i].Score,7}   {best[i].Date:yyyy-MM-dd}   wave {best[i].Waves}");
            else
                rows[i].Text = i == 0 ? BestScoreLabels.NoScoreYet : "";
            // The player finds this run's line at a glance.
            rows[i].Color = i + 1 == place ? NewEntryColour : Rgba.White;
        }
        if (watch is not null)
        {
            watch.entryReplays = new string?[HighScores.Kept];
            for (int i = 0; i < best.Count && i < HighScores.Kept; i++)
                watch.entryReplays[i] = table.ReplayOf(best[i]);
        }
        Host.Shared.Put(new MissionResult(chapter, won, score, waves, strikes, shots, hits) { Label = label });
        // An arcade or daily run's points go to the upgrade shop.
        if (this.table is not null)
            Arcade.Upgrades.UpgradeStore.Beside(Host.Preferences, Host.Diagnostics).Bank(score);
    }

    public static readonly Rgba NewEntryColour = new(250, 214, 120);
}
