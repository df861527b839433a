using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;
using Skyshield.Game.Scenes;

namespace Skyshield.Game.Missiles;

/// <summary>
/// A tutorial guide that points at the missile the game froze on: a ring round the missile that is
/// itself the guide button (so the tap that resumes is a tap on the missile) and an arrow with a
/// short hint beside it, on the outer side and below the HUD's top row, never over the timer.
/// Built where the missile is expected; while it shows, it sits on the missile as it really flew.
/// </summary>
public sealed class TutorialGuide : Component
{
    // The HUD's top row (wave, health bar, timer, pause) ends above this line, the timer above the second.
    public const float HudRowBottom = 88f;
    public const float TimerBottom = 56f;
    public const float TimerHalfWidth = 100f;
    public const float RingSize = 76f;
    public const float SmallestRing = 48f;

    private static readonly Rgba GuideColour = new(255, 214, 90);
    private static readonly Vector2 ArrowSize = new(34f, 24f);
    private static readonly Vector2 HintSize = new(200f, 40f);

    // The tutorial has a missile or two in the air: room enough that the first look never grows it.
    private readonly List<SceneObject> missiles = new(16);

    /// <summary>Makes a guide button into a ring with its hint, first placed at <paramref name="expected"/> (reference pixels).</summary>
    public static void Dress(UiButton button, Vector2 expected)
    {
        button.Color = Rgba.Transparent;
        UiKit.Image(button.Object, "GuideRing", Sprites.Ring, Anchors.Center, Vector2.Zero, Vector2.Zero, GuideColour).Stretch();
        UiKit.Image(button.Object, "GuideArrow", Sprites.ArrowLeft, Anchors.Center, Vector2.Zero, ArrowSize, GuideColour);
        UiText hint = button.Object.FindChild("GuideLabel")!.GetComponent<UiText>()!;
        hint.FontSize = 26f;
        hint.Color = GuideColour;
        button.Object.AddComponent<TutorialGuide>();
        Layout(button.Object, expected);
    }

    // The drawing reads the layout, so it is set in the GUI pass of every frame the guide is up.
    protected override void OnGui()
    {
        Camera? camera = Host.Rendering.MainCamera;
        if (camera is null)
            return;
        Host.FindWithTag(EnemyMissile.EnemyTag, missiles);
        if (missiles.Count == 0)
            return;
        // The newest missile is the one the tutorial just launched and froze on.
        Vector3 seen = camera.WorldToScreen(missiles[^1].Transform.Position, Host.ScreenSize);
        float scale = UiLayout.Scale(Host.ScreenSize);
        Layout(Object, new Vector2(seen.X, seen.Y) / scale, Host.ScreenSize.X / scale);
    }

    /// <summary>
    /// Rings a missile seen at <paramref name="missile"/> (reference pixels from the top left) and sets
    /// the hint beside it, on a screen <paramref name="screenWidth"/> reference pixels wide (narrower upright).
    /// </summary>
    public static void Layout(SceneObject guide, Vector2 missile, float screenWidth = UiLayout.ReferenceWidth)
    {
        // The nose hangs below the body's middle: centre the ring on the whole missile.
        Vector2 centre = missile + new Vector2(0f, 4f);
        float size = RingSize;
        if (MathF.Abs(centre.X - screenWidth / 2f) < TimerHalfWidth + size / 2f)
            size = Math.Clamp(2f * (centre.Y - TimerBottom - 2f), SmallestRing, RingSize); // keep clear of the timer
        guide.GetComponent<UiButton>()!.Place(Anchors.TopLeft, centre, new Vector2(size, size));

        float arrowX = size / 2f + 8f + ArrowSize.X / 2f;
        float reach = arrowX + ArrowSize.X / 2f + 6f + HintSize.X;
        bool right = centre.X >= screenWidth / 2f;
        // The outer side, unless the hint would run off the screen there (a narrow, upright window).
        if (right ? centre.X + reach > screenWidth : centre.X - reach < 0f)
            right = !right;
        float side = right ? 1f : -1f;
        float dy = MathF.Max(centre.Y, HudRowBottom + 22f) - centre.Y;
        UiImage arrow = guide.FindChild("GuideArrow")!.GetComponent<UiImage>()!;
        arrow.Place(Anchors.Center, new Vector2(side * arrowX, dy), ArrowSize);
        arrow.Sprite = right ? Sprites.ArrowLeft : Sprites.ArrowRight;
        UiText hint = guide.FindChild("GuideLabel")!.GetComponent<UiText>()!;
        hint.Place(Anchors.Center, new Vector2(side * (arrowX + ArrowSize.X / 2f + 6f + HintSize.X / 2f), dy), HintSize);
        hint.Align = right ? TextAlign.Left : TextAlign.Right;
    }
}
