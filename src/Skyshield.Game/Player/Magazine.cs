using System.Globalization;
using Skyshield.Engine.Kit;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;
using Skyshield.Game.FrontEnd;

namespace Skyshield.Game.Player;

/// <summary>
/// The launcher's interceptors for one wave. The control object comes up with each new wave,
/// together with the full pool, and that refills the magazine; the HUD shows what is left, so a
/// wasted shot is a shot the player will miss later. A player who chose unlimited interceptors
/// gets the kit's endless slot instead, and the HUD says so.
/// </summary>
public sealed class Magazine : Component
{
    public ProjectileLauncher weapon = null!;
    public UiText label = null!;
    /// <summary>Shots for each wave, from wave 1 on; the last entry serves any wave beyond.</summary>
    public int[] perWave = { 40 };
    /// <summary>The wave whose magazine to load next: the mission's own counter.</summary>
    public Func<int> wave = static () => 1;
    /// <summary>The count's colour at five shots left and at none (the chosen palette's).</summary>
    public Rgba lowColour = new(255, 190, 70);
    public Rgba emptyColour = new(255, 90, 70);

    public const string UnlimitedText = "Interceptors unlimited";

    private int shown = int.MinValue;

    protected override void OnEnabled()
    {
        if (weapon.Current is { } slot)
            slot.Ammo = DisplaySettings.Unlimited(Host) ? -1 : perWave[Math.Clamp(wave() - 1, 0, perWave.Length - 1)];
        shown = int.MinValue;
    }

    protected override void OnFrame()
    {
        int left = weapon.Current?.Ammo ?? 0;
        if (left == shown)
            return;
        shown = left;
        if (left < 0)
        {
            label.SetText(UnlimitedText);
            label.Color = Rgba.White;
            return;
        }
        Span<char> chars = stackalloc char[24];
        "Interceptors ".AsSpan().CopyTo(chars);
        left.TryFormat(chars[13..], out int n, default, CultureInfo.InvariantCulture);
        label.SetText(chars[..(13 + n)]);
        // Running low shows in the colour before the count reaches nothing.
        label.Color = left == 0 ? emptyColour : left <= 5 ? lowColour : Rgba.White;
    }
}
