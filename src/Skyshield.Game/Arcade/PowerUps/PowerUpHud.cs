using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Arcade.PowerUps;

/// <summary>
/// The HUD's line of power-ups under the timer: for each one under way its icon, its name and a
/// bar that drains as it runs out, one row below another in the order they are listed.
/// </summary>
public sealed class PowerUpHud : Component
{
    /// <summary>The first row's middle, below the timer, in reference pixels from the top.</summary>
    public const float FirstRow = 80f;
    public const float RowGap = 30f;
    /// <summary>In a window taller than it is wide the health bar reaches under the timer: the rows start below it.</summary>
    public const float NarrowFirstRow = 112f;
    public static readonly Vector2 RowSize = new(300f, 28f);

    public PowerUpEffect[] effects = Array.Empty<PowerUpEffect>();
    /// <summary>One row a kind: the holder of its icon, name and bar.</summary>
    public SceneObject[] rows = Array.Empty<SceneObject>();
    public UiSlider[] bars = Array.Empty<UiSlider>();

    protected override void OnFrame()
    {
        int shown = 0;
        for (int k = 0; k < effects.Length; k++)
        {
            bool on = effects[k].Active;
            if (rows[k].ActiveSelf != on)
                rows[k].SetActive(on);
            if (!on)
                continue;
            UiElement row = rows[k].GetComponent<UiElement>()!;
            row.Offset = new Vector2(0f, FirstRow + shown * RowGap);
            row.Narrow = new UiPlacement(Anchors.Top, new Vector2(0f, NarrowFirstRow + shown * RowGap), RowSize);
            bars[k].Value = effects[k].Share;
            shown++;
        }
    }
}
