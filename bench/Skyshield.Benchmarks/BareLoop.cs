/*
 * Copies one frame out of the game and draws it again with direct Raylib calls, as a yardstick for
 * drawing cost. Capture comes first: CaptureWorld sorts shapes, sprites and ribbons into lists,
 * one per group and mesh, then flattens them into transforms and data rows, while CaptureUi queues
 * the HUD's rectangles and text. Draw uploads the rows, walks the batches in the same order and
 * lays the HUD on top. Both halves share the index group * Meshes + mesh and the row layout the
 * shaders read. Construction, Draw and Dispose need an open Raylib window.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Skyshield.Engine;
using Skyshield.Engine.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Benchmarks;

/// <summary>
/// The anchor for what drawing should cost: one game frame's picture, copied out of the engine's
/// render and UI state into plain arrays (untimed, by <see cref="Capture"/>), then drawn again
/// with plain Raylib-cs calls and none of the game's drawing code (<see cref="Draw"/>). Shapes go
/// out as one instanced draw per mesh and pass, solid ones (debris chunks among them) nearest
/// first; smoke, fire, sparks, shock rings, halos and the screen's flash as camera-facing quads,
/// one instanced draw per blend; their colours, light switch or sprite mode and facade windows in
/// a small per-frame data texture; the sky as one quad behind the solid world, its gradient per
/// pixel; ribbons in one immediate batch; the HUD as rectangles and text (an icon as a plain
/// square). Effects go in at full density, as High draws them. With smoothing asked for, it draws
/// into its own four-sample buffer and copies it onto the window. It draws the picture the game
/// draws now: when the game changes how it shows something, this changes with it, or the ratio
/// compares two different pictures.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    /// <summary>
    /// gl_InstanceID restarts at zero in each draw, so first moves it to the batch's own rows of
    /// the data texture. Light can pass 1: a face turned straight up under a light shining straight
    /// down gets ambient + (1 - ambient) + 0.12 = 1.12, while one turned straight down gets just
    /// ambient.
    /// </summary>
    private const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform int first;
        uniform vec3 lightDirection;
        uniform float ambient;
        out vec3 worldPosition;
        out vec3 unitPosition;
        out float light;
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
            // The cofactors turn normals as the inverse transpose does, up to a length and the determinant's sign.
            mat3 m = mat3(instanceTransform);
            vec3 a = cross(m[1], m[2]), b = cross(m[2], m[0]), c = cross(m[0], m[1]);
            vec3 n = normalize(mat3(a, b, c) * vertexNormal) * sign(dot(m[0], a));
            light = ambient + (1.0 - ambient) * max(dot(n, -lightDirection), 0.0) + 0.12 * (0.5 + 0.5 * n.y);
            unitPosition = vertexPosition;
            gl_Position = mvp * world;
        }
        """;

    // Texels of a row: colour; unlit, floors, columns, end columns; lit colour and pane width;
    // dark colour and pane height; then each floor's sixteen window bits, four floors a texel.
    private const string ShapeFragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 unitPosition;
        in float light;
        flat in int row;
        flat in vec4 colour;
        flat in vec4 facade;
        uniform sampler2D texture0;
        uniform vec3 eye;
        uniform vec3 fogColour;
        uniform float fogDensity;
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
            float haze = (1.0 - exp(-fogDensity * length(worldPosition - eye))) * (1.0 - unlit) * (1.0 - 0.5 * glow);
            finalColor = vec4(mix(base * mix(light, 1.0, glow), fogColour, clamp(haze, 0.0, 1.0)), colour.a);
        }
        """;

    // A sprite's transform spans the quad's x and z along the eye's right and up, a tenth past its radius.
    private const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform int first;
        uniform vec3 eye;
        uniform float fogDensity;
        out vec2 corner;
        flat out vec4 colour;
        flat out float lit;
        flat out float haze;
        void main()
        {
            int row = first + gl_InstanceID;
            colour = texelFetch(texture0, ivec2(0, row), 0);
            lit = texelFetch(texture0, ivec2(1, row), 0).x;
            corner = vertexPosition.xz * 1.1;
            haze = min(lit, 1.0) * (1.0 - exp(-fogDensity * length(instanceTransform[3].xyz - eye)));
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The mode arrives as a float 0, 1, 2 or 3, so the tests sit halfway between. A corner length
    /// of 1 is the sprite's radius. Balls and smoke fade between squared lengths 0.81 and 1.21,
    /// that is from 0.9 to 1.1 of the radius, which is why the quad reaches a tenth further out.
    /// </summary>
    private const string SpriteFragment = """
        #version 330
        in vec2 corner;
        flat in vec4 colour;
        flat in float lit;
        flat in float haze;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform vec3 fogColour;
        out vec4 finalColor;
        void main()
        {
            float d2 = dot(corner, corner);
            vec3 rgb = colour.rgb;
            if (lit > 2.5)
            {
                // A halo: brightest at its centre, gone at its radius.
                float fall = max(0.0, 1.0 - d2);
                finalColor = vec4(rgb, colour.a * fall * fall);
                return;
            }
            if (lit > 1.5)
            {
                // A shock ring: a thin band at the radius, soft on both sides.
                float r = sqrt(d2);
                finalColor = vec4(rgb, colour.a * smoothstep(0.62, 0.92, r) * (1.0 - smoothstep(0.92, 1.04, r)));
                return;
            }
            if (lit > 0.5)
            {
                // Smoke is shaded as the ball it stands for, on the side that faces the eye.
                vec3 n = (cameraRight * corner.x + cameraUp * corner.y - cameraForward * sqrt(max(0.0, 1.0 - d2))) / max(1.0, sqrt(d2));
                float light = ambient + (1.0 - ambient) * max(dot(n, -lightDirection), 0.0) + 0.12 * (0.5 + 0.5 * n.y);
                rgb = mix(rgb * light, fogColour, haze);
            }
            finalColor = vec4(rgb, colour.a * (1.0 - smoothstep(0.81, 1.21, d2)));
        }
        """;

    // Corners given in clip space, at the back of the depth range: the sky fills what the world left.
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out float share;
        void main()
        {
            share = vertexTexCoord.y;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// Share runs from 0 at the top of the screen to 1 at the bottom. The glow grows over the last
    /// glowHeight of it: with 0.2, a share of 0.9 gives (0.9 - 1 + 0.2) / 0.2 = 0.5 of the glow's
    /// alpha. A height of zero skips it and the division.
    /// </summary>
    private const string SkyFragment = """
        #version 330
        in float share;
        uniform vec3 top;
        uniform vec3 horizon;
        uniform vec4 glow;
        uniform float glowHeight;
        out vec4 finalColor;
        void main()
        {
            float s = clamp(share, 0.0, 1.0);
            vec3 sky = mix(top, horizon, s);
            if (glowHeight > 0.0 && s > 1.0 - glowHeight)
                sky = mix(sky, glow.rgb, (s - 1.0 + glowHeight) / glowHeight * glow.a);
            finalColor = vec4(sky, 1.0);
        }
        """;

    /// <summary>
    /// Texels in one instance's row: colour, switches, lit panes, dark panes and four of window
    /// bits. The shaders fetch by these column numbers, so a change here must be made there and in
    /// AddShape and AddSprite too.
    /// </summary>
    private const int Stride = 8;
    /// <summary>
    /// Height of the data texture and length of the flat arrays. CaptureWorld cuts off what goes
    /// beyond it, the last batches first.
    /// </summary>
    private const int MaxInstances = 8192;
    // The five shapes' meshes, then the sprites' quad.
    private const int Meshes = 6, Quad = 5;

    /// <summary>
    /// In the order they are drawn: solid shapes and chunks (then the sky behind them); then,
    /// without depth writes, see-through shapes, glowing shapes (added light), smoke with the
    /// bodies of fires, and last the light added by flames, sparks, cores, flashes, rings, halos
    /// and the screen's tint.
    /// </summary>
    private enum Group { Opaque, SeeThrough, Glow, Smoke, Light }

    /// <summary>
    /// Group values multiply into batch indexes, so they must stay consecutive from zero.
    /// </summary>
    private static readonly int Groups = Enum.GetValues<Group>().Length;
    private static readonly SceneLook DefaultLook = new();
    /// <summary>
    /// Raylib builds cylinders and cones standing on y = 0 and reaching up to 1; this lowers them
    /// to -0.5 to 0.5, centred like the other meshes.
    /// </summary>
    private static readonly Matrix4x4 Centre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    /// <summary>
    /// Indexed by the Shape value for the five shapes, with the sprites' quad in the last place.
    /// </summary>
    private readonly Mesh[] meshes = new Mesh[Meshes];
    private readonly Shader shapeShader, spriteShader, skyShader;
    private Material shapeMaterial, spriteMaterial;
    /// <summary>
    /// Serves as the albedo map of both materials, which is how the shaders receive it as texture0.
    /// </summary>
    private readonly Texture2D data;
    private readonly int shapeFirst, shapeLight, shapeAmbient, shapeEye, shapeFog, shapeFogDensity;
    private readonly int spriteFirst, spriteEye, spriteFogDensity, spriteRight, spriteUp, spriteForward, spriteLight, spriteAmbient, spriteFog;
    private readonly int skyTop, skyHorizon, skyGlow, skyGlowHeight;
    private readonly Font font;
    /// <summary>
    /// Raylib's default font belongs to Raylib, so Dispose unloads the font only when it was loaded
    /// here.
    /// </summary>
    private readonly bool ownsFont;
    private readonly Multisampled multisampled = new();

    // One frame's picture.
    private readonly List<Matrix4x4>[] batchTransforms = new List<Matrix4x4>[Groups * Meshes];
    /// <summary>
    /// Holds Stride vectors for each transform in the same batch, added in the same order: instance
    /// k starts at k * Stride. A transform added without its full row would shift the data of those
    /// after it.
    /// </summary>
    private readonly List<Vector4>[] batchData = new List<Vector4>[Groups * Meshes];
    /// <summary>
    /// One sort key per instance. Only solid batches are sorted by it, but sprites add one as well
    /// to keep the lists in step.
    /// </summary>
    private readonly List<float>[] batchKeys = new List<float>[Groups * Meshes];
    /// <summary>
    /// From here to batchCount are the flattened picture and its sorting scratch space, allocated
    /// once at full size so that flattening allocates nothing per frame.
    /// </summary>
    private readonly Matrix4x4[] transforms = new Matrix4x4[MaxInstances];
    private readonly Vector4[] rows = new Vector4[MaxInstances * Stride];
    private readonly int[] order = new int[MaxInstances];
    private readonly float[] keys = new float[MaxInstances];
    /// <summary>
    /// A batch's start is both its index in transforms and its row in the data texture.
    /// </summary>
    private readonly int[] batchFirst = new int[Groups * Meshes], batchCount = new int[Groups * Meshes];
    /// <summary>
    /// Ribbons hold six vertices for each four-sided piece and lines hold two for each segment;
    /// DrawWorld counts on those multiples.
    /// </summary>
    private readonly List<(Vector3 At, Color Colour)> ribbons = new(), lines = new();
    private readonly List<UiOp> ui = new();
    private readonly List<UiElement> elements = new();
    /// <summary>
    /// The HUD's strings as UTF-8, each ended by a zero, packed end to end. Ops keep offsets rather
    /// than pointers because the array may be replaced as it grows.
    /// </summary>
    private byte[] text = new byte[4096];
    private int textUsed, instances;
    private Vector2 screen;
    private bool hasWorld;
    private Matrix4x4 view, projection;
    private Vector3 eye, right, up, forward, lightDirection, fogColour, top, horizon;
    private Vector4 glow;
    private float fogDensity, ambient, glowHeight;
    private Color clear;

    private enum UiKind { Rounded, Rect, Text }

    /// <summary>
    /// Text is a byte offset into the text buffer. A text op uses only the X and Y of its
    /// rectangle, as its size comes from Size.
    /// </summary>
    private readonly record struct UiOp(UiKind Kind, Rectangle Rect, float Roundness, Color Colour, int Text = 0, float Size = 0f);

    public BareLoop()
    {
        // The meshes are one unit across, with radii of 0.5, so the world matrix alone sets a
        // shape's size. The Shape values are array indexes here and must stay below Quad.
        meshes[(int)Shape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 18);
        meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 18);
        meshes[(int)Shape.Cone] = Raylib.GenMeshCone(0.5f, 1f, 18);
        meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // Two units wide, so its x and z run from -1 to 1 and a sprite's transform can scale them
        // directly by a radius.
        meshes[Quad] = Raylib.GenMeshPlane(2f, 2f, 1, 1);
        // Full floats carry colours and panes without rounding, and hold a floor's sixteen window
        // bits, up to 65,535, exactly. The texture starts without data; DrawWorld fills the rows
        // it needs.
        data = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, Stride, MaxInstances, PixelFormat.UncompressedR32G32B32A32, 1),
            Width = Stride,
            Height = MaxInstances,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32G32B32A32,
        };

        shapeShader = Raylib.LoadShaderFromMemory(ShapeVertex, ShapeFragment);
        // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in this slot,
        // so without this line the instances would not get their transforms.
        shapeShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shapeShader, "instanceTransform");
        shapeFirst = Raylib.GetShaderLocation(shapeShader, "first");
        shapeLight = Raylib.GetShaderLocation(shapeShader, "lightDirection");
        shapeAmbient = Raylib.GetShaderLocation(shapeShader, "ambient");
        shapeEye = Raylib.GetShaderLocation(shapeShader, "eye");
        shapeFog = Raylib.GetShaderLocation(shapeShader, "fogColour");
        shapeFogDensity = Raylib.GetShaderLocation(shapeShader, "fogDensity");
        shapeMaterial = Raylib.LoadMaterialDefault();
        shapeMaterial.Shader = shapeShader;
        // Raylib binds the albedo map to texture0, so the data texture travels with the material
        // and needs no binding of its own in the draw loop.
        shapeMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = data;

        spriteShader = Raylib.LoadShaderFromMemory(SpriteVertex, SpriteFragment);
        spriteShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(spriteShader, "instanceTransform");
        spriteFirst = Raylib.GetShaderLocation(spriteShader, "first");
        spriteEye = Raylib.GetShaderLocation(spriteShader, "eye");
        spriteFogDensity = Raylib.GetShaderLocation(spriteShader, "fogDensity");
        spriteRight = Raylib.GetShaderLocation(spriteShader, "cameraRight");
        spriteUp = Raylib.GetShaderLocation(spriteShader, "cameraUp");
        spriteForward = Raylib.GetShaderLocation(spriteShader, "cameraForward");
        spriteLight = Raylib.GetShaderLocation(spriteShader, "lightDirection");
        spriteAmbient = Raylib.GetShaderLocation(spriteShader, "ambient");
        spriteFog = Raylib.GetShaderLocation(spriteShader, "fogColour");
        spriteMaterial = Raylib.LoadMaterialDefault();
        spriteMaterial.Shader = spriteShader;
        spriteMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = data;

        skyShader = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        skyTop = Raylib.GetShaderLocation(skyShader, "top");
        skyHorizon = Raylib.GetShaderLocation(skyShader, "horizon");
        skyGlow = Raylib.GetShaderLocation(skyShader, "glow");
        skyGlowHeight = Raylib.GetShaderLocation(skyShader, "glowHeight");

        // The lists live as long as this object and are cleared, not remade, at each capture, so
        // their storage is reused.
        for (int i = 0; i < batchTransforms.Length; i++)
        {
            batchTransforms[i] = new List<Matrix4x4>();
            batchData[i] = new List<Vector4>();
            batchKeys[i] = new List<float>();
        }
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(dejaVu))
        {
            // The range gives codes 32 to 126, the printable ASCII characters; the rest are added
            // one by one. A character outside this list has no glyph of its own in the loaded
            // font.
            int[] codepoints = [.. Enumerable.Range(32, 95), 0xB0, 0xD7, 0xE9, 0x2022, 0x2026, 0x2013, 0x2014, 0x2019];
            // Loaded at 72 pixels and filtered bilinearly, so one atlas serves all the HUD's text
            // sizes.
            font = Raylib.LoadFontEx(dejaVu, 72, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ownsFont = true;
        }
        else
        {
            font = Raylib.GetFontDefault();
        }
    }

    /// <summary>Draw calls the last <see cref="Draw"/> sent for the sky and the world: the sky's quad, each instanced batch, each of the ribbons' and lines' batches.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Instances in the last captured picture.</summary>
    public int Instances => instances;

    /// <summary>Whether the last <see cref="Draw"/> went through the four-sample buffer (false when it was not asked for, or the driver refused it).</summary>
    public bool DrewMultisampled { get; private set; }

    /// <summary>Copies what the game draws this frame. Called where the game's drawer would draw.</summary>
    public void Capture(GameHost host)
    {
        // Set first because the projection, the screen flash and the HUD's layout below read it.
        screen = host.ScreenSize;
        SceneLook look = host.Rendering.Look ?? DefaultLook;
        clear = ToColor(look.SkyAt(1f));
        top = ToVector3(look.SkyTop);
        horizon = ToVector3(look.SkyHorizon);
        glow = ToVector(look.HorizonGlow);
        glowHeight = look.HorizonGlowHeight;
        for (int i = 0; i < batchTransforms.Length; i++)
        {
            batchTransforms[i].Clear();
            batchData[i].Clear();
            batchKeys[i].Clear();
        }
        ribbons.Clear();
        lines.Clear();
        Camera? camera = host.Rendering.DrawingCamera;
        // Without a camera the world is left out, and Draw shows the sky and HUD alone.
        hasWorld = camera is not null;
        if (camera is not null)
            CaptureWorld(host.Rendering, camera, look);
        CaptureUi(host);
    }

    /// <summary>
    /// Fills the batches, ribbons and lines, then flattens them for drawing. The camera's position
    /// and axes must be stored before anything is added: AddShape measures from the eye, and
    /// sprites and ribbons are turned towards it.
    /// </summary>
    private void CaptureWorld(RenderWorld world, Camera camera, SceneLook look)
    {
        view = camera.ViewMatrix();
        projection = camera.ProjectionMatrix(screen);
        eye = camera.Transform.Position;
        Quaternion q = camera.Transform.Rotation;
        right = Vector3.Transform(Vector3.UnitX, q);
        up = Vector3.Transform(Vector3.UnitY, q);
        forward = Vector3.Transform(Vector3.UnitZ, q);
        // Normalizing a zero vector would give NaN and spoil all the shading, so a look without a
        // direction is lit from straight above.
        lightDirection = look.LightDirection.LengthSquared() > 0 ? Vector3.Normalize(look.LightDirection) : -Vector3.UnitY;
        fogColour = ToVector3(look.FogColor);
        fogDensity = look.FogDensity;
        ambient = look.Ambient;

        for (int i = 0; i < world.Shapes.Count; i++)
        {
            ShapeRenderer s = world.Shapes[i];
            // As an unsigned number a negative value becomes huge, so one test skips both those
            // and values past the last shape, which would land in another batch.
            if ((uint)s.Shape >= Quad)
                continue;
            // Unlit matters here only for see-through shapes, which then glow. A solid unlit shape
            // stays in Opaque and is told apart by the switch in its data row.
            Group group = !s.IsTransparent ? Group.Opaque : s.Unlit ? Group.Glow : Group.SeeThrough;
            // The shift stands on the left because row vectors apply the left matrix first: the
            // mesh is centred before it is scaled, turned and placed.
            Matrix4x4 m = s.Shape is Shape.Cylinder or Shape.Cone ? Centre * s.WorldMatrix : s.WorldMatrix;
            AddShape(group, s.Shape, m, ToVector(ToColor(s.Color)), s.Unlit, s.Shape == Shape.Box && group == Group.Opaque ? s.Windows : null);
        }
        for (int e = 0; e < world.Smoke.Count; e++)
        {
            SmokeEmitter emitter = world.Smoke[e];
            ReadOnlySpan<SmokePuff> puffs = emitter.Puffs;
            int alive = 0;
            for (int i = 0; i < puffs.Length; i++)
            {
                if (!puffs[i].Alive)
                    continue;
                alive++;
                // A glowing emitter's puffs are added as flat light; others are blended as smoke
                // that takes shading and haze.
                AddSprite(emitter.Glow ? Group.Light : Group.Smoke, puffs[i].Position, puffs[i].Radius, Fade(emitter.Color, puffs[i].Opacity), emitter.Glow ? Flat : Lit);
            }
            // Burning rubble lights the air round it.
            if (emitter.Glow && alive > 0)
                AddLight(emitter.Transform.Position, emitter.StartRadius * 3f, Fade(emitter.Color, 0.3f), Halo);
        }
        // A span over the live particles, read by reference below so each struct is not copied.
        ReadOnlySpan<Particle> particles = world.Particles.Live;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Rgba c = p.Color;
            float size = p.Size;
            switch (p.Kind)
            {
                case ParticleKind.Debris:
                    // A small box tumbling about an axis fixed at its birth.
                    Vector3 axis = Vector3.Normalize(new Vector3(1f, p.Pick * 2f - 1f, 0.5f - p.Pick));
                    // Scaled, then turned, then moved, so the chunk spins about its own centre.
                    // With Pick at 0.5 it is size by size by 0.8 size and turns about the x axis;
                    // other values vary its height and axis.
                    Matrix4x4 m = Matrix4x4.CreateScale(size, size * (0.5f + p.Pick), size * 0.8f)
                        * Matrix4x4.CreateFromAxisAngle(axis, p.Spin * p.Age) * Matrix4x4.CreateTranslation(p.Position);
                    // Alpha is forced to full because the solid pass writes depth: a faded chunk
                    // would hide what lies behind it.
                    AddShape(Group.Opaque, Shape.Box, m, ToVector(new Color(c.R, c.G, c.B, (byte)255)), false, null);
                    break;
                case ParticleKind.Smoke:
                    AddSprite(Group.Smoke, p.Position, size, ToColor(c), Lit);
                    break;
                default:
                    // Other kinds become two lights, a core at the particle's size and a weaker
                    // halo three times as wide.
                    AddLight(p.Position, size, ToColor(c), Flat);
                    AddLight(p.Position, size * 3f, Fade(c, 0.45f), Halo);
                    break;
            }
        }
        for (int i = 0; i < world.Fireballs.Count; i++)
        {
            Fireball f = world.Fireballs[i];
            if (!f.Visible)
                continue;
            Vector3 at = f.Transform.Position;
            // The square root keeps the body dense for longer as it fades: an opacity of 0.25
            // still gives 0.5 * 0.9 = 0.45 of the colour's alpha.
            Color body = Fade(f.CurrentColor, MathF.Sqrt(f.Opacity) * 0.9f);
            if (body.A > 0)
                AddSprite(Group.Smoke, at, f.Radius, body, Flat);
            // The hot centre dies early, reaching zero at a progress of 1 / 1.6 = 0.625. AddLight
            // then drops both core sprites because their alpha is zero.
            float core = MathF.Max(0f, 1f - f.Progress * 1.6f);
            AddLight(at, f.Radius * 0.55f, new Color((byte)255, (byte)220, (byte)140, (byte)(230 * core)), Flat);
            AddLight(at, f.Radius * 0.3f, new Color((byte)255, (byte)250, (byte)235, (byte)(255 * core)), Flat);
            if (f.FlashOpacity > 0f)
                AddLight(at, f.EndRadius * 1.3f, new Color((byte)255, (byte)240, (byte)200, (byte)(140 * f.FlashOpacity)), Flat);
            // The shader's band is brightest at 0.92 of the sprite's radius, so it peaks at 1.25 *
            // 0.92 = 1.15 times RingRadius.
            if (f.RingVisible)
                AddLight(at, f.RingRadius * 1.25f, new Color((byte)255, (byte)236, (byte)200, (byte)(235 * f.RingOpacity)), Ring);
            AddLight(at, f.Radius * 2.2f, new Color((byte)255, (byte)140, (byte)50, (byte)(110 * f.Opacity)), Halo);
        }
        // Halos at each trail's head and along its hottest stretch, and at each line's far end.
        for (int t = 0; t < world.Trails.Count; t++)
        {
            Trail trail = world.Trails[t];
            // Starts at the newest point and steps back three at a time for at most four halos: a
            // trail of 12 points uses 11, 8, 5 and 2.
            for (int i = trail.Count - 1, k = 0; i >= 0 && k < 4; i -= 3, k++)
            {
                Vector3 at = trail.Point(i, out float age);
                // Falls from 1 at age 0 to nothing at 0.4; an age of 0.1 gives 0.75. Points
                // further back are older, so the first cold one ends the walk.
                float heat = 1f - age / 0.4f;
                if (heat <= 0f)
                    break;
                AddLight(at, trail.Width * (k == 0 ? 2.2f : 1.6f), Fade(trail.Color, 0.4f * heat), Halo);
            }
        }
        for (int i = 0; i < world.Lines.Count; i++)
        {
            LineRenderer line = world.Lines[i];
            // The halo never gets smaller than 0.8, so a thin line still shows its tip: a width of
            // 0.1 would otherwise give 0.4.
            AddLight(line.End, MathF.Max(line.Width * 4f, 0.8f), Fade(line.Color, 0.5f), Halo);
        }
        // A burst's flash over the whole screen: one wide added sprite just past the near plane.
        float tint = Fireball.ScreenTint(world.Fireballs, look);
        if (tint > 0f)
        {
            // Twice the near distance and a little more, so the near plane does not clip the
            // sprite even when NearClip is tiny.
            float distance = camera.NearClip * 2f + 0.05f;
            float aspect = screen.Y > 0f ? screen.X / screen.Y : 1.8f;
            // The first radius grows with the distance, for a perspective view; the second follows
            // the height and aspect of an orthographic one. The larger wins, so the sprite's soft
            // edge stays off the screen.
            AddLight(eye + forward * distance, MathF.Max(distance * 4f, camera.OrthographicSize * aspect * 3f),
                new Color((byte)255, (byte)226, (byte)180, (byte)(255 * tint)), Flat);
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
                // The share of life left at each end narrows and fades the piece together: at half
                // the lifetime a point has half the width and half the alpha.
                float a = 1f - prevAge / trail.Lifetime, b = 1f - age / trail.Lifetime;
                Strip(prev, next, trail.Width * 0.5f * a, trail.Width * 0.5f * b, Fade(trail.Color, a), Fade(trail.Color, b));
                prev = next;
                prevAge = age;
            }
        }
        for (int i = 0; i < world.Lines.Count; i++)
        {
            LineRenderer line = world.Lines[i];
            // A line whose ends meet has no direction to build a ribbon from, so it is left out;
            // its halo was already added above.
            if (Vector3.DistanceSquared(line.Start, line.End) <= 1e-8f)
                continue;
            Color c = ToColor(line.Color);
            // A thin line is drawn along the ribbon's middle too, so a line with no width still
            // appears.
            if (line.Width > 0f)
                Ribbon(line.Start, line.End, line.Width * 0.5f, c);
            lines.Add((line.Start, c));
            lines.Add((line.End, c));
        }

        // Batches in drawing order, their rows one after another in the data texture; solid
        // shapes nearest first (counted to their far side), so the depth test spares what is behind.
        instances = 0;
        // This walk has the same index order as the loops in DrawWorld, which rely on the starts
        // and counts set here.
        for (int b = 0; b < batchTransforms.Length; b++)
        {
            // Takes only what still fits: with 8,000 instances placed, a batch of 300 keeps 192
            // and later ones get none.
            int n = Math.Min(batchTransforms[b].Count, MaxInstances - instances);
            batchFirst[b] = instances;
            batchCount[b] = n;
            for (int i = 0; i < n; i++)
                order[i] = i;
            // The first Meshes batches are the Opaque group. The others keep the order of capture.
            if (b < Meshes)
            {
                batchKeys[b].CopyTo(0, keys, 0, n);
                // Sorts the order along with the keys, so the transforms and rows can be picked in
                // sorted order without moving the lists themselves.
                Array.Sort(keys, order, 0, n);
            }
            for (int i = 0; i < n; i++)
            {
                int k = order[i];
                // System.Numerics keeps the translation in the fourth row and Raylib expects it in
                // the fourth column, so each matrix is transposed on the way out.
                transforms[instances + i] = Matrix4x4.Transpose(batchTransforms[b][k]);
                for (int j = 0; j < Stride; j++)
                    rows[(instances + i) * Stride + j] = batchData[b][k * Stride + j];
            }
            instances += n;
        }
    }

    /// <summary>
    /// Adds one transform, one key and exactly Stride vectors to the shape's batch, on the path
    /// with windows as on the one without.
    /// </summary>
    private void AddShape(Group group, Shape shape, Matrix4x4 world, Vector4 colour, bool unlit, Facade? windows)
    {
        // Glow is group 2, so its mesh 1 goes to batch 2 * 6 + 1 = 13.
        int b = (int)group * Meshes + (int)shape;
        batchTransforms[b].Add(world);
        var centre = new Vector3(world.M41, world.M42, world.M43);
        // The matrix's rows are the box's edges, so this is half its diagonal: edges of 3, 4 and
        // 12 give 0.5 * 13 = 6.5. Added to the centre's distance it orders a large floor or wall
        // by its far side, not its middle.
        float reach = 0.5f * MathF.Sqrt(new Vector3(world.M11, world.M12, world.M13).LengthSquared()
            + new Vector3(world.M21, world.M22, world.M23).LengthSquared() + new Vector3(world.M31, world.M32, world.M33).LengthSquared());
        batchKeys[b].Add(Vector3.Distance(centre, eye) + reach);
        List<Vector4> d = batchData[b];
        d.Add(colour);
        if (windows is null)
        {
            // Zero floors tells the fragment shader there are no windows. The row is still padded
            // to full length so the next instance starts in the right place.
            d.Add(new Vector4(unlit ? 1f : 0f, 0f, 0f, 0f));
            for (int i = 2; i < Stride; i++)
                d.Add(Vector4.Zero);
            return;
        }
        // Clamped because the shader turns these counts into bit and texel positions within a
        // fixed row.
        d.Add(new Vector4(unlit ? 1f : 0f, Math.Clamp(windows.Floors, 0, Facade.MaxFloors),
            Math.Clamp(windows.Columns, 0, Facade.MaxColumns), Math.Clamp(windows.EndColumns, 0, Facade.MaxColumns)));
        // The panes' own alpha is not drawn, so its place carries the pane's width here and its
        // height in the next texel, as shares of a window cell.
        d.Add(ToVector(ToColor(windows.Lit)) with { W = windows.PaneWidth });
        d.Add(ToVector(ToColor(windows.Dark)) with { W = windows.PaneHeight });
        Span<float> floors = stackalloc float[Facade.MaxFloors];
        // Each entry of LitBits packs two floors of sixteen bits, the lower floor in the low half.
        // Floor 3 is entry 1 shifted down by 16.
        for (int f = 0; f < Facade.MaxFloors; f++)
            floors[f] = (windows.LitBits[f / 2] >> (f % 2 * 16)) & 0xFFFF;
        // Four floors to a texel, matching the shader's lookup: floor 6 lies in texel 4 + 6 / 4 =
        // 5, third component.
        for (int i = 0; i < 4; i++)
            d.Add(new Vector4(floors[4 * i], floors[4 * i + 1], floors[4 * i + 2], floors[4 * i + 3]));
    }

    // How the sprite shader draws a sprite: a glowing ball, a lit and hazed puff, a thin ring, a halo with no edge.
    private const float Flat = 0f, Lit = 1f, Ring = 2f, Halo = 3f;

    /// <summary>
    /// A light with no alpha adds nothing to the picture, so it is dropped before it takes up an
    /// instance.
    /// </summary>
    private void AddLight(Vector3 at, float radius, Color colour, float mode)
    {
        if (colour.A > 0)
            AddSprite(Group.Light, at, radius, colour, mode);
    }

    // The quad's x and z run along the eye's right and up, out to a tenth past the radius.
    private void AddSprite(Group group, Vector3 at, float radius, Color colour, float mode)
    {
        int b = (int)group * Meshes + Quad;
        float r = radius * 1.1f;
        // The rows are where the quad's x, y and z axes go. The middle one can be zero because the
        // quad is flat and its y is 0.
        batchTransforms[b].Add(new Matrix4x4(
            right.X * r, right.Y * r, right.Z * r, 0f,
            0f, 0f, 0f, 0f,
            up.X * r, up.Y * r, up.Z * r, 0f,
            at.X, at.Y, at.Z, 1f));
        batchKeys[b].Add(0f);
        List<Vector4> d = batchData[b];
        d.Add(ToVector(colour));
        // The mode sits where a shape keeps its unlit switch. Sprites use only the first two
        // texels, and the rest are padding.
        d.Add(new Vector4(mode, 0f, 0f, 0f));
        for (int i = 2; i < Stride; i++)
            d.Add(Vector4.Zero);
    }

    // A trail's piece from a to b, turned to the eye at b, as wide as the trail is at each end.
    private void Strip(Vector3 a, Vector3 b, float halfA, float halfB, Color ca, Color cb)
    {
        Vector3 along = b - a;
        Vector3 side = Vector3.Cross(along, eye - b);
        // The cross product vanishes when the piece points straight at the eye. It would then be
        // seen end on and cannot be normalized, so it is skipped.
        if (along.LengthSquared() <= 1e-8f || side.LengthSquared() <= 1e-8f)
            return;
        side = Vector3.Normalize(side);
        Quad6(a - side * halfA, a + side * halfA, b + side * halfB, b - side * halfB, ca, cb);
    }

    // A line's ribbon from a to b, turned to the eye at each end.
    private void Ribbon(Vector3 a, Vector3 b, float half, Color c)
    {
        Vector3 along = b - a;
        // Each end gets its own sideways direction, as a long line can be seen from quite
        // different angles at its two ends. Both must be usable or the ribbon is dropped.
        Vector3 sideA = Vector3.Cross(along, eye - a), sideB = Vector3.Cross(along, eye - b);
        if (sideA.LengthSquared() <= 1e-8f || sideB.LengthSquared() <= 1e-8f)
            return;
        sideA = Vector3.Normalize(sideA) * half;
        sideB = Vector3.Normalize(sideB) * half;
        Quad6(a - sideA, a + sideA, b + sideB, b - sideB, c, c);
    }

    /// <summary>
    /// Splits the four-sided piece into the triangles a0 a1 b1 and a0 b1 b0, with one colour at
    /// each end so that a trail fades smoothly along it.
    /// </summary>
    private void Quad6(Vector3 a0, Vector3 a1, Vector3 b1, Vector3 b0, Color ca, Color cb)
    {
        ribbons.Add((a0, ca));
        ribbons.Add((a1, ca));
        ribbons.Add((b1, cb));
        ribbons.Add((a0, ca));
        ribbons.Add((b1, cb));
        ribbons.Add((b0, cb));
    }

    /// <summary>
    /// Turns the elements into drawing ops in the order the UI gives them, so later ones cover
    /// earlier ones. Panels and buttons with zero alpha and labels without text match no case and
    /// leave nothing behind.
    /// </summary>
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
                    // Darkens the colour but keeps its alpha: a red of 200 becomes 150 while
                    // pressed. Being disabled takes precedence over being pressed.
                    float k = !button.Interactable ? 0.45f : button.IsPressed ? 0.75f : 1f;
                    // The shadow is queued before the button, 4 scaled units lower, so only its
                    // bottom edge shows.
                    ui.Add(new UiOp(UiKind.Rounded, rect with { Y = rect.Y + 4f * scale }, Roundness(rect, 14f * scale), new Color(0, 0, 0, 90)));
                    ui.Add(new UiOp(UiKind.Rounded, rect, Roundness(rect, 14f * scale), new Color((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A)));
                    break;
                case UiText label when label.Chars.Length > 0:
                    AddText(label, rect, scale);
                    break;
                case UiSlider slider:
                    ui.Add(new UiOp(UiKind.Rounded, rect, Roundness(rect, rect.Height / 2f), new Color(0, 0, 0, 120)));
                    // The filled part lies over the full track. Clamping keeps it inside: 0.25 of
                    // a 200 wide track fills 50.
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
        // Lets go of the elements so this object does not keep them alive between captures.
        elements.Clear();
    }

    private void AddText(UiText label, Rectangle r, float scale)
    {
        ReadOnlySpan<char> chars = label.Chars;
        // One byte more than the text, for the closing zero that Raylib's native text calls look
        // for.
        int need = Encoding.UTF8.GetByteCount(chars) + 1;
        // Grows to at least double, so repeated labels do not each cause a copy. Offsets given out
        // earlier stay valid because Resize keeps the contents.
        if (textUsed + need > text.Length)
            Array.Resize(ref text, Math.Max(text.Length * 2, textUsed + need));
        int at = textUsed;
        textUsed += Encoding.UTF8.GetBytes(chars, text.AsSpan(at)) + 1;
        // Written explicitly because the buffer is reused and may hold letters from an earlier
        // frame here.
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
        // The shadow and the label share one stored string. The shadow goes first, 1.5 scaled
        // units down and right, with half the label's alpha.
        ui.Add(new UiOp(UiKind.Text, new Rectangle(x + 1.5f * scale, y + 1.5f * scale, 0, 0), 0f, new Color(0, 0, 0, label.Color.A / 2), at, size));
        ui.Add(new UiOp(UiKind.Text, new Rectangle(x, y, 0, 0), 0f, ToColor(label.Color), at, size));
    }

    /// <summary>
    /// Draws the captured picture, between the caller's BeginDrawing and EndDrawing; through the
    /// bare loop's own four-sample buffer when <paramref name="smoothed"/>.
    /// </summary>
    public void Draw(bool smoothed)
    {
        // Begin runs only when smoothing is asked for, and before the clear, so that the clear and
        // all that follows go to the same target.
        DrewMultisampled = smoothed && multisampled.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ClearBackground(clear);
        DrawCalls = hasWorld ? DrawWorld() : DrawSky();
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
                    // The array is pinned only for this call, and the offset turned into a pointer
                    // here, since the array may have been replaced during capture.
                    fixed (byte* p = &text[op.Text])
                        Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(op.Rect.X, op.Rect.Y), op.Size, op.Size / 40f, op.Colour);
                    break;
            }
        }
        if (DrewMultisampled)
            multisampled.End();
    }

    /// <summary>
    /// Serves both Draw, when there is no camera, and DrawWorld, after the solid shapes.
    /// </summary>
    private int DrawSky()
    {
        Raylib.SetShaderValue(skyShader, skyTop, top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyHorizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, skyGlow, glow, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(skyShader, skyGlowHeight, glowHeight, ShaderUniformDataType.Float);
        // Raylib gathers vertices and draws them later with whatever state is then set, so
        // anything pending goes out before culling changes.
        Rlgl.DrawRenderBatchActive();
        // The caller may have swapped which faces are culled, so the quad is drawn with culling
        // off.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(skyShader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.End();
        // Leaving the shader mode sends the quad out, so it must come before culling is switched
        // back on.
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    /// <summary>
    /// Draws the captured world and returns the number of draws. It changes culling, depth writes
    /// and matrices on the way and puts them back at the end, because the HUD is drawn straight
    /// after.
    /// </summary>
    private int DrawWorld()
    {
        int draws = 0;
        // Uploads only the rows in use: 300 instances send 8 by 300 texels. At least one row goes,
        // so an empty world does not ask for an update of no height.
        Raylib.UpdateTextureRec(data, new Rectangle(0, 0, Stride, Math.Max(1, instances)), new ReadOnlySpan<Vector4>(rows, 0, Math.Max(1, instances) * Stride));
        Raylib.SetShaderValue(shapeShader, shapeLight, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shapeShader, shapeAmbient, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shapeShader, shapeEye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shapeShader, shapeFog, fogColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shapeShader, shapeFogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(spriteShader, spriteEye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(spriteShader, spriteFogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(spriteShader, spriteRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(spriteShader, spriteUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(spriteShader, spriteForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(spriteShader, spriteLight, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(spriteShader, spriteAmbient, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(spriteShader, spriteFog, fogColour, ShaderUniformDataType.Vec3);
        // The engine's view mirrors its left-handed world into the right-handed eye space, which
        // turns every triangle round: the faces to cull are the front ones.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(0);
        // Pins the transforms for the whole loop, as the native draw calls read straight from the
        // array.
        fixed (Matrix4x4* all = transforms)
        {
            for (int g = 0; g < Groups; g++)
            {
                var group = (Group)g;
                bool sprites = group is Group.Smoke or Group.Light;
                bool added = group is Group.Glow or Group.Light;
                if (added)
                    Raylib.BeginBlendMode(BlendMode.Additive);
                // Sprites already face the eye, so there is no back to hide, and their winding
                // should not decide whether they show.
                if (sprites)
                    Rlgl.DisableBackfaceCulling();
                for (int m = 0; m < Meshes; m++)
                {
                    int b = g * Meshes + m;
                    if (batchCount[b] == 0)
                        continue;
                    Shader shader = sprites ? spriteShader : shapeShader;
                    // Set again for each batch, just before its draw, or its instances would read
                    // another batch's rows.
                    Raylib.SetShaderValue(shader, sprites ? spriteFirst : shapeFirst, batchFirst[b], ShaderUniformDataType.Int);
                    // The pointer starts at the batch's first transform, in step with the row just
                    // set.
                    Raylib.DrawMeshInstanced(meshes[m], sprites ? spriteMaterial : shapeMaterial, all + batchFirst[b], batchCount[b]);
                    draws++;
                }
                if (sprites)
                    Rlgl.EnableBackfaceCulling();
                if (added)
                    Raylib.EndBlendMode();
                if (group == Group.Opaque)
                {
                    // Depth writes stay off from here to the end of the world: see-through things
                    // are still hidden by solid ones but do not hide one another. The sky is drawn
                    // now so it shades only the pixels left open.
                    Rlgl.DisableDepthMask();
                    draws += DrawSky();
                }
            }
        }
        if (ribbons.Count > 0 || lines.Count > 0)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < ribbons.Count; i++)
            {
                // Room is checked once per piece of six vertices, so a full batch is sent between
                // pieces and not in the middle of a triangle.
                if (i % 6 == 0)
                    Rlgl.CheckRenderBatchLimit(6);
                Vertex(ribbons[i]);
            }
            Rlgl.End();
            Rlgl.Begin(DrawMode.Lines);
            for (int i = 0; i < lines.Count; i++)
            {
                // The same check for lines, at each pair, so both ends stay in one batch.
                if (i % 2 == 0)
                    Rlgl.CheckRenderBatchLimit(2);
                Vertex(lines[i]);
            }
            Rlgl.End();
            // Sends the ribbons and lines while culling and depth writes are still off and the
            // game's matrices are in place.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            // Counts one draw for each kind that has vertices; extra sends from a full batch are
            // not counted.
            draws += (ribbons.Count > 0 ? 1 : 0) + (lines.Count > 0 ? 1 : 0);
        }
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        // Back to culling back faces, Raylib's usual setting, which BeginMode3D and EndMode3D do
        // not restore.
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
        // Raylib wants a share of half the shorter side, not a radius: 14 on a side of 56 gives 2
        // * 14 / 56 = 0.5. An empty rectangle gives 0 rather than a division by zero.
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0 ? 0 : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Clamped before the cast because a share above 1 could pass 255, which does not fit a byte:
    /// 200 at a share of 0.5 gives 100, at 2 it gives 255.
    /// </summary>
    private static Color Fade(Rgba c, float share) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * share, 0f, 255f));

    private static Vector4 ToVector(Color c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    private static Vector4 ToVector(Rgba c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    private static Vector3 ToVector3(Rgba c) => new Vector3(c.R, c.G, c.B) / 255f;

    /// <summary>
    /// Must run while the window is still open, since these calls free objects on the graphics
    /// card.
    /// </summary>
    public void Dispose()
    {
        multisampled.Dispose();
        for (int i = 0; i < meshes.Length; i++)
            Raylib.UnloadMesh(meshes[i]);
        Rlgl.UnloadTexture(data.Id);
        Raylib.UnloadShader(shapeShader);
        Raylib.UnloadShader(spriteShader);
        Raylib.UnloadShader(skyShader);
        if (ownsFont)
            Raylib.UnloadFont(font);
    }

    /// <summary>
    /// A four-sample colour and depth buffer the frame is drawn into, then copied onto the window,
    /// which resolves the samples: the few OpenGL calls the window library does not pass on.
    /// </summary>
    private sealed class Multisampled : IDisposable
    {
        private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, Renderbuffer = 0x8D41;
        private readonly delegate* unmanaged<int, uint*, void> genRenderbuffers, deleteRenderbuffers;
        private readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer;
        private readonly delegate* unmanaged<uint, int, uint, int, int, void> storageMultisample;
        private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
        /// <summary>
        /// Zero means not made. Only the colour buffer's id is kept, because the depth buffer is
        /// freed along with the framebuffer.
        /// </summary>
        private uint framebuffer, colour;
        private int width, height;
        /// <summary>
        /// Once set it stays set, so a driver that fails is not asked again each frame and drawing
        /// goes to the window.
        /// </summary>
        private bool refused;

        public Multisampled()
        {
            // The library and the lookup function are the ones used on Linux with GLX. Where
            // either is missing, the pointers stay null and refused keeps Begin from calling them.
            if (!NativeLibrary.TryLoad("libGL.so.1", out nint gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out nint lookup))
            {
                refused = true;
                return;
            }
            var find = (delegate* unmanaged<byte*, nint>)lookup;
            // The lookup takes a C string, hence the zero written at the end of each name.
            fixed (byte* name = "glGenRenderbuffers\0"u8)
                genRenderbuffers = (delegate* unmanaged<int, uint*, void>)find(name);
            fixed (byte* name = "glDeleteRenderbuffers\0"u8)
                deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)find(name);
            fixed (byte* name = "glBindRenderbuffer\0"u8)
                bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)find(name);
            fixed (byte* name = "glRenderbufferStorageMultisample\0"u8)
                storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)find(name);
            fixed (byte* name = "glBlitFramebuffer\0"u8)
                blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)find(name);
            refused = genRenderbuffers == null || deleteRenderbuffers == null || bindRenderbuffer == null || storageMultisample == null || blit == null;
        }

        /// <summary>Sends what follows to the buffer, made anew at a new size; false, drawing to the window, where it cannot be made.</summary>
        public bool Begin(int w, int h)
        {
            // A buffer's size is fixed when it is made, so a resized window needs a new one. The
            // first call also comes through here, with nothing to release.
            if (w != width || h != height)
                Release();
            // Stored before the buffers are made, because Storage reads the size from these
            // fields.
            width = w;
            height = h;
            if (framebuffer == 0 && !refused)
            {
                framebuffer = Rlgl.LoadFramebuffer();
                Rlgl.EnableFramebuffer(framebuffer);
                colour = Storage(0x8058);
                uint depth = Storage(0x81A6);
                Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
                Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
                // Completeness can be judged only after both attachments. A refusal frees what was
                // made, which leaves framebuffer at zero for the test below.
                refused = !Rlgl.FramebufferComplete(framebuffer);
                Rlgl.DisableFramebuffer();
                if (refused)
                    Release();
            }
            if (framebuffer == 0)
                return false;
            // Raylib needs just the id and the size to bind the target and set the viewport, so a
            // render texture without a real texture behind it will do.
            Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = new Texture2D { Width = width, Height = height } });
            return true;
        }

        public void End()
        {
            // Ending the mode first sends out Raylib's pending vertices; copied earlier, the frame
            // would lack its last shapes and text.
            Raylib.EndTextureMode();
            Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            // Source and target have the same size, as OpenGL requires when a multisampled buffer
            // is resolved by a copy.
            blit(0, 0, width, height, 0, 0, width, height, 0x4000, 0x2600);
            Rlgl.BindFramebuffer(Framebuffer, 0);
        }

        /// <summary>
        /// Makes one buffer of the current size with four samples and returns its id. Colour and
        /// depth both come from here because a framebuffer is complete only when their sample
        /// counts agree.
        /// </summary>
        private uint Storage(uint format)
        {
            uint id = 0;
            genRenderbuffers(1, &id);
            bindRenderbuffer(Renderbuffer, id);
            storageMultisample(Renderbuffer, 4, format, width, height);
            bindRenderbuffer(Renderbuffer, 0);
            return id;
        }

        /// <summary>
        /// Frees whatever exists and does nothing when nothing does, so it serves resizing, a
        /// failed set-up and Dispose alike.
        /// </summary>
        private void Release()
        {
            if (colour != 0)
            {
                uint id = colour;
                deleteRenderbuffers(1, &id);
            }
            // The library's unload takes the depth buffer with it.
            if (framebuffer != 0)
                Rlgl.UnloadFramebuffer(framebuffer);
            // Zeroing the ids keeps a second call from freeing them twice and makes the next Begin
            // build a new buffer.
            framebuffer = colour = 0;
        }

        public void Dispose() => Release();
    }
}
