using Skyshield.Engine.Objects;

namespace Skyshield.Engine.Rendering;

/// <summary>
/// What the window draws, kept up to date by the drawable components themselves as they are
/// enabled and disabled, so drawing never searches the scene.
/// </summary>
public sealed class RenderWorld
{
    public RenderList<Camera> Cameras { get; } = new();
    public RenderList<ShapeRenderer> Shapes { get; } = new();
    public RenderList<Fireball> Fireballs { get; } = new();
    public RenderList<SmokeEmitter> Smoke { get; } = new();
    public RenderList<Trail> Trails { get; } = new();
    public RenderList<LineRenderer> Lines { get; } = new();
    public RenderList<SceneLook> Looks { get; } = new();

    /// <summary>Every spark, puff and chunk the emitters threw, stepped with the game's time.</summary>
    public ParticleStore Particles { get; } = new();

    /// <summary>Ring buffers of destroyed trails, waiting for the next trails.</summary>
    internal TrailBufferPool TrailBuffers { get; } = new();

    /// <summary>
    /// The enabled camera tagged "MainCamera", or null. Taps and rays go through this one only, so
    /// an opening shot's camera can draw without letting the player aim through it.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].Object.CompareTag(MainCameraTag))
                    return Cameras[i];
            return null;
        }
    }

    /// <summary>The camera the window draws through: the main camera, else any enabled camera.</summary>
    public Camera? DrawingCamera => MainCamera ?? (Cameras.Count > 0 ? Cameras[0] : null);

    public const string MainCameraTag = "MainCamera";

    public SceneLook? Look => Looks.Count > 0 ? Looks[^1] : null;
}
