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

    private int shown;

    protected override void OnEnabled() => shown = 0;

    protected override void OnFrame()
    {
        int chapter = MainMenuGM.ChapterSelected;
        if (chapter == shown)
            return;
        shown = chapter;
        if (Scenes.Chapters.ByNumber(chapter) is { } known)
        {
            (title.Text, picture.Sprite, tip.Text) = (known.Name, known.Sprite, known.Tip);
        }
        else
        {
            title.Text = "Chapter " + chapter;
            picture.Sprite = Sprites.Shield;
            tip.Text = "";
        }
    }
}
