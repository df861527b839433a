using System.Globalization;
using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;
using Skyshield.Game.Replays;
using Skyshield.Game.Scenes;
using Skyshield.Game.Score;
using static Skyshield.Game.Scenes.UiKit;

namespace Skyshield.Game.Arcade;

/// <summary>
/// The arcade's dialog in the menu: one card a world, pressable once its chapter is unlocked,
/// each with the world's best run (score and wave) and, in a window that keeps runs, a "Watch best"
/// for that run's replay. Filled when the menu comes up.
/// </summary>
public sealed class ArcadeMenu : Component
{
    public List<UiButton> worlds = new();
    public List<UiText> bests = new();
    public List<SceneObject> locks = new();
    /// <summary>Each card's "Watch best".</summary>
    public List<SceneObject> watchBest = new();
    /// <summary>The line under the title, where a replay the window could not play says why.</summary>
    public UiText line = null!;

    // The replay file of each world's best run; null where it kept none.
    private string?[] bestReplays = Array.Empty<string?>();
    private EntryReplayRequest? asked;

    public const string NoRunYet = "No run yet";

    /// <summary>Whether a chapter's world is open to the player: the first always, the others once the one before is cleared.</summary>
    public static bool Unlocked(int chapter, int chaptersCleared) => chapter <= 1 || chaptersCleared >= chapter - 2;

    /// <summary>"Best 12345, wave 14", or <see cref="NoRunYet"/>.</summary>
    public static string BestText(HighScore? best) => best is null
        ? NoRunYet
        : string.Create(CultureInfo.InvariantCulture, $"Best {best.Score}, wave {best.Waves}");

    protected override void OnFirstFrame()
    {
        int cleared = Host.Preferences.GetInt(PreferenceKeys.ChaptersCleared, -1);
        var table = HighScores.ArcadeBeside(Host.Preferences, Host.Diagnostics);
        bestReplays = new string?[worlds.Count];
        for (int i = 0; i < worlds.Count && i < ArcadeWorlds.All.Count; i++)
        {
            ArcadeWorld world = ArcadeWorlds.All[i];
            bool open = Unlocked(world.Chapter.Number, cleared);
            worlds[i].Interactable = open;
            locks[i].SetActive(!open);
            IReadOnlyList<HighScore> runs = table.Table(world.TableKey);
            bests[i].Text = BestText(runs.Count > 0 ? runs[0] : null);
            bestReplays[i] = open && runs.Count > 0 ? table.ReplayOf(runs[0]) : null;
        }
    }

    protected override void OnFrame()
    {
        // Only a window that keeps runs can play one back.
        bool offered = Host.Shared.Get<ReplayOffer>() is not null;
        for (int i = 0; i < watchBest.Count; i++)
        {
            bool watchable = offered && i < bestReplays.Length && bestReplays[i] is not null;
            if (watchBest[i].ActiveSelf != watchable)
                watchBest[i].SetActive(watchable);
        }
        if (asked?.Refusal is string why && line.Text != why)
        {
            line.Text = why;
            line.Color = new Rgba(250, 170, 90);
        }
    }

    /// <summary>A card's "Watch best": the window plays the world's best run after this frame.</summary>
    public void watchBestRun(int world)
    {
        if (world >= 0 && world < bestReplays.Length)
            asked = WatchReplay.Ask(Host, bestReplays[world]) ?? asked;
    }

