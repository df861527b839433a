using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skyshield.Desktop.Rendering;

/// <summary>How a frame's edges are smoothed on their way to the screen.</summary>
public enum EdgeSmoothing
{
    /// <summary>Drawn straight to the window: the cheapest, with stair-stepped edges.</summary>
    None,

    /// <summary>Drawn into a texture, then a single pass softens the steps along the edges it finds.</summary>
    EdgeFilter,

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

    private const string EdgeShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 luma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float lNW = dot(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb, luma);
            float lNE = dot(texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb, luma);
            float lSW = dot(texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb, luma);
            float lSE = dot(texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb, luma);
            float lM = dot(m, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Most of the picture is sky and walls: no edge there, nothing more to read.
            if (lMax - lMin < max(0.04, lMax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            // Blur along the edge, never across it: the direction is the luma gradient turned a quarter.
            vec2 dir = vec2((lSW + lSE) - (lNW + lNE), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - dir / 6.0).rgb + texture(texture0, fragTexCoord + dir / 6.0).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lWide = dot(wide, luma);
            // A wide reach that left the local range crossed another edge: keep the short one.
            finalColor = vec4(lWide < lMin || lWide > lMax ? near : wide, 1.0);
        }
        """;

    private readonly Gl gl;
    private Shader edgeShader;
    private int texelLoc;
    private RenderTexture2D edgeTarget;
    private uint msaaFramebuffer, msaaColour, msaaDepth;
    private int width, height;
    private bool msaaRefused, edgeRefused;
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
            // A new size makes the targets anew the next time each is wanted.
            ReleaseTargets();
            width = screenWidth;
            height = screenHeight;
        }
        drawing = wanted switch
        {
            EdgeSmoothing.Msaa4x when EnsureMultisampled() => EdgeSmoothing.Msaa4x,
            EdgeSmoothing.EdgeFilter when EnsureEdgeTarget() => EdgeSmoothing.EdgeFilter,
            _ => EdgeSmoothing.None,
        };
        if (drawing == EdgeSmoothing.Msaa4x)
            Raylib.BeginTextureMode(new RenderTexture2D { Id = msaaFramebuffer, Texture = new Texture2D { Width = width, Height = height } });
        else if (drawing == EdgeSmoothing.EdgeFilter)
            Raylib.BeginTextureMode(edgeTarget);
    }

    /// <summary>Puts the smoothed frame on the window, where the screenshot and the swap find it.</summary>
    public void End()
    {
        if (drawing == EdgeSmoothing.None)
            return;
        Raylib.EndTextureMode();
        if (drawing == EdgeSmoothing.Msaa4x)
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, msaaFramebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            return;
        }
        Raylib.SetShaderValue(edgeShader, texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        // Copied whole: blending would let the cleared window show through where see-through things lowered alpha.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(edgeShader);
        // Render textures lie upside down.
        Raylib.DrawTextureRec(edgeTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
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

    private bool EnsureEdgeTarget()
    {
        if (edgeTarget.Id != 0)
            return true;
        if (edgeRefused)
            return false;
        if (edgeShader.Id == 0)
        {
            edgeShader = Raylib.LoadShaderFromMemory(null!, EdgeShader);
            texelLoc = Raylib.GetShaderLocation(edgeShader, "texel");
            if (texelLoc < 0)
            {
                edgeRefused = true;
                return false;
            }
        }
        edgeTarget = Raylib.LoadRenderTexture(width, height);
        if (edgeTarget.Id == 0)
        {
            edgeRefused = true;
            return false;
        }
        // The filter reads between texels.
        Raylib.SetTextureFilter(edgeTarget.Texture, TextureFilter.Bilinear);
        return true;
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

    private void ReleaseTargets()
    {
        ReleaseMultisampled();
        if (edgeTarget.Id != 0)
            Raylib.UnloadRenderTexture(edgeTarget);
        edgeTarget = default;
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (edgeShader.Id != 0)
            Raylib.UnloadShader(edgeShader);
        edgeShader = default;
    }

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
