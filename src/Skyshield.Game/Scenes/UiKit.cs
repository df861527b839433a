using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Game.Scenes;

/// <summary>Shorthands for building the screen-space UI of a scene.</summary>
public static class UiKit
{
    public static readonly Rgba PanelBlue = new(12, 24, 48, 215);
    public static readonly Rgba ButtonBlue = new(36, 104, 196);
    public static readonly Rgba ButtonRed = new(190, 60, 50);
    public static readonly Rgba ButtonGreen = new(46, 150, 80);

    /// <summary>The canvas: a transparent element that fills the window and holds the screens.</summary>
    public static SceneObject Canvas(Engine.Scenes.Scene scene, string name = "Canvas")
    {
        SceneObject canvas = scene.Create(name);
        var panel = canvas.AddComponent<UiPanel>();
        panel.Stretch();
        panel.Background = Rgba.Transparent;
        return canvas;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Rgba? background = null, bool active = true)
    {
        SceneObject panel = parent.CreateChild(name);
        var p = panel.AddComponent<UiPanel>();
        p.Place(Anchors.Center, Vector2.Zero, size);
        p.Background = background ?? PanelBlue;
        panel.SetActive(active);
        return panel;
    }

    /// <summary>A transparent panel over the whole window (the HUD, an overlay's holder).</summary>
    public static SceneObject Layer(SceneObject parent, string name, bool active = true, Rgba? background = null)
    {
        SceneObject layer = parent.CreateChild(name);
        var p = layer.AddComponent<UiPanel>();
        p.Stretch();
        p.Background = background ?? Rgba.Transparent;
        layer.SetActive(active);
        return layer;
    }

    public static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 28f, TextAlign align = TextAlign.Center)
    {
        SceneObject obj = parent.CreateChild(name);
        var label = obj.AddComponent<UiText>();
        label.Place(anchor, offset, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        return label;
    }

    /// <summary>A button named after what it does, with its caption as a child label.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Component? target, string? operation,
        Vector2 anchor, Vector2 offset, Vector2? size = null, Rgba? color = null)
    {
        SceneObject obj = parent.CreateChild(name);
        var button = obj.AddComponent<UiButton>();
        button.Place(anchor, offset, size ?? new Vector2(240f, 64f));
        button.Color = color ?? ButtonBlue;
        // Without an operation the caller binds one of its own kind (one with an argument).
        if (target is not null && operation is not null)
            button.Bind(target, operation);
        var text = Label(obj, name + "Label", caption, Anchors.Center, Vector2.Zero, Vector2.Zero, 30f);
        text.Stretch();
        return button;
    }

    /// <summary>A button that shows an icon instead of a caption.</summary>
    public static UiButton IconButton(SceneObject parent, string name, string sprite, Component target, string operation,
        Vector2 anchor, Vector2 offset, Vector2 size, Rgba? color = null)
    {
        SceneObject obj = parent.CreateChild(name);
        var button = obj.AddComponent<UiButton>();
        button.Place(anchor, offset, size);
        button.Color = color ?? ButtonBlue;
        button.Bind(target, operation);
        var icon = obj.CreateChild(name + "Icon").AddComponent<UiImage>();
        icon.Stretch(size.Y * 0.18f);
        icon.Sprite = sprite;
        icon.RaycastTarget = false;
        return button;
    }

    /// <summary>A picture that touches pass through.</summary>
    public static UiImage Image(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 offset, Vector2 size, Rgba? tint = null)
    {
        var image = parent.CreateChild(name).AddComponent<UiImage>();
        image.Place(anchor, offset, size);
        image.Sprite = sprite;
        image.Tint = tint ?? Rgba.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A bar from 0 to 1.</summary>
    public static UiSlider Bar(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba fill)
    {
        var bar = parent.CreateChild(name).AddComponent<UiSlider>();
        bar.Place(anchor, offset, size);
        bar.Fill = fill;
        return bar;
    }
}
