using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Replays;

/// <summary>
/// Put in the host's shared items by a window that keeps the run as it plays; a result panel's
/// "Watch replay" asks for it here, and the window takes the wish once the frame is over.
/// </summary>
public sealed class ReplayOffer
{
    public bool Requested { get; set; }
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

    protected override void OnFrame()
    {
        bool offered = Host.Shared.Get<ReplayOffer>() is not null;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].ActiveSelf != offered)
                buttons[i].SetActive(offered);
        bool showing = Host.Shared.Get<ReplayShowing>() is not null;
        if (mark.ActiveSelf != showing)
            mark.SetActive(showing);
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
        return watch;
    }
}
