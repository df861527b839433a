using System.Numerics;
using Skyshield.Engine.Objects;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Rendering;

/// <summary>
/// A straight streak between two points in the world (a ray's path), drawn thin and unlit in
/// its own colour. The points are world positions, not the object's: whoever fires sets them.
/// </summary>
public sealed class LineRenderer : Component
{
    public Vector3 Start;
    public Vector3 End;
    /// <summary>World units across; the window never draws it thinner than a pixel.</summary>
    public float Width = 0.1f;
    public Rgba Color = new(255, 244, 190);

    protected internal override void OnEnabled() => Host.Rendering.Lines.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Lines.Remove(this);
}
