using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyshield.Desktop.Rendering;

/// <summary>How a frame's edges are smoothed on their way to the screen.</summary>
public enum EdgeSmoothing
{
    /// <summary>Drawn straight to the window: the cheapest, with stair-stepped edges.</summary>
    None,

    /// <summary>Drawn into a four-sample buffer that is resolved onto the window.</summary>
    Msaa4x,
}

/// <summary>
/// Where a frame is drawn before it reaches the window. The window itself is opened without
/// multisampling, since that is fixed when it opens; drawing off screen lets the smoothing change
/// from one frame to the next. A smoothing the driver cannot give falls back to none.
/// </summary>
public sealed unsafe class FrameSmoothing : IDisposable
{
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const uint GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6;
    private const uint GlColorBufferBit = 0x4000, GlNearest = 0x2600;
    private const int Samples = 4;

    private readonly Gl gl;
    private uint msaaFramebuffer, msaaColour, msaaDepth;
    private int width, height;
    private bool msaaRefused;
    private EdgeSmoothing drawing = EdgeSmoothing.None;

    public FrameSmoothing()
    {
        gl = Gl.Load();
    }

    /// <summary>What the frame in progress is drawn with, after any fallback.</summary>
    public EdgeSmoothing Drawing => drawing;

    /// <summary>Sends what follows, up to <see cref="End"/>, to the target the smoothing needs.</summary>
    public void Begin(EdgeSmoothing wanted, int screenWidth, int screenHeight)
    {
        if (screenWidth != width || screenHeight != height)
        {
            // A new size makes the buffer anew the next time it is wanted.
            ReleaseMultisampled();
            width = screenWidth;
            height = screenHeight;
        }
        drawing = wanted == EdgeSmoothing.Msaa4x && EnsureMultisampled() ? EdgeSmoothing.Msaa4x : EdgeSmoothing.None;
        // The library's own render-texture bookkeeping (viewport, projection, size) serves our buffer too.
        if (drawing == EdgeSmoothing.Msaa4x)
            Raylib.BeginTextureMode(new RenderTexture2D { Id = msaaFramebuffer, Texture = new Texture2D { Width = width, Height = height } });
    }

    /// <summary>Puts the smoothed frame on the window, where the screenshot and the swap find it.</summary>
    public void End()
    {
        if (drawing == EdgeSmoothing.None)
            return;
        Raylib.EndTextureMode();
        // Resolving the samples is a copy from our buffer to the window's.
        Rlgl.BindFramebuffer(GlReadFramebuffer, msaaFramebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    private bool EnsureMultisampled()
    {
        if (msaaFramebuffer != 0)
            return true;
        if (msaaRefused || !gl.CanMultisample)
            return false;
        msaaFramebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(msaaFramebuffer);
        msaaColour = Renderbuffer(GlRgba8);
        msaaDepth = Renderbuffer(GlDepth24);
        Rlgl.FramebufferAttach(msaaFramebuffer, msaaColour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(msaaFramebuffer, msaaDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(msaaFramebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            ReleaseMultisampled();
            msaaRefused = true;
        }
        return complete;
    }

    private uint Renderbuffer(uint format)
    {
        uint id = 0;
        gl.GenRenderbuffers(1, &id);
        gl.BindRenderbuffer(GlRenderbuffer, id);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, format, width, height);
        gl.BindRenderbuffer(GlRenderbuffer, 0);
        return id;
    }

    private void ReleaseMultisampled()
    {
        if (msaaColour != 0)
        {
            uint id = msaaColour;
            gl.DeleteRenderbuffers(1, &id);
        }
        // Takes the depth buffer with it.
        if (msaaFramebuffer != 0)
            Rlgl.UnloadFramebuffer(msaaFramebuffer);
        msaaFramebuffer = msaaColour = msaaDepth = 0;
    }

    public void Dispose() => ReleaseMultisampled();

    /// <summary>The few OpenGL calls the window library does not pass on, looked up in the driver.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

        public bool CanMultisample => GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null
            && RenderbufferStorageMultisample != null && BlitFramebuffer != null;

        public static Gl Load()
        {
            var gl = new Gl();
            if (!NativeLibrary.TryLoad("libGL.so.1", out nint library)
                || !NativeLibrary.TryGetExport(library, "glXGetProcAddressARB", out nint lookup))
                return gl;
            var find = (delegate* unmanaged<byte*, nint>)lookup;
            fixed (byte* name = "glGenRenderbuffers\0"u8)
                gl.GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)find(name);
            fixed (byte* name = "glDeleteRenderbuffers\0"u8)
                gl.DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)find(name);
            fixed (byte* name = "glBindRenderbuffer\0"u8)
                gl.BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)find(name);
            fixed (byte* name = "glRenderbufferStorageMultisample\0"u8)
                gl.RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)find(name);
            fixed (byte* name = "glBlitFramebuffer\0"u8)
                gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)find(name);
            return gl;
        }
    }
}
