using System.Numerics;
using Skyshield.Engine.Audio;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Player;

/// <summary>
/// A tap the launcher refused (still reloading, or the magazine spent) is answered where it was
/// made: a small cross that fades within <see cref="Life"/>, and a quiet dry click. Taps the game
/// ignores on purpose (the tutorial holding still, a panel up) never reach the launcher's count
/// and stay silent.
/// </summary>
public sealed class RefusedTapMark : Component
{
    public const float Life = 0.4f;
    public const float MarkSize = 34f;
    public const float Volume = 0.5f;

    public TouchLauncher? launcher;
    public UiImage? mark;
    public Rgba colour = new(255, 90, 70);

    private int seen;
    private float age = Life;

    protected override void OnFirstFrame()
    {
        seen = launcher?.Refusals ?? 0;
        if (mark.IsAlive())
            mark!.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!launcher.IsAlive() || !mark.IsAlive())
            return;
        UiImage cross = mark!;
        if (launcher!.Refusals != seen)
        {
            seen = launcher.Refusals;
            age = 0f;
            cross.Place(Anchors.TopLeft, launcher.RefusedAt / UiLayout.Scale(Host.ScreenSize), new Vector2(MarkSize, MarkSize));
            Host.Audio.PlayOneShot(Clips.DryClick, Volume);
        }
        else if (age < Life)
        {
            age += Time.UnscaledDeltaTime;
        }
        bool shows = age < Life;
        cross.Enabled = shows;
        if (shows)
            cross.Tint = colour with { A = (byte)(colour.A * (1f - age / Life)) };
    }
}
