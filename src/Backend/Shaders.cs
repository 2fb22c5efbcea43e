namespace Korvastad.Engine.Backend;

/// <summary>The GLSL 330 programs the window draws the world with.</summary>
internal static class Shaders
{
    /// <summary>One vertex program for single and instanced draws; the instanced build reads its matrix per instance.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // Raylib's tangent slot carries the façade pattern's parameters (zero on every other surface).
        in vec4 vertexTangent;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 viewProjection;
        out vec3 fragWorld;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec4 fragPattern;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
        #else
            mat4 model = matModel;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 linear = mat3(model);
            // Dividing by the squared axis lengths is the inverse transpose for rotation and scale, without an inverse.
            vec3 scaleSq = vec3(dot(linear[0], linear[0]), dot(linear[1], linear[1]), dot(linear[2], linear[2]));
            fragNormal = linear * (vertexNormal / max(scaleSq, vec3(1e-8)));
            fragWorld = world.xyz;
            fragUv = vertexTexCoord;
            fragTint = vertexColor;
            fragPattern = vertexTangent;
            gl_Position = viewProjection * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec4 fragPattern;
        uniform sampler2D texture0;
        uniform vec4 surfaceColor;
        uniform float emission;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        const float FLOOR_HEIGHT = 3.2;
        const float WINDOW_CENTRE = 1.75;
        const vec2 WINDOW_HALF = vec2(0.75, 0.8);
        const vec3 GLASS_DARK = vec3(0.17, 0.21, 0.27);
        const vec3 GLASS_LIT = vec3(1.0, 0.86, 0.56);
        const float GLOW_DARK = 0.02;
        const float GLOW_LIT = 0.85;
        const vec3 DOOR = vec3(0.3, 0.2, 0.13);
        const vec3 DOOR_FRAME = vec3(0.82, 0.8, 0.74);

        float windowHash(vec3 p)
        {
            return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }

        // How much of the pixel a box covers, softened over one pixel so far walls do not shimmer.
        float cover(vec2 distanceInside, vec2 pixel)
        {
            vec2 c = clamp(distanceInside / pixel + 0.5, 0.0, 1.0);
            return c.x * c.y;
        }

        // Windows and a door painted from the wall's coordinates (metres along it and up from its foot).
        void facade(vec2 wall, vec2 pixel, inout vec3 color, inout float glow)
        {
            float floors = floor(fragPattern.x / 16.0);
            float cell = fragPattern.x - (floors * 16.0);
            float share = fract(fragPattern.w);
            float seed = floor(fragPattern.w);
            float doorCode = fragPattern.z;
            float doorAlong = fragPattern.y;
            float doorWidth = fract(doorCode) * 10.0;
            float doorHeight = floor(doorCode) / 100.0;
            if (cell > 0.0)
            {
                float column = floor(wall.x / cell);
                float level = floor(wall.y / FLOOR_HEIGHT);
                vec2 centre = vec2((column + 0.5) * cell, level * FLOOR_HEIGHT + WINDOW_CENTRE);
                bool byDoor = (doorCode > 0.0 && level < 0.5 && abs(centre.x - doorAlong) < 2.0) || level >= floors;
                float w = byDoor ? 0.0 : cover(WINDOW_HALF - abs(wall - centre), pixel);
                bool lit = windowHash(vec3(column, level, seed)) < share;
                vec3 glass = lit ? GLASS_LIT : GLASS_DARK;
                float glassGlow = lit ? GLOW_LIT : GLOW_DARK;

                // Once a cell is a pixel or two, the wall reads as its average: glass over its share of the cell.
                float far = smoothstep(0.2, 0.5, max(pixel.x / cell, pixel.y / FLOOR_HEIGHT));
                float area = (4.0 * WINDOW_HALF.x * WINDOW_HALF.y) / (cell * FLOOR_HEIGHT);
                vec3 averageGlass = mix(GLASS_DARK, GLASS_LIT, share);
                float averageGlow = mix(GLOW_DARK, GLOW_LIT, share);
                vec3 nearColor = mix(color, glass, w);
                float nearGlow = glow + (glassGlow * w);
                color = mix(nearColor, mix(color, averageGlass, area), far);
                glow = mix(nearGlow, glow + (averageGlow * area), far);
            }

            if (doorCode > 0.0)
            {
                float d = abs(wall.x - doorAlong);
                float frame = cover(vec2(doorWidth * 0.5 + 0.2 - d, doorHeight + 0.125 - wall.y), pixel);
                float door = cover(vec2(doorWidth * 0.5 - d, doorHeight - 0.11 - wall.y), pixel);
                color = mix(mix(color, DOOR_FRAME, frame), DOOR, door);
                glow *= 1.0 - frame;
            }
        }

        void main()
        {
            // A vertex's tint and glow let many surfaces share one draw; alpha carries one minus the glow.
            vec4 base = texture(texture0, fragUv) * surfaceColor * vec4(fragTint.rgb, 1.0);
            float glow = emission + (1.0 - fragTint.a);

            // The texture's rows were turned for the card: a wall's height comes back as one minus v. The
            // pixel's size is taken outside the branch, where neighbouring pixels are sure to compute it too.
            vec2 wall = vec2(fragUv.x, 1.0 - fragUv.y);
            vec2 pixel = max(fwidth(wall), vec2(1e-4));
            if (fragPattern.x > 0.0 || fragPattern.z > 0.0)
            {
                facade(wall, pixel, base.rgb, glow);
            }

            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -sunDirection), 0.0);
            // Faces turned to the sky get a little more of the ambient than those facing the ground.
            vec3 ambient = ambientColor * (0.85 + 0.15 * n.y);
            vec3 color = base.rgb * (ambient + sunColor * direct) + base.rgb * glow;
            float distance = length(fragWorld - cameraPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    /// <summary>Paints a dome around the camera: the fog colour at the horizon, the sky colour overhead.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        uniform vec3 cameraPosition;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        out vec4 finalColor;

        void main()
        {
            vec3 direction = normalize(fragWorld - cameraPosition);
            float up = clamp(direction.y, 0.0, 1.0);
            vec3 color = mix(fogColor, skyColor, pow(up, 0.55));
            finalColor = vec4(color, 1.0);
        }
        """;

    public static string Instanced(string source) => source.Replace("#version 330", "#version 330\n#define INSTANCED", StringComparison.Ordinal);
}
