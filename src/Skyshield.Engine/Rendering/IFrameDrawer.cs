namespace Skyshield.Engine.Rendering;

/// <summary>The window's drawing, called once a frame between the update and the GUI pass.</summary>
public interface IFrameDrawer
{
    void Draw(GameHost host);
}
