using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyshield.Engine;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Benchmarks;

/// <summary>
/// The anchor for what drawing should cost: one game frame's picture, copied out of the engine's
/// render and UI state into plain arrays (untimed, by <see cref="Capture"/>), then drawn again
/// with plain Raylib-cs calls and none of the game's drawing code (<see cref="Draw"/>). Shapes
/// and effects go out as one instanced draw per mesh and blend, their colours, light switch and
/// facade windows in a small per-frame data texture; ribbons in one immediate batch; the sky and
/// the HUD as rectangles and text (an icon as a plain square). It draws the picture the game
/// draws now: when the game changes how it shows something (smoke as sprites, the sky as one
/// quad), this changes with it, or the ratio compares two different pictures.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform int first;
        out vec3 worldPosition;
        out vec3 normal;
        out vec3 unitPosition;
        flat out int row;
        flat out vec4 colour;
        flat out vec4 facade;
        void main()
        {
            row = first + gl_InstanceID;
            colour = texelFetch(texture0, ivec2(0, row), 0);
            facade = texelFetch(texture0, ivec2(1, row), 0);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            // The cofactors turn normals as the inverse transpose does, up to a length normalize() drops.
            mat3 m = mat3(instanceTransform);
            normal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal;
            unitPosition = vertexPosition;
            gl_Position = mvp * world;
        }
        """;

    // Texels of a row: colour; unlit, floors, columns, end columns; lit colour and pane width;
    // dark colour and pane height; then each floor's sixteen window bits, four floors a texel.
    private const string FragmentShader = """
        #version 330
        in vec3 worldPosition;
        in vec3 normal;
        in vec3 unitPosition;
        flat in int row;
        flat in vec4 colour;
        flat in vec4 facade;
        uniform sampler2D texture0;
        uniform vec3 lightDirection;
        uniform vec3 eye;
        uniform vec3 fogColour;
        uniform float fogDensity;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colour.rgb;
            float unlit = facade.x, glow = unlit;
            vec3 reach = abs(unitPosition);
            if (facade.y > 0.0 && reach.y < max(reach.x, reach.z))
            {
                bool end = reach.x > reach.z;
                float columns = end ? facade.w : facade.z;
                vec2 cell = vec2(((end ? unitPosition.z : unitPosition.x) + 0.5) * columns, (unitPosition.y + 0.5) * facade.y);
                vec2 off = abs(fract(cell) - 0.5) * 2.0;
                vec4 litColour = texelFetch(texture0, ivec2(2, row), 0);
                vec4 darkColour = texelFetch(texture0, ivec2(3, row), 0);
                if (columns > 0.0 && off.x < litColour.a && off.y < darkColour.a)
                {
                    int column = clamp(int(cell.x), 0, int(columns) - 1) + (end ? 8 : 0);
                    int floor = clamp(int(cell.y), 0, int(facade.y) - 1);
                    int bits = int(texelFetch(texture0, ivec2(4 + floor / 4, row), 0)[floor % 4]);
                    bool on = ((bits >> column) & 1) != 0;
                    base = on ? litColour.rgb : darkColour.rgb;
                    glow = on ? 1.0 : glow;
                }
            }
            vec3 n = normalize(normal);
            float light = ambient + (1.0 - ambient) * max(dot(n, -lightDirection), 0.0) + 0.12 * (0.5 + 0.5 * n.y);
            float haze = (1.0 - exp(-fogDensity * length(worldPosition - eye))) * (1.0 - unlit) * (1.0 - 0.5 * glow);
            finalColor = vec4(mix(base * mix(light, 1.0, glow), fogColour, clamp(haze, 0.0, 1.0)), colour.a);
        }
        """;

    private const int Stride = 8;
    private const int MaxInstances = 8192;
    private const int Meshes = 5;
    private const int SkyBands = 12;

    /// <summary>
    /// In the order they are drawn: solid shapes; then, without depth writes, see-through shapes,
    /// glowing shapes (added light), smoke, the bodies of fires, and last the light added by flames,
    /// fire cores and flashes.
    /// </summary>
    private enum Group { Opaque, SeeThrough, Glow, Smoke, Fire, Flare }

    private static readonly int Groups = Enum.GetValues<Group>().Length;
    private static readonly SceneLook DefaultLook = new();
    private static readonly Matrix4x4 Centre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    private readonly Mesh[] meshes = new Mesh[Meshes];
    private readonly Shader shader;
    private Material material;
    private readonly Texture2D data;
    private readonly int firstLoc, lightLoc, eyeLoc, fogLoc, fogDensityLoc, ambientLoc;
    private readonly Font font;
    private readonly bool ownsFont;

    // One frame's picture.
    private readonly List<Matrix4x4>[] batchTransforms = new List<Matrix4x4>[Groups * Meshes];
    private readonly List<Vector4>[] batchData = new List<Vector4>[Groups * Meshes];
    private readonly Matrix4x4[] transforms = new Matrix4x4[MaxInstances];
    private readonly Vector4[] rows = new Vector4[MaxInstances * Stride];
    private readonly int[] batchFirst = new int[Groups * Meshes], batchCount = new int[Groups * Meshes];
    private readonly Color[] sky = new Color[SkyBands + 1];
    private readonly int[] skyEdge = new int[SkyBands + 1];
    private readonly List<(Vector3 At, Color Colour)> ribbons = new(), lines = new();
    private readonly List<UiOp> ui = new();
    private readonly List<UiElement> elements = new();
    private byte[] text = new byte[4096];
    private int textUsed, instances;
    private Vector2 screen;
    private bool hasWorld;
    private Matrix4x4 view, projection;
    private Vector3 eye, lightDirection, fogColour;
    private float fogDensity, ambient;

    private enum UiKind { Rounded, Rect, Text }

    private readonly record struct UiOp(UiKind Kind, Rectangle Rect, float Roundness, Color Colour, int Text = 0, float Size = 0f);

    public BareLoop()
    {
        meshes[(int)Shape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 18);
        meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        meshes[(int)Shape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 18);
        meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        firstLoc = Raylib.GetShaderLocation(shader, "first");
        lightLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        eyeLoc = Raylib.GetShaderLocation(shader, "eye");
        fogLoc = Raylib.GetShaderLocation(shader, "fogColour");
        fogDensityLoc = Raylib.GetShaderLocation(shader, "fogDensity");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        data = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, Stride, MaxInstances, PixelFormat.UncompressedR32G32B32A32, 1),
            Width = Stride,
            Height = MaxInstances,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32G32B32A32,
        };
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = data;
        for (int i = 0; i < batchTransforms.Length; i++)
        {
            batchTransforms[i] = new List<Matrix4x4>();
            batchData[i] = new List<Vector4>();
        }
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(dejaVu))
        {
            int[] codepoints = [.. Enumerable.Range(32, 95), 0xB0, 0xD7, 0xE9, 0x2022, 0x2026, 0x2013, 0x2014, 0x2019];
            font = Raylib.LoadFontEx(dejaVu, 72, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ownsFont = true;
        }
        else
        {
            font = Raylib.GetFontDefault();
        }
    }

    /// <summary>Draw calls the last <see cref="Draw"/> sent for the sky and the world: the sky's batch, each instanced batch, the ribbons' batch.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Instances in the last captured picture.</summary>
    public int Instances => instances;

    /// <summary>Copies what the game draws this frame. Called where the game's drawer would draw.</summary>
    public void Capture(GameHost host)
    {
        screen = host.ScreenSize;
        SceneLook look = host.Rendering.Look ?? DefaultLook;
        for (int i = 0; i <= SkyBands; i++)
        {
            skyEdge[i] = (int)(screen.Y * i / SkyBands);
            sky[i] = ToColor(look.SkyAt(skyEdge[i] / screen.Y));
        }
        for (int i = 0; i < batchTransforms.Length; i++)
        {
            batchTransforms[i].Clear();
            batchData[i].Clear();
        }
        ribbons.Clear();
        lines.Clear();
        Camera? camera = host.Rendering.DrawingCamera;
        hasWorld = camera is not null;
        if (camera is not null)
            CaptureWorld(host.Rendering, camera, look);
        CaptureUi(host);
    }

    private void CaptureWorld(RenderWorld world, Camera camera, SceneLook look)
    {
        view = camera.ViewMatrix();
        projection = camera.ProjectionMatrix(screen);
        eye = camera.Transform.Position;
        lightDirection = look.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(look.LightDirection) : -Vector3.UnitY;
        fogColour = new Vector3(look.FogColor.R, look.FogColor.G, look.FogColor.B) / 255f;
        fogDensity = look.FogDensity;
        ambient = look.Ambient;

        for (int i = 0; i < world.Shapes.Count; i++)
        {
            ShapeRenderer s = world.Shapes[i];
            Group group = !s.IsTransparent ? Group.Opaque : s.Unlit ? Group.Glow : Group.SeeThrough;
            Matrix4x4 m = s.Shape is Shape.Cylinder or Shape.Cone ? Centre * s.WorldMatrix : s.WorldMatrix;
            Add(group, s.Shape, m, ToVector(s.Color), s.Unlit, s.Shape == Shape.Box ? s.Windows : null);
        }
        for (int e = 0; e < world.Smoke.Count; e++)
        {
            SmokeEmitter emitter = world.Smoke[e];
            ReadOnlySpan<SmokePuff> puffs = emitter.Puffs;
            for (int i = 0; i < puffs.Length; i++)
            {
                if (!puffs[i].Alive)
                    continue;
                Vector4 c = ToVector(emitter.Color);
                c.W *= puffs[i].Opacity;
                Add(emitter.Glow ? Group.Flare : Group.Smoke, Shape.Sphere, Ball(puffs[i].Position, puffs[i].Radius * 2f), c, emitter.Glow, null);
            }
        }
        for (int i = 0; i < world.Fireballs.Count; i++)
        {
            Fireball f = world.Fireballs[i];
            if (!f.Visible)
                continue;
            Vector3 at = f.Transform.Position;
            float d = f.Radius * 2f;
            Vector4 body = ToVector(f.CurrentColor);
            body.W *= MathF.Sqrt(f.Opacity) * 0.9f;
            Add(Group.Fire, Shape.Sphere, Ball(at, d), body, true, null);
            float core = MathF.Max(0f, 1f - f.Progress * 1.6f);
            Add(Group.Flare, Shape.Sphere, Ball(at, d * 0.55f), new Vector4(1f, 220f / 255f, 140f / 255f, 230f / 255f * core), true, null);
            if (f.FlashOpacity > 0f)
                Add(Group.Flare, Shape.Sphere, Ball(at, f.EndRadius * 2.6f), new Vector4(1f, 240f / 255f, 200f / 255f, 140f / 255f * f.FlashOpacity), true, null);
        }
        for (int t = 0; t < world.Trails.Count; t++)
        {
            Trail trail = world.Trails[t];
            if (trail.Count < 2)
                continue;
            Vector3 prev = trail.Point(0, out float prevAge);
            for (int i = 1; i < trail.Count; i++)
            {
                Vector3 next = trail.Point(i, out float age);
                float a = 1f - prevAge / trail.Lifetime, b = 1f - age / trail.Lifetime;
                Ribbon(prev, next, trail.Width * 0.5f * a, trail.Width * 0.5f * b, Fade(trail.Color, a), Fade(trail.Color, b));
                prev = next;
                prevAge = age;
            }
        }
        for (int i = 0; i < world.Lines.Count; i++)
        {
            LineRenderer line = world.Lines[i];
            if (Vector3.DistanceSquared(line.Start, line.End) <= 1e-8f)
                continue;
            Color c = ToColor(line.Color);
            if (line.Width > 0f)
                Ribbon(line.Start, line.End, line.Width * 0.5f, line.Width * 0.5f, c, c);
            lines.Add((line.Start, c));
            lines.Add((line.End, c));
        }

        // Batches in drawing order, their rows one after another in the data texture.
        instances = 0;
        for (int b = 0; b < batchTransforms.Length; b++)
        {
            int n = Math.Min(batchTransforms[b].Count, MaxInstances - instances);
            batchFirst[b] = instances;
            batchCount[b] = n;
            for (int i = 0; i < n; i++)
                transforms[instances + i] = Matrix4x4.Transpose(batchTransforms[b][i]);
            for (int i = 0; i < n * Stride; i++)
                rows[instances * Stride + i] = batchData[b][i];
            instances += n;
        }
    }

    private static Matrix4x4 Ball(Vector3 at, float diameter) => Matrix4x4.CreateScale(diameter) * Matrix4x4.CreateTranslation(at);

    private void Add(Group group, Shape shape, Matrix4x4 world, Vector4 colour, bool unlit, Facade? windows)
    {
        int b = (int)group * Meshes + (int)shape;
        batchTransforms[b].Add(world);
        List<Vector4> d = batchData[b];
        d.Add(colour);
        if (windows is null)
        {
            d.Add(new Vector4(unlit ? 1f : 0f, 0f, 0f, 0f));
            for (int i = 2; i < Stride; i++)
                d.Add(Vector4.Zero);
            return;
        }
        d.Add(new Vector4(unlit ? 1f : 0f, Math.Clamp(windows.Floors, 0, Facade.MaxFloors),
            Math.Clamp(windows.Columns, 0, Facade.MaxColumns), Math.Clamp(windows.EndColumns, 0, Facade.MaxColumns)));
        d.Add(ToVector(windows.Lit) with { W = windows.PaneWidth });
        d.Add(ToVector(windows.Dark) with { W = windows.PaneHeight });
        Span<float> floors = stackalloc float[Facade.MaxFloors];
        for (int f = 0; f < Facade.MaxFloors; f++)
            floors[f] = (windows.LitBits[f / 2] >> (f % 2 * 16)) & 0xFFFF;
        for (int i = 0; i < 4; i++)
            d.Add(new Vector4(floors[4 * i], floors[4 * i + 1], floors[4 * i + 2], floors[4 * i + 3]));
    }

    // A strip from a to b turned to the eye at each end.
    private void Ribbon(Vector3 a, Vector3 b, float halfA, float halfB, Color ca, Color cb)
    {
        Vector3 along = b - a;
        Vector3 sideA = Vector3.Cross(along, eye - a), sideB = Vector3.Cross(along, eye - b);
        if (along.LengthSquared() <= 1e-8f || sideA.LengthSquared() <= 1e-8f || sideB.LengthSquared() <= 1e-8f)
            return;
        sideA = Vector3.Normalize(sideA) * halfA;
        sideB = Vector3.Normalize(sideB) * halfB;
        ribbons.Add((a - sideA, ca));
        ribbons.Add((a + sideA, ca));
        ribbons.Add((b + sideB, cb));
        ribbons.Add((a - sideA, ca));
        ribbons.Add((b + sideB, cb));
        ribbons.Add((b - sideB, cb));
    }

    private void CaptureUi(GameHost host)
    {
        ui.Clear();
        textUsed = 0;
        float scale = UiLayout.Scale(screen);
        host.Ui.CollectDrawOrder(elements);
        for (int i = 0; i < elements.Count; i++)
        {
            UiElement e = elements[i];
            ScreenRect r = e.ScreenRect(screen);
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (e)
            {
                case UiPanel panel when panel.Background.A > 0:
                    ui.Add(new UiOp(UiKind.Rounded, rect, Roundness(rect, 18f * scale), ToColor(panel.Background)));
                    break;
                case UiButton button when button.Color.A > 0:
                    Rgba c = button.Color;
                    float k = !button.Interactable ? 0.45f : button.IsPressed ? 0.75f : 1f;
                    ui.Add(new UiOp(UiKind.Rounded, rect with { Y = rect.Y + 4f * scale }, Roundness(rect, 14f * scale), new Color(0, 0, 0, 90)));
                    ui.Add(new UiOp(UiKind.Rounded, rect, Roundness(rect, 14f * scale), new Color((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A)));
                    break;
                case UiText label when label.Chars.Length > 0:
                    AddText(label, rect, scale);
                    break;
                case UiSlider slider:
                    ui.Add(new UiOp(UiKind.Rounded, rect, Roundness(rect, rect.Height / 2f), new Color(0, 0, 0, 120)));
                    ui.Add(new UiOp(UiKind.Rounded, rect with { Width = rect.Width * Math.Clamp(slider.Normalized, 0f, 1f) },
                        Roundness(rect, rect.Height / 2f), ToColor(slider.Fill)));
                    break;
                case UiImage image:
                    // An icon is a small picture inside its box.
                    ui.Add(new UiOp(UiKind.Rect, new Rectangle(rect.X + rect.Width * 0.25f, rect.Y + rect.Height * 0.25f, rect.Width * 0.5f, rect.Height * 0.5f),
                        0f, ToColor(image.Tint)));
                    break;
            }
        }
        elements.Clear();
    }

    private void AddText(UiText label, Rectangle r, float scale)
    {
        ReadOnlySpan<char> chars = label.Chars;
        int need = Encoding.UTF8.GetByteCount(chars) + 1;
        if (textUsed + need > text.Length)
            Array.Resize(ref text, Math.Max(text.Length * 2, textUsed + need));
        int at = textUsed;
        textUsed += Encoding.UTF8.GetBytes(chars, text.AsSpan(at)) + 1;
        text[textUsed - 1] = 0;
        float size = MathF.Max(8f, label.FontSize * scale);
        Vector2 measured;
        fixed (byte* p = &text[at])
            measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, size / 40f);
        float x = label.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - measured.X,
            _ => r.X + (r.Width - measured.X) / 2f,
        };
        float y = r.Y + (r.Height - measured.Y) / 2f;
        ui.Add(new UiOp(UiKind.Text, new Rectangle(x + 1.5f * scale, y + 1.5f * scale, 0, 0), 0f, new Color(0, 0, 0, label.Color.A / 2), at, size));
        ui.Add(new UiOp(UiKind.Text, new Rectangle(x, y, 0, 0), 0f, ToColor(label.Color), at, size));
    }

    /// <summary>Draws the captured picture, between the caller's BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(sky[SkyBands]);
        int width = (int)screen.X;
        for (int i = 0; i < SkyBands; i++)
            Raylib.DrawRectangleGradientV(0, skyEdge[i], width, skyEdge[i + 1] - skyEdge[i], sky[i], sky[i + 1]);
        int draws = 1;
        if (hasWorld)
            draws += DrawWorld();
        DrawCalls = draws;
        for (int i = 0; i < ui.Count; i++)
        {
            UiOp op = ui[i];
            switch (op.Kind)
            {
                case UiKind.Rounded:
                    Raylib.DrawRectangleRounded(op.Rect, op.Roundness, 8, op.Colour);
                    break;
                case UiKind.Rect:
                    Raylib.DrawRectangleRec(op.Rect, op.Colour);
                    break;
                case UiKind.Text:
                    fixed (byte* p = &text[op.Text])
                        Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(op.Rect.X, op.Rect.Y), op.Size, op.Size / 40f, op.Colour);
                    break;
            }
        }
    }

    private int DrawWorld()
    {
        int draws = 0;
        Raylib.UpdateTextureRec(data, new Rectangle(0, 0, Stride, Math.Max(1, instances)), new ReadOnlySpan<Vector4>(rows, 0, Math.Max(1, instances) * Stride));
        Raylib.SetShaderValue(shader, lightLoc, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, eyeLoc, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogLoc, fogColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogDensityLoc, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, ambientLoc, ambient, ShaderUniformDataType.Float);
        // The engine's view mirrors its left-handed world into the right-handed eye space, which
        // turns every triangle round: the faces to cull are the front ones.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0);
        fixed (Matrix4x4* all = transforms)
        {
            for (int g = 0; g < Groups; g++)
            {
                var group = (Group)g;
                if (group == Group.SeeThrough)
                    Rlgl.DisableDepthMask();
                bool added = group is Group.Glow or Group.Flare;
                if (added)
                    Raylib.BeginBlendMode(BlendMode.Additive);
                for (int m = 0; m < Meshes; m++)
                {
                    int b = g * Meshes + m;
                    if (batchCount[b] == 0)
                        continue;
                    Raylib.SetShaderValue(shader, firstLoc, batchFirst[b], ShaderUniformDataType.Int);
                    Raylib.DrawMeshInstanced(meshes[m], material, all + batchFirst[b], batchCount[b]);
                    draws++;
                }
                if (added)
                    Raylib.EndBlendMode();
            }
        }
        if (ribbons.Count > 0 || lines.Count > 0)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < ribbons.Count; i++)
            {
                if (i % 6 == 0)
                    Rlgl.CheckRenderBatchLimit(6);
                Vertex(ribbons[i]);
            }
            Rlgl.End();
            Rlgl.Begin(DrawMode.Lines);
            for (int i = 0; i < lines.Count; i++)
            {
                if (i % 2 == 0)
                    Rlgl.CheckRenderBatchLimit(2);
                Vertex(lines[i]);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            draws++;
        }
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        return draws;
    }

    private static void Vertex((Vector3 At, Color Colour) v)
    {
        Rlgl.Color4ub(v.Colour.R, v.Colour.G, v.Colour.B, v.Colour.A);
        Rlgl.Vertex3f(v.At.X, v.At.Y, v.At.Z);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0 ? 0 : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Color Fade(Rgba c, float share) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * share, 0f, 255f));

    private static Vector4 ToVector(Rgba c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            Raylib.UnloadMesh(meshes[i]);
        Rlgl.UnloadTexture(data.Id);
        Raylib.UnloadShader(shader);
        if (ownsFont)
            Raylib.UnloadFont(font);
    }
}
