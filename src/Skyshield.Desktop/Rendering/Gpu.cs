using System.Numerics;
using Raylib_cs;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// The GPU side of drawing: one unit mesh per shape, generated once, and one shader with
/// directional shading and distance haze. Also used by the bare benchmark loop, so both draw
/// with exactly the same calls.
/// </summary>
public sealed unsafe class Gpu : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform float ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // A little light from the sky above too, so shadowed faces are not flat.
            float sky = 0.5 + 0.5 * n.y;
            float light = ambient + (1.0 - ambient) * diffuse + 0.12 * sky;
            vec3 lit = colDiffuse.rgb * mix(light, 1.0, unlit);
            float haze = (1.0 - exp(-fogDensity * length(fragPosition - viewPosition))) * (1.0 - unlit);
            finalColor = vec4(mix(lit, fogColor.rgb, clamp(haze, 0.0, 1.0)), colDiffuse.a);
        }
        """;

    private readonly Mesh[] meshes = new Mesh[5];
    private readonly Shader shader;
    private Material material;
    private readonly int lightLoc, viewLoc, fogColorLoc, fogDensityLoc, ambientLoc, unlitLoc;
    private float lastUnlit = -1f;

    // Cylinders and cones are generated standing on y = 0; shift them to be centred like the rest.
    private static readonly Matrix4x4 Centre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public Gpu()
    {
        meshes[(int)Shape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 18);
        meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        meshes[(int)Shape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 18);
        meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        lightLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        viewLoc = Raylib.GetShaderLocation(shader, "viewPosition");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogDensityLoc = Raylib.GetShaderLocation(shader, "fogDensity");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Color ToColor(Rgba c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    /// <summary>Sets the frame's light, haze and camera for every mesh drawn after it.</summary>
    public void SetLook(Vector3 lightDirection, float ambient, Rgba fog, float fogDensity, Vector3 viewPosition)
    {
        Vector3 light = lightDirection.LengthSquared() > 0 ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(shader, lightLoc, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, viewLoc, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColorLoc, new Vector4(fog.R / 255f, fog.G / 255f, fog.B / 255f, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, fogDensityLoc, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, ambientLoc, ambient, ShaderUniformDataType.Float);
        lastUnlit = -1f;
    }

    /// <summary>
    /// Starts 3D with the engine's own matrices. Our view matrix mirrors the left-handed world
    /// into the right-handed eye space, which turns every triangle's winding round, so the faces
    /// to cull are the "front" ones.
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

    public void Draw(Shape shape, Matrix4x4 world, Color color, bool unlit)
    {
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            Raylib.SetShaderValue(shader, unlitLoc, u, ShaderUniformDataType.Float);
            lastUnlit = u;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (shape is Shape.Cylinder or Shape.Cone)
            world = Centre * world;
        Raylib.DrawMesh(meshes[(int)shape], material, Matrix4x4.Transpose(world));
    }

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            Raylib.UnloadMesh(meshes[i]);
        Raylib.UnloadShader(shader);
    }
}
