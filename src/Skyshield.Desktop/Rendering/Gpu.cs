using System.Numerics;
using Raylib_cs;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// The GPU side of drawing: one unit mesh per shape, generated once, the instanced shape and
/// sprite shaders (light, distance haze, lit facade windows), and the sky's shader. The frame's
/// view and look are set once per shader; each mesh's instances then go in one draw.
/// </summary>
public sealed unsafe class Gpu : IDisposable
{
    private readonly Mesh[] meshes = new Mesh[5];
    private readonly Mesh quad;
    private readonly Shader shapes, sprites, sky;
    private readonly int shapeViewProjection, shapeLight, shapeAmbient, shapeEye, shapeFog, shapeFogDensity;
    private readonly int spriteViewProjection, spriteRight, spriteUp, spriteForward, spriteLight, spriteAmbient, spriteEye, spriteFog, spriteFogDensity;
    private readonly int skyTop, skyHorizon, skyGlow, skyGlowHeight;

    public Gpu()
    {
        meshes[(int)Shape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 18);
        meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        meshes[(int)Shape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 18);
        meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // Corners at -1 and 1 in x and z: the sprite shader turns them to face the eye.
        quad = Raylib.GenMeshPlane(2f, 2f, 1, 1);

        shapes = Raylib.LoadShaderFromMemory(Shaders.ShapeVertex, Shaders.ShapeFragment);
        shapeViewProjection = Raylib.GetShaderLocation(shapes, "viewProjection");
        shapeLight = Raylib.GetShaderLocation(shapes, "lightDirection");
        shapeAmbient = Raylib.GetShaderLocation(shapes, "ambient");
        shapeEye = Raylib.GetShaderLocation(shapes, "viewPosition");
        shapeFog = Raylib.GetShaderLocation(shapes, "fogColor");
        shapeFogDensity = Raylib.GetShaderLocation(shapes, "fogDensity");

        sprites = Raylib.LoadShaderFromMemory(Shaders.SpriteVertex, Shaders.SpriteFragment);
        spriteViewProjection = Raylib.GetShaderLocation(sprites, "viewProjection");
        spriteRight = Raylib.GetShaderLocation(sprites, "cameraRight");
        spriteUp = Raylib.GetShaderLocation(sprites, "cameraUp");
        spriteForward = Raylib.GetShaderLocation(sprites, "cameraForward");
        spriteLight = Raylib.GetShaderLocation(sprites, "lightDirection");
        spriteAmbient = Raylib.GetShaderLocation(sprites, "ambient");
        spriteEye = Raylib.GetShaderLocation(sprites, "viewPosition");
        spriteFog = Raylib.GetShaderLocation(sprites, "fogColor");
        spriteFogDensity = Raylib.GetShaderLocation(sprites, "fogDensity");

        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyTop = Raylib.GetShaderLocation(sky, "skyTop");
        skyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        skyGlow = Raylib.GetShaderLocation(sky, "horizonGlow");
        skyGlowHeight = Raylib.GetShaderLocation(sky, "glowHeight");
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Color ToColor(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    /// <summary>
    /// Sets the frame's view, light and haze in both world shaders. <paramref name="right"/>,
    /// <paramref name="up"/> and <paramref name="forward"/> are the camera's axes in the world.
    /// </summary>
    public void SetFrame(SceneLook look, Matrix4x4 view, Matrix4x4 projection, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward)
    {
        Matrix4x4 viewProjection = Matrix4x4.Transpose(view * projection);
        Vector3 light = look.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(look.LightDirection) : -Vector3.UnitY;
        Vector3 fog = ToVector3(look.FogColor);
        float ambient = look.Ambient, density = look.FogDensity;

        Raylib.SetShaderValueMatrix(shapes, shapeViewProjection, viewProjection);
        Set(shapes, shapeLight, light);
        Set(shapes, shapeEye, eye);
        Set(shapes, shapeFog, fog);
        Set(shapes, shapeAmbient, ambient);
        Set(shapes, shapeFogDensity, density);

        Raylib.SetShaderValueMatrix(sprites, spriteViewProjection, viewProjection);
        Set(sprites, spriteRight, right);
        Set(sprites, spriteUp, up);
        Set(sprites, spriteForward, forward);
        Set(sprites, spriteLight, light);
        Set(sprites, spriteAmbient, ambient);
        Set(sprites, spriteEye, eye);
        Set(sprites, spriteFog, fog);
        Set(sprites, spriteFogDensity, density);
    }

    /// <summary>
    /// Starts 3D with the engine's own matrices (for the immediate-mode trails and lines). Our
    /// view matrix mirrors the left-handed world into the right-handed eye space, which turns
    /// every triangle's winding round, so the faces to cull are the "front" ones.
    /// </summary>
    public static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0);
    }

    public static void End3D()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    /// <summary>One shape's mesh with all its gathered instances: one draw call, or none when there are none.</summary>
    internal int DrawShapes(Shape shape, InstanceBuffer<ShapeInstance> instances)
    {
        if (instances.Count == 0)
            return 0;
        Rlgl.EnableShader(shapes.Id);
        instances.Draw(meshes[(int)shape]);
        Rlgl.DisableShader();
        return 1;
    }

    /// <summary>Gathered sprites as camera-facing quads, in one draw call (none when there are none).</summary>
    internal int DrawSprites(InstanceBuffer<SpriteInstance> instances)
    {
        if (instances.Count == 0)
            return 0;
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sprites.Id);
        instances.Draw(quad);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    /// <summary>
    /// The look's sky over the whole screen as one quad through the immediate batch, its colour
    /// worked out per pixel as <see cref="SceneLook.SkyAt"/> gives it. Drawn in 3D after the
    /// opaque world, the depth test leaves it only the pixels the world did not cover. The
    /// caller flushes the batch before and after.
    /// </summary>
    internal void BeginSky(SceneLook look)
    {
        Set(sky, skyTop, ToVector3(look.SkyTop));
        Set(sky, skyHorizon, ToVector3(look.SkyHorizon));
        Rgba glow = look.HorizonGlow;
        var glowColour = new Vector4(glow.R / 255f, glow.G / 255f, glow.B / 255f, glow.A / 255f);
        Raylib.SetShaderValue(sky, skyGlow, &glowColour, ShaderUniformDataType.Vec4);
        Set(sky, skyGlowHeight, look.HorizonGlowHeight);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Clip-space corners; the texture's v carries the share of the screen from the top.
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.End();
    }

    internal static void EndSky()
    {
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 ToVector3(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static void Set(Shader shader, int location, Vector3 value) =>
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);

    private static void Set(Shader shader, int location, float value) =>
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            Raylib.UnloadMesh(meshes[i]);
        Raylib.UnloadMesh(quad);
        Raylib.UnloadShader(shapes);
        Raylib.UnloadShader(sprites);
        Raylib.UnloadShader(sky);
    }
}
