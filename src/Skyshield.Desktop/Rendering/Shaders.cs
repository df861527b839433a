/*
 * Holds GLSL sources as three vertex and fragment pairs: shapes, sprites and the sky. In the shape
 * and sprite pairs the vertex stage places one instance with its attributes and the frame's
 * uniforms, then passes flat values that the fragment stage unpacks or branches on. Each output
 * must match its partner's input in name and type, and the layout locations must agree with the
 * buffers that feed them. SceneRenderer draws opaque shapes first, then the sky, then see-through
 * shapes and sprites, and the sky's depth relies on that order.
 */
namespace Skyshield.Desktop.Rendering;

/// <summary>
/// The window's shaders. Shapes and sprites are drawn instanced: everything that differs from
/// one shape to the next comes in per instance (see <see cref="ShapeInstance"/> and
/// <see cref="SpriteInstance"/>), so each mesh takes one draw a pass. The software renderer
/// pays for every pixel, so light is worked out per vertex and the pixel does only what a
/// vertex cannot: haze over distance, a facade's panes, a sprite's round edge.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The fourth component of each model row is the translation, picked up because p.w is 1. The
    /// sign of the determinant turns normals back outward when a matrix mirrors the mesh. Adding
    /// 0.5 before truncating rounds, so a count arriving as 5.9999 still packs as 6. Floors 12,
    /// columns 6 and 4, unlit 1 pack as 12 | 6 &lt;&lt; 8 | 4 &lt;&lt; 16 | 1 &lt;&lt; 24. Packed
    /// values must stay flat, since interpolating them would mix their bits. fragLight is not
    /// clamped: an upward face under a light shining straight down gets 1.12.
    /// </summary>
    public const string ShapeVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        // Unit mesh to world, as the rows of a 3x4 matrix.
        layout(location = 8) in vec4 modelX;
        layout(location = 9) in vec4 modelY;
        layout(location = 10) in vec4 modelZ;
        layout(location = 11) in vec4 instanceColor;
        // Floors, front columns, end columns, unlit.
        layout(location = 12) in vec4 instanceFacade;
        layout(location = 13) in vec2 instancePane;
        layout(location = 14) in vec4 instanceLitColor;
        layout(location = 15) in vec4 instanceDarkColor;
        // Each floor's lit panes, sixteen bits a floor, four floors a vector.
        layout(location = 4) in vec4 litFloors0;
        layout(location = 5) in vec4 litFloors1;
        layout(location = 6) in vec4 litFloors2;
        layout(location = 7) in vec4 litFloors3;
        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform float ambient;
        // A colour in the low three bytes, a share of the cell (the pane's width or height) in the top one.
        uint PackColor(vec3 c, float share)
        {
            uvec4 b = uvec4(clamp(vec4(c, share), 0.0, 1.0) * 255.0 + 0.5);
            return b.r | (b.g << 8) | (b.b << 16) | (b.a << 24);
        }
        uint PackFloors(vec2 pair) { return uint(pair.x + 0.5) | (uint(pair.y + 0.5) << 16); }
        out vec3 fragPosition;
        out vec3 unitPosition;
        out float fragLight;
        flat out vec4 fragColor;
        // Packed: a software renderer pays for every value a vertex hands its triangles.
        // Floors, front columns, end columns and unlit, a byte each; then the lit and dark panes' colours.
        flat out uvec3 fragFacade;
        flat out uvec4 fragLitFloorsLow;
        flat out uvec4 fragLitFloorsHigh;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(modelX, p), dot(modelY, p), dot(modelZ, p));
            // Normals go through the inverse transpose; its columns are the cross products of the
            // matrix's columns, over the determinant, whose sign is all that matters here.
            mat3 m = transpose(mat3(modelX.xyz, modelY.xyz, modelZ.xyz));
            vec3 a = cross(m[1], m[2]), b = cross(m[2], m[0]), c = cross(m[0], m[1]);
            vec3 n = normalize(mat3(a, b, c) * vertexNormal) * sign(dot(m[0], a));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // A little light from the sky above too, so shadowed faces are not flat.
            float sky = 0.5 + 0.5 * n.y;
            fragLight = ambient + (1.0 - ambient) * diffuse + 0.12 * sky;
            fragPosition = world;
            unitPosition = vertexPosition;
            fragColor = instanceColor;
            uvec4 facade = uvec4(instanceFacade + 0.5);
            fragFacade = uvec3(facade.x | (facade.y << 8) | (facade.z << 16) | (facade.w << 24),
                PackColor(instanceLitColor.rgb, instancePane.x), PackColor(instanceDarkColor.rgb, instancePane.y));
            fragLitFloorsLow = uvec4(PackFloors(litFloors0.xy), PackFloors(litFloors0.zw), PackFloors(litFloors1.xy), PackFloors(litFloors1.zw));
            fragLitFloorsHigh = uvec4(PackFloors(litFloors2.xy), PackFloors(litFloors2.zw), PackFloors(litFloors3.xy), PackFloors(litFloors3.zw));
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Worked pane: on a front face with 4 floors and 6 columns, the point x 0.1, y 0.2 falls in
    /// cell (3.6, 2.8), which is column 3, storey 2. It lies 0.2 and 0.6 off the cell's centre, so
    /// a pane sharing 0.5 by 0.7 covers it. Storey 2 reads word 1 of the low vector, bit 3; an end
    /// face would read bit 11, as end columns start at bit 8. The clamps keep a point on the far
    /// edge, where cell equals the count, in the last cell. Unlit shapes skip both shading and
    /// haze.
    /// </summary>
    public const string ShapeFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 unitPosition;
        in float fragLight;
        flat in vec4 fragColor;
        flat in uvec3 fragFacade;
        flat in uvec4 fragLitFloorsLow;
        flat in uvec4 fragLitFloorsHigh;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        vec3 UnpackColor(uint c) { return vec3(uvec3(c, c >> 8, c >> 16) & 255u) / 255.0; }
        void main()
        {
            vec3 base = fragColor.rgb;
            float unlit = float(fragFacade.x >> 24);
            int floors = int(fragFacade.x & 255u);
            float glow = unlit;
            // Windows on a box's upright faces (see Facade); a shape without floors skips all of it.
            if (floors > 0)
            {
                // On the unit box the face a fragment lies on is the axis it is furthest out along.
                vec3 reach = abs(unitPosition);
                if (reach.y < max(reach.x, reach.z))
                {
                    bool end = reach.x > reach.z;
                    int columns = int((fragFacade.x >> (end ? 16 : 8)) & 255u);
                    vec2 cell = vec2(((end ? unitPosition.z : unitPosition.x) + 0.5) * float(columns), (unitPosition.y + 0.5) * float(floors));
                    vec2 offCentre = abs(fract(cell) - 0.5) * 2.0;
                    if (columns > 0 && offCentre.x < float(fragFacade.y >> 24) / 255.0 && offCentre.y < float(fragFacade.z >> 24) / 255.0)
                    {
                        int column = clamp(int(cell.x), 0, columns - 1) + (end ? 8 : 0);
                        int storey = clamp(int(cell.y), 0, floors - 1);
                        uvec4 quarter = storey < 8 ? fragLitFloorsLow : fragLitFloorsHigh;
                        uint pair = quarter[(storey >> 1) & 3];
                        bool on = ((pair >> ((storey & 1) * 16 + column)) & 1u) != 0u;
                        base = UnpackColor(on ? fragFacade.y : fragFacade.z);
                        glow = on ? 1.0 : glow;
                    }
                }
            }
            vec3 lit = base * mix(fragLight, 1.0, glow);
            // A lit window still dims with distance, though less than the wall it sits in.
            float haze = (1.0 - exp(-fogDensity * length(fragPosition - viewPosition))) * (1.0 - unlit) * (1.0 - 0.5 * glow);
            finalColor = vec4(mix(lit, fogColor, clamp(haze, 0.0, 1.0)), fragColor.a);
        }
        """;

    /// <summary>
    /// Builds a quad facing the camera from a mesh lying in the xz plane; cameraRight and cameraUp
    /// need unit length for the radius to hold in world units. The 1.1 belongs with the fragment
    /// stage's fade, which ends at a squared distance of 1.21: a smaller factor would let the
    /// quad's edge cut the soft rim. Haze is worked out once, at the centre, so a whole puff fades
    /// evenly. An instanceLit of 0 gives no haze, and min keeps the ring and halo marks, 2 and 3,
    /// from scaling it.
    /// </summary>
    public const string SpriteVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        // Centre and radius.
        layout(location = 8) in vec4 instanceBall;
        layout(location = 11) in vec4 instanceColor;
        layout(location = 12) in float instanceLit;
        uniform mat4 viewProjection;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 viewPosition;
        uniform float fogDensity;
        out vec2 corner;
        flat out vec4 spriteColor;
        flat out float spriteLit;
        flat out float spriteHaze;
        void main()
        {
            // A little past the radius, so the soft rim straddles the ball's own edge.
            corner = vertexPosition.xz * 1.1;
            vec3 world = instanceBall.xyz + (cameraRight * corner.x + cameraUp * corner.y) * instanceBall.w;
            spriteColor = instanceColor;
            spriteLit = instanceLit;
            spriteHaze = min(instanceLit, 1.0) * (1.0 - exp(-fogDensity * length(instanceBall.xyz - viewPosition)));
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// spriteLit picks the look: 0 plain colour, 1 shaded ball, 2 ring, 3 halo. The tests sit
    /// halfway between those values and must run from the highest down, because a halo would also
    /// pass the ring's test. The ring peaks at 0.92 of the sprite's radius, so one drawn at 1.25
    /// times RingRadius shines at 1.15 times it. A halo at half its radius keeps 0.75 squared,
    /// about 0.56, of its alpha. Dividing by max(1, distance) keeps the ball's normal at unit
    /// length in the rim beyond the radius.
    /// </summary>
    public const string SpriteFragment = """
        #version 330
        in vec2 corner;
        flat in vec4 spriteColor;
        flat in float spriteLit;
        flat in float spriteHaze;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            float d2 = dot(corner, corner);
            vec3 rgb = spriteColor.rgb;
            if (spriteLit > 2.5)
            {
                // A halo: brightest at the centre, gone at the radius.
                float fall = max(0.0, 1.0 - d2);
                finalColor = vec4(rgb, spriteColor.a * fall * fall);
                return;
            }
            if (spriteLit > 1.5)
            {
                // A shock ring: a thin bright band at the radius, soft on both sides.
                float r = sqrt(d2);
                finalColor = vec4(rgb, spriteColor.a * smoothstep(0.62, 0.92, r) * (1.0 - smoothstep(0.92, 1.04, r)));
                return;
            }
            if (spriteLit > 0.5)
            {
                // The side of a ball that faces the eye, so a puff is shaded like the ball it stands for.
                vec3 n = (cameraRight * corner.x + cameraUp * corner.y - cameraForward * sqrt(max(0.0, 1.0 - d2))) / max(1.0, sqrt(d2));
                float diffuse = max(dot(n, -lightDirection), 0.0);
                float light = ambient + (1.0 - ambient) * diffuse + 0.12 * (0.5 + 0.5 * n.y);
                rgb = mix(rgb * light, fogColor, spriteHaze);
            }
            // Solid out to nine tenths of the radius, then soft to a tenth past it.
            finalColor = vec4(rgb, spriteColor.a * (1.0 - smoothstep(0.81, 1.21, d2)));
        }
        """;

    /// <summary>
    /// No matrix is applied, so the vertices must arrive in clip space whatever the camera does.
    /// The depth stays just short of 1, so the sky passes a less-than test against a buffer cleared
    /// to 1 yet loses to nearer shapes. See-through shapes and sprites write no depth, so a sky
    /// drawn after them would paint over them.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        out float share;
        void main()
        {
            share = vertexTexCoord.y;
            // Corners already in clip space, at the back of the depth range, so the sky fills
            // only what the world left empty.
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// With glowHeight 0.25 and a glow alpha of 0.8, the glow starts at share 0.75 with no weight,
    /// so there is no seam, reaches 0.15 / 0.25 * 0.8 = 0.48 at share 0.9, and its full 0.8 at the
    /// horizon. The test on glowHeight also guards the division when there is no glow. Change this
    /// together with SceneLook.SkyAt, which supplies the colour the frame is cleared to.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in float share;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec4 horizonGlow;
        uniform float glowHeight;
        out vec4 finalColor;
        void main()
        {
            // As SceneLook.SkyAt: top to horizon, then the glow laid over the lowest part.
            float s = clamp(share, 0.0, 1.0);
            vec3 sky = mix(skyTop, skyHorizon, s);
            float start = 1.0 - glowHeight;
            if (glowHeight > 0.0 && s > start)
                sky = mix(sky, horizonGlow.rgb, (s - start) / glowHeight * horizonGlow.a);
            finalColor = vec4(sky, 1.0);
        }
        """;
}
