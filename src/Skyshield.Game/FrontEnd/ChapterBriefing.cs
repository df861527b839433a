using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.FrontEnd;

/// <summary>
/// What the chapter-start overlay shows while the mission is prepared: the chosen chapter's name,
/// its picture and a tip, so the wait reads as a briefing rather than a frozen screen.
/// </summary>
public sealed class ChapterBriefing : Component
{
    public UiText title = null!;
    public UiText tip = null!;
    public UiImage picture = null!;

    public static readonly (string Name, string Sprite, string Tip)[] Chapters =
    {
        ("Chapter 1: The City", Sprites.ChapterCity,
            "Tip: missiles keep moving while your interceptor climbs. Tap a little ahead of them."),
        ("Chapter 2: The Air Base", Sprites.ChapterAirBase,
            "Tip: nearer hangars look larger. Tap on the missile itself; the launcher finds the depth."),
        ("Chapter 3: The Carriers", Sprites.ChapterCarriers,
            "Tip: when the lead carrier falls, the fight moves to the next one. Keep the outer ships covered."),
    };

    private int shown;

    protected override void OnEnabled() => shown = 0;

    protected override void OnFrame()
    {
        int chapter = MainMenuGM.ChapterSelected;
        if (chapter == shown)
            return;
        shown = chapter;
        if (chapter is >= 1 and <= 3)
        {
            (title.Text, picture.Sprite, tip.Text) = Chapters[chapter - 1];
        }
        else
        {
            title.Text = "Chapter " + chapter;
            picture.Sprite = Sprites.Shield;
            tip.Text = "";
        }
    }
}