    /// <summary>The dialog: a card a world, the way back to the chapters.</summary>
    public static SceneObject Build(SceneObject canvas, MainMenuGM gm)
    {
        SceneObject dialog = Panel(canvas, "ArcadeDialog", new Vector2(1160f, 600f), active: false);
        dialog.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, Vector2.Zero, new Vector2(680f, 1200f));
        Label(dialog, "Title", "Arcade: endless waves", Anchors.Top, new Vector2(0f, 46f), new Vector2(800f, 60f), 44f)
            .WhenNarrow(Anchors.Top, new Vector2(0f, 50f), new Vector2(640f, 60f));
        UiText line = Label(dialog, "Line", "What falls stays down; every third wave rebuilds one piece.", Anchors.Top, new Vector2(0f, 92f), new Vector2(900f, 30f), 22f);
        line.Color = new Rgba(200, 210, 230);
        line.WhenNarrow(Anchors.Top, new Vector2(0f, 96f), new Vector2(640f, 30f));
        // On the canvas, which is up from the first frame: the dialog itself is not.
        var menu = canvas.AddComponent<ArcadeMenu>();
        menu.line = line;
        var cardSize = new Vector2(340f, 360f);
        int count = ArcadeWorlds.All.Count;
        for (int i = 0; i < count; i++)
        {
            ArcadeWorld world = ArcadeWorlds.All[i];
            var at = new Vector2((i - (count - 1) / 2f) * 370f, 20f);
            var narrowAt = new Vector2(0f, 30f + (i - (count - 1) / 2f) * 320f);
            UiButton card = Button(dialog, $"ArcadeWorld{i + 1}", "", gm, null, Anchors.Center, at, cardSize, new Rgba(30, 58, 104));
            card.ClickSound = "";
            card.WhenNarrow(Anchors.Center, narrowAt, MainMenuScene.NarrowCard);
            card.Bind(gm, nameof(MainMenuGM.ArcadeSelectButton), i);
            Image(card.Object, "Picture", world.Chapter.Sprite, Anchors.Top, new Vector2(0f, 115f), new Vector2(300f, 190f))
                .WhenNarrow(Anchors.Left, new Vector2(150f, 0f), new Vector2(255f, 170f));
            Label(card.Object, "Name", world.Name, Anchors.Bottom, new Vector2(0f, -92f), new Vector2(320f, 40f), 28f)
                .WhenNarrow(Anchors.Right, new Vector2(-165f, -40f), new Vector2(310f, 40f));
            UiText best = Label(card.Object, "Best", NoRunYet, Anchors.Bottom, new Vector2(0f, -48f), new Vector2(320f, 30f), 21f);
            best.Color = new Rgba(250, 214, 120);
            best.WhenNarrow(Anchors.Right, new Vector2(-165f, 10f), new Vector2(310f, 30f));
            // In the picture's top corner, on the card: it lies on top, so a press on it plays the replay, not the world.
            var watchSize = new Vector2(132f, 34f);
            UiButton watch = Button(card.Object, $"WatchBest{i + 1}", "Watch best", null, null, Anchors.TopRight,
                new Vector2(-14f - watchSize.X / 2f, 14f + watchSize.Y / 2f), watchSize, new Rgba(20, 30, 52, 230));
            watch.Bind(menu, nameof(watchBestRun), i);
            watch.Object.FindChild($"WatchBest{i + 1}Label")!.GetComponent<UiText>()!.FontSize = 20f;
            watch.Object.SetActive(false);
            // Over the card, so a locked world says why it does not start.
            SceneObject lockPanel = Panel(dialog, $"ArcadeLock{i + 1}", cardSize, new Rgba(6, 10, 22, 228));
            lockPanel.GetComponent<UiPanel>()!.Offset = at;
            lockPanel.GetComponent<UiPanel>()!.WhenNarrow(Anchors.Center, narrowAt, MainMenuScene.NarrowCard);
            Image(lockPanel, "LockIcon", Sprites.Lock, Anchors.Center, new Vector2(0f, -60f), new Vector2(100f, 100f), new Rgba(230, 236, 246))
                .WhenNarrow(Anchors.Center, new Vector2(-190f, 0f), new Vector2(100f, 100f));
            UiText lockText = Label(lockPanel, "LockText", $"Clear chapter {world.Chapter.Number - 1} to unlock", Anchors.Center, new Vector2(0f, 24f), new Vector2(320f, 36f), 24f);
            lockText.Color = new Rgba(255, 224, 190);
            lockText.WhenNarrow(Anchors.Center, new Vector2(60f, 0f), new Vector2(380f, 36f));
            lockPanel.SetActive(false);
            menu.worlds.Add(card);
            menu.bests.Add(best);
            menu.locks.Add(lockPanel);
            menu.watchBest.Add(watch.Object);
        }
        UiButton back = Button(dialog, "ArcadeBack", "Back", gm, nameof(MainMenuGM.arcadeBack), Anchors.Bottom, new Vector2(0f, -44f), new Vector2(200f, 56f));
        back.ClickSound = "";
        return dialog;
    }
}
