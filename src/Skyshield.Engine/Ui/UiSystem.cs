using System.Numerics;
using Skyshield.Engine.Input;
using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Ui;

/// <summary>
/// Turns touches into button clicks and slider drags, walks a focus over the controls with the
/// arrow keys and the pad, and answers where UI elements are. Draw order is scene order, depth
/// first; what is drawn last lies on top and is hit first.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost host;
    private readonly List<UiElement> drawOrder = new();
    private readonly List<UiElement> controls = new();
    private readonly List<(int Finger, UiButton Button)> pressed = new();
    private readonly List<(int Finger, UiSlider Slider)> dragged = new();
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private UiButton? hovered;
    // On from the first arrow, Enter or A until the mouse moves or a touch begins: only then is a focus shown.
    private bool keyMode;

    /// <summary>The control the keys and the pad act on, while they are in use.</summary>
    public UiElement? Focused { get; private set; }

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

    /// <summary>After the input sample: presses, releases and hover of buttons, drags of sliders, then the keys' focus.</summary>
    internal void ProcessInput(InputState input)
    {
        ProcessTouches(input);
        ProcessKeys(input);
    }

    private void ProcessTouches(InputState input)
    {
        if (input.TouchCount == 0 && pressed.Count == 0 && dragged.Count == 0 && input.PointerPosition == lastPointer)
            return;
        lastPointer = input.PointerPosition;
        UpdateHover(input.PointerPosition);
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            int drag = DragOf(t.FingerId);
            if (drag >= 0)
            {
                UiSlider slider = dragged[drag].Slider;
                if (slider.IsAlive() && t.Phase != TouchPhase.Canceled)
                    slider.SetByPlayer(slider.ValueAt(t.Position.X, host.ScreenSize));
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    dragged.RemoveAt(drag);
                continue;
            }
            if (t.Phase == TouchPhase.Began)
            {
                UiButton? b = ButtonAt(t.Position);
                if (b is not null)
                {
                    pressed.Add((t.FingerId, b));
                    b.IsPressed = true;
                }
                else if (HitTest(t.Position) is UiSlider { Interactable: true } slider)
                {
                    dragged.Add((t.FingerId, slider));
                    slider.SetByPlayer(slider.ValueAt(t.Position.X, host.ScreenSize));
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

    private void ProcessKeys(InputState input)
    {
        if (input.PointerMoved || AnyTouchBegan(input))
        {
            keyMode = false;
            SetFocus(null);
            return;
        }
        Vector2 step = Direction(input);
        bool confirm = input.IsKeyPressed(Key.Enter) || input.IsPadPressed(PadButton.A);
        keyMode |= step != Vector2.Zero || confirm;
        if (!keyMode)
            return;
        if (Focused is not null && !Reachable(Focused))
            SetFocus(null);
        if (Focused is null)
        {
            // The first key only shows where the focus stands; the next one acts.
            SetFocus(FirstControl());
            return;
        }
        if (step.X != 0f && Focused is UiSlider slider)
            slider.SetByPlayer(slider.Value + step.X * slider.Step);
        else if (step != Vector2.Zero)
            SetFocus(Nearest(Focused, step) ?? Focused);
        else if (confirm && Focused is UiButton button)
            button.Click();
    }

    /// <summary>One step of the arrows or the d-pad, y down; zero when none was pressed.</summary>
    private static Vector2 Direction(InputState input)
    {
        if (input.IsKeyPressed(Key.Up) || input.IsPadPressed(PadButton.Up))
            return -Vector2.UnitY;
        if (input.IsKeyPressed(Key.Down) || input.IsPadPressed(PadButton.Down))
            return Vector2.UnitY;
        if (input.IsKeyPressed(Key.Left) || input.IsPadPressed(PadButton.Left))
            return -Vector2.UnitX;
        if (input.IsKeyPressed(Key.Right) || input.IsPadPressed(PadButton.Right))
            return Vector2.UnitX;
        return Vector2.Zero;
    }

    private static bool AnyTouchBegan(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began)
                return true;
        return false;
    }

    private void SetFocus(UiElement? next)
    {
        if (next == Focused)
            return;
        if (Focused.IsAlive())
            Focused!.IsFocused = false;
        Focused = next;
        if (next is not null)
            next.IsFocused = true;
    }

    /// <summary>A control the keys may land on: up, enabled, and the first thing a tap on its middle would reach.</summary>
    private bool Reachable(UiElement e)
    {
        if (!e.IsAlive() || !e.IsActiveAndEnabled)
            return false;
        Vector2 middle = e.ScreenRect(host.ScreenSize).Center;
        return e switch
        {
            UiButton { Interactable: true, Focusable: true } b => ButtonAt(middle) == b,
            UiSlider { Interactable: true } s => HitTest(middle) == s,
            _ => false,
        };
    }

    /// <summary>Every control on show the keys may land on, into the reused list.</summary>
    private void CollectControls()
    {
        controls.Clear();
        CollectDrawOrder(controls);
        for (int i = controls.Count - 1; i >= 0; i--)
            if (controls[i] is not (UiButton or UiSlider) || !Reachable(controls[i]))
                controls.RemoveAt(i);
    }

    /// <summary>Where the focus starts: a button marked to be first, else the topmost, then leftmost control.</summary>
    private UiElement? FirstControl()
    {
        CollectControls();
        UiElement? best = null;
        ScreenRect bestRect = default;
        for (int i = 0; i < controls.Count; i++)
        {
            UiElement e = controls[i];
            if (e is UiButton { FocusFirst: true })
                return e;
            ScreenRect r = e.ScreenRect(host.ScreenSize);
            if (best is null || r.Y < bestRect.Y - 0.5f || (MathF.Abs(r.Y - bestRect.Y) <= 0.5f && r.X < bestRect.X))
                (best, bestRect) = (e, r);
        }
        return best;
    }

    /// <summary>
    /// The control nearest from <paramref name="from"/> in a direction: its middle must lie that
    /// way, and a step across counts three steps along, so a row or a column is walked before a jump aside.
    /// </summary>
    private UiElement? Nearest(UiElement from, Vector2 direction)
    {
        CollectControls();
        Vector2 start = from.ScreenRect(host.ScreenSize).Center;
        UiElement? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < controls.Count; i++)
        {
            UiElement e = controls[i];
            if (e == from)
                continue;
            Vector2 d = e.ScreenRect(host.ScreenSize).Center - start;
            float along = Vector2.Dot(d, direction);
            if (along < 1f)
                continue;
            float across = (d - along * direction).Length();
            float score = along + 3f * across;
            if (score < bestScore)
                (best, bestScore) = (e, score);
        }
        return best;
    }

    private int DragOf(int finger)
    {
        for (int i = 0; i < dragged.Count; i++)
            if (dragged[i].Finger == finger)
                return i;
        return -1;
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
