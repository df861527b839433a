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
        out vec3 unitPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            unitPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 unitPosition;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform float ambient;
        uniform float unlit;
        // Windows on a box's upright faces (see Facade): no floors, no windows.
        uniform int facadeFloors;
        uniform ivec2 facadeColumns;
        uniform vec2 facadePane;
        uniform int facadeLit[8];
        uniform vec4 facadeLitColor;
        uniform vec4 facadeDarkColor;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            float glow = unlit;
            // On the unit box the face a fragment lies on is the axis it is furthest out along.
            vec3 reach = abs(unitPosition);
            if (facadeFloors > 0 && reach.y < max(reach.x, reach.z))
            {
                bool end = reach.x > reach.z;
                int columns = end ? facadeColumns.y : facadeColumns.x;
                vec2 cell = vec2(((end ? unitPosition.z : unitPosition.x) + 0.5) * float(columns), (unitPosition.y + 0.5) * float(facadeFloors));
                vec2 offCentre = abs(fract(cell) - 0.5) * 2.0;
                if (columns > 0 && offCentre.x < facadePane.x && offCentre.y < facadePane.y)
                {
                    int column = clamp(int(cell.x), 0, columns - 1) + (end ? 8 : 0);
                    int floor = clamp(int(cell.y), 0, facadeFloors - 1);
                    bool on = ((facadeLit[floor / 2] >> ((floor - floor / 2 * 2) * 16 + column)) & 1) != 0;
                    base = on ? facadeLitColor.rgb : facadeDarkColor.rgb;
                    glow = on ? 1.0 : glow;
                }
            }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // A little light from the sky above too, so shadowed faces are not flat.
            float sky = 0.5 + 0.5 * n.y;
            float light = ambient + (1.0 - ambient) * diffuse + 0.12 * sky;
            vec3 lit = base * mix(light, 1.0, glow);
            // A lit window still dims with distance, though less than the wall it sits in.
            float haze = (1.0 - exp(-fogDensity * length(fragPosition - viewPosition))) * (1.0 - unlit) * (1.0 - 0.5 * glow);
            finalColor = vec4(mix(lit, fogColor.rgb, clamp(haze, 0.0, 1.0)), colDiffuse.a);
        }
        """;

    private readonly Mesh[] meshes = new Mesh[5];
    private readonly Shader shader;
    private Material material;
    private readonly int lightLoc, viewLoc, fogColorLoc, fogDensityLoc, ambientLoc, unlitLoc;
    private readonly int floorsLoc, columnsLoc, paneLoc, litBitsLoc, litColorLoc, darkColorLoc;
    private float lastUnlit = -1f;
    // The facade whose windows the shader holds, so a row of plain shapes clears them only once.
    private Facade? lastFacade;
    private bool windowsCleared;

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
        floorsLoc = Raylib.GetShaderLocation(shader, "facadeFloors");
        columnsLoc = Raylib.GetShaderLocation(shader, "facadeColumns");
        paneLoc = Raylib.GetShaderLocation(shader, "facadePane");
        litBitsLoc = Raylib.GetShaderLocation(shader, "facadeLit");
        litColorLoc = Raylib.GetShaderLocation(shader, "facadeLitColor");
        darkColorLoc = Raylib.GetShaderLocation(shader, "facadeDarkColor");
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
        lastFacade = null;
        windowsCleared = false;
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

    public void Draw(Shape shape, Matrix4x4 world, Color color, bool unlit, Facade? windows = null)
    {
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            Raylib.SetShaderValue(shader, unlitLoc, u, ShaderUniformDataType.Float);
            lastUnlit = u;
        }
        SetWindows(shape == Shape.Box ? windows : null);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (shape is Shape.Cylinder or Shape.Cone)
            world = Centre * world;
        Raylib.DrawMesh(meshes[(int)shape], material, Matrix4x4.Transpose(world));
    }

    private void SetWindows(Facade? windows)
    {
        if (windows is null ? windowsCleared : windows == lastFacade)
            return;
        lastFacade = windows;
        windowsCleared = windows is null;
        if (windows is null)
        {
            Raylib.SetShaderValue(shader, floorsLoc, 0, ShaderUniformDataType.Int);
            return;
        }
        Raylib.SetShaderValue(shader, floorsLoc, Math.Clamp(windows.Floors, 0, Facade.MaxFloors), ShaderUniformDataType.Int);
        var columns = new Vector2Int(Math.Clamp(windows.Columns, 0, Facade.MaxColumns), Math.Clamp(windows.EndColumns, 0, Facade.MaxColumns));
        Raylib.SetShaderValue(shader, columnsLoc, columns, ShaderUniformDataType.IVec2);
        Raylib.SetShaderValue(shader, paneLoc, new Vector2(windows.PaneWidth, windows.PaneHeight), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueV(shader, litBitsLoc, windows.LitBits, ShaderUniformDataType.Int, windows.LitBits.Length);
        Raylib.SetShaderValue(shader, litColorLoc, ToVector(windows.Lit), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, darkColorLoc, ToVector(windows.Dark), ShaderUniformDataType.Vec4);
    }

    private static Vector4 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private readonly record struct Vector2Int(int X, int Y);

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            Raylib.UnloadMesh(meshes[i]);
        Raylib.UnloadShader(shader);
    }
}
