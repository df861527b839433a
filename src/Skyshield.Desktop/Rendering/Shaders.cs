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
        out vec3 fragPosition;
        out vec3 unitPosition;
        out float fragLight;
        flat out vec4 fragColor;
        flat out vec4 fragFacade;
        flat out vec2 fragPane;
        flat out vec3 fragLitColor;
        flat out vec3 fragDarkColor;
        flat out mat4 fragLitFloors;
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
            fragFacade = instanceFacade;
            fragPane = instancePane;
            fragLitColor = instanceLitColor.rgb;
            fragDarkColor = instanceDarkColor.rgb;
            fragLitFloors = mat4(litFloors0, litFloors1, litFloors2, litFloors3);
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    public const string ShapeFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 unitPosition;
        in float fragLight;
        flat in vec4 fragColor;
        flat in vec4 fragFacade;
        flat in vec2 fragPane;
        flat in vec3 fragLitColor;
        flat in vec3 fragDarkColor;
        flat in mat4 fragLitFloors;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 base = fragColor.rgb;
            float unlit = fragFacade.w;
            float glow = unlit;
            // Windows on a box's upright faces (see Facade); a shape without floors skips all of it.
            if (fragFacade.x > 0.5)
            {
                // On the unit box the face a fragment lies on is the axis it is furthest out along.
                vec3 reach = abs(unitPosition);
                if (reach.y < max(reach.x, reach.z))
                {
                    bool end = reach.x > reach.z;
                    int floors = int(fragFacade.x + 0.5);
                    int columns = int((end ? fragFacade.z : fragFacade.y) + 0.5);
                    vec2 cell = vec2(((end ? unitPosition.z : unitPosition.x) + 0.5) * float(columns), (unitPosition.y + 0.5) * float(floors));
                    vec2 offCentre = abs(fract(cell) - 0.5) * 2.0;
                    if (columns > 0 && offCentre.x < fragPane.x && offCentre.y < fragPane.y)
                    {
                        int column = clamp(int(cell.x), 0, columns - 1) + (end ? 8 : 0);
                        int storey = clamp(int(cell.y), 0, floors - 1);
                        mat4 floorsLit = fragLitFloors;
                        int word = int(floorsLit[storey / 4][storey - storey / 4 * 4] + 0.5);
                        bool on = ((word >> column) & 1) != 0;
                        base = on ? fragLitColor : fragDarkColor;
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
            spriteHaze = instanceLit * (1.0 - exp(-fogDensity * length(instanceBall.xyz - viewPosition)));
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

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
