using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.Score;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Replays;

/// <summary>
/// Put in the host's shared items by a window that keeps the run as it plays; a result panel's
/// "Watch replay" asks for it here, and the window takes the wish once the frame is over.
/// </summary>
public sealed class ReplayOffer
{
    public bool Requested { get; set; }

    /// <summary>The run so far as a replay's text, to keep with a result it enters; null once it grew past what a replay may hold.</summary>
    public Func<string?>? KeepRun { get; set; }
}

/// <summary>
/// A top-ten row's "Watch", put in the host's shared items for the window to take once the frame
/// is over; a replay file it cannot play comes back with its one sentence.
/// </summary>
public sealed class EntryReplayRequest(string path)
{
    public string Path { get; } = path;

    public string? Refusal { get; set; }
}

/// <summary>Put in the host's shared items by a window that is showing a replay, so the screen says so.</summary>
public sealed class ReplayShowing
{
    public static readonly ReplayShowing Instance = new();
}

/// <summary>
/// The result panels' "Watch replay": shown only while the run is being kept (in the window), so
/// a headless run's panels are exactly as they were.
/// </summary>
public sealed class WatchReplay : Component
{
    public List<SceneObject> buttons = new();
    public SceneObject mark = null!;
    /// <summary>Each top-ten row's "Watch", on every result panel, by row.</summary>
    public List<SceneObject> entryButtons = new();
    /// <summary>The replay file of each row's entry, null where it has none; set when the result is entered.</summary>
    public string?[] entryReplays = Array.Empty<string?>();
    /// <summary>Where a replay the window could not play says why.</summary>
    public UiText? refusal;

    private EntryReplayRequest? asked;

    protected override void OnFrame()
    {
        bool offered = Host.Shared.Get<ReplayOffer>() is not null;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].ActiveSelf != offered)
                buttons[i].SetActive(offered);
        bool showing = Host.Shared.Get<ReplayShowing>() is not null;
        if (mark.ActiveSelf != showing)
            mark.SetActive(showing);
        for (int i = 0; i < entryButtons.Count; i++)
        {
            int row = i % HighScores.Kept;
            bool watchable = offered && row < entryReplays.Length && entryReplays[row] is not null;
            if (entryButtons[i].ActiveSelf != watchable)
                entryButtons[i].SetActive(watchable);
        }
        if (refusal is not null && asked?.Refusal is string why && refusal.Text != why)
            refusal.Text = why;
    }

    /// <summary>A row's "Watch": the window plays the entry's replay file after this frame.</summary>
    public void watchEntry(int row)
    {
        if (row >= 0 && row < entryReplays.Length)
            asked = Ask(Host, entryReplays[row]) ?? asked;
    }

    /// <summary>Asks the window to play a kept replay after this frame; null when no window keeps runs here, or there is no file.</summary>
    public static EntryReplayRequest? Ask(Engine.GameHost host, string? path)
    {
        if (host.Shared.Get<ReplayOffer>() is null || path is null)
            return null;
        var request = new EntryReplayRequest(path);
        host.Shared.Put(request);
        return request;
    }

    public void watchReplay()
    {
        if (Host.Shared.Get<ReplayOffer>() is { } offer)
            offer.Requested = true;
    }

    /// <summary>A button under each result panel (over it, when the screen stands upright and the table is below).</summary>
    public static WatchReplay Add(SceneObject canvas, params SceneObject[] panels)
    {
        var watch = canvas.AddComponent<WatchReplay>();
        // Under the timer, over every panel: what plays is not the player's hand.
        UiText mark = Label(canvas, "ReplayMark", "Replay  (Esc ends it)", Anchors.Top, new Vector2(0f, 84f), new Vector2(420f, 32f), 24f);
        mark.Color = new Rgba(250, 214, 120);
        mark.Object.SetActive(false);
        watch.mark = mark.Object;
        var size = new Vector2(240f, 56f);
        foreach (SceneObject panel in panels)
        {
            UiButton button = Button(panel, "WatchReplay", "Watch replay", watch, nameof(watchReplay), Anchors.Bottom, new Vector2(0f, 16f + size.Y / 2f), size);
            button.WhenNarrow(Anchors.Top, new Vector2(0f, -16f - size.Y / 2f), size);
            button.Object.SetActive(false);
            watch.buttons.Add(button.Object);
        }
        // Under the timer too, where a replay file that cannot be played says why.
        // As wide as the mark, so it fits an upright window too; a long sentence wraps.
        watch.refusal = Label(canvas, "ReplayRefused", "", Anchors.Top, new Vector2(0f, 140f), new Vector2(420f, 84f), 16f);
        watch.refusal.Color = new Rgba(250, 170, 90);
        watch.refusal.Wrap = true;
        return watch;
    }

    /// <summary>A small "Watch" at the right of each top-ten row, shown where the row's entry kept its replay.</summary>
    public void AddEntryButtons(params SceneObject[] boards)
    {
        var size = new Vector2(64f, 26f);
        foreach (SceneObject board in boards)
            for (int i = 0; i < HighScores.Kept; i++)
            {
                UiButton button = Button(board, $"WatchEntry{i}", "Watch", null, null, Anchors.TopRight,
                    new Vector2(-12f - size.X / 2f, Score.ScoreScreens.RowTop + Score.ScoreScreens.RowStep * i), size);
                button.Bind(this, nameof(watchEntry), i);
                button.Object.FindChild($"WatchEntry{i}Label")!.GetComponent<UiText>()!.FontSize = 16f;
                button.Object.SetActive(false);
                entryButtons.Add(button.Object);
            }
    }
}
