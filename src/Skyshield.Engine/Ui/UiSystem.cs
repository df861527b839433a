using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Ui;

/// <summary>
/// Turns touches into button clicks and answers where UI elements are. Draw order is scene
/// order, depth first; what is drawn last lies on top and is hit first.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost host;
    private readonly List<UiElement> drawOrder = new();
    private readonly List<(int Finger, UiButton Button)> pressed = new();
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private UiButton? hovered;

    internal UiSystem(GameHost host) => this.host = host;

    /// <summary>Active UI elements, back to front, into a list the caller reuses.</summary>
    public void CollectDrawOrder(List<UiElement> into)
    {
        into.Clear();
        var current = host.Scenes.Current;
        if (current is not null)
            CollectRoots(current.Roots, into);
        CollectRoots(host.Scenes.KeptAlive.Roots, into);
    }

    private static void CollectRoots(IReadOnlyList<SceneObject> roots, List<UiElement> into)
    {
        for (int i = 0; i < roots.Count; i++)
            Collect(roots[i], into);
    }

    private static void Collect(SceneObject obj, List<UiElement> into)
    {
        if (!obj.ActiveInScene)
            return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement e && e.IsActiveAndEnabled)
                into.Add(e);
        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            Collect(kids[i].Object, into);
    }

    /// <summary>The top element under a window point that stops touches, if any.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        CollectDrawOrder(drawOrder);
        Vector2 screen = host.ScreenSize;
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            UiElement e = drawOrder[i];
            if (e.BlocksTouches && e.ScreenRect(screen).Contains(point))
                return e;
        }
        return null;
    }

    /// <summary>The button a touch at this point would press, if nothing lies on top of it.</summary>
    public UiButton? ButtonAt(Vector2 point)
    {
        UiElement? hit = HitTest(point);
        return hit?.Object.GetComponentInParent<UiButton>() is { Interactable: true } b && b.IsActiveAndEnabled ? b : null;
    }

    /// <summary>The active UI element on the object with this name (the first in scene order).</summary>
    public UiElement? FindElement(string objectName)
    {
        CollectDrawOrder(drawOrder);
        for (int i = 0; i < drawOrder.Count; i++)
            if (drawOrder[i].Object.Name == objectName)
                return drawOrder[i];
        return null;
    }

    /// <summary>After the input sample: presses, releases and hover of buttons.</summary>
    internal void ProcessInput(InputState input)
    {
        if (input.TouchCount == 0 && pressed.Count == 0 && input.PointerPosition == lastPointer)
            return;
        lastPointer = input.PointerPosition;
        UpdateHover(input.PointerPosition);
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                UiButton? b = ButtonAt(t.Position);
                if (b is not null)
                {
                    pressed.Add((t.FingerId, b));
                    b.IsPressed = true;
                }
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                int at = PressOf(t.FingerId);
                if (at < 0)
                    continue;
                UiButton b = pressed[at].Button;
                pressed.RemoveAt(at);
                b.IsPressed = PressOf(b) >= 0;
                if (t.Phase == TouchPhase.Ended && b.IsAlive() && ButtonAt(t.Position) == b)
                    b.Click();
            }
        }
    }

    private void UpdateHover(Vector2 pointer)
    {
        UiButton? now = float.IsNaN(pointer.X) ? null : ButtonAt(pointer);
        if (now == hovered)
            return;
        if (hovered.IsAlive())
            hovered!.IsHovered = false;
        hovered = now;
        if (now is not null)
            now.IsHovered = true;
    }

    private int PressOf(int finger)
    {
        for (int i = 0; i < pressed.Count; i++)
            if (pressed[i].Finger == finger)
                return i;
        return -1;
    }

    private int PressOf(UiButton button)
    {
        for (int i = 0; i < pressed.Count; i++)
            if (pressed[i].Button == button)
                return i;
        return -1;
    }
}
