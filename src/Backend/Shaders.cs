/*
 * Holds GLSL sources as constant strings, and two methods that turn on their optional blocks by
 * adding a define to the text; compiling and setting uniforms is the caller's part. LitVertex
 * feeds LitFragment and SkyVertex feeds SkyFragment through outputs and inputs of the same name,
 * so renaming one side breaks the link. SHADOWS is tested in both lit programs, because fragShadow
 * is written by one and read by the other, and must be given to both or neither. INSTANCED matters
 * to LitVertex alone, LAMPS and PLAIN to LitFragment alone.
 */
namespace Korvastad.Backend;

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
        #ifdef SHADOWS
        uniform mat4 shadowMatrix;
        out vec3 fragShadow;
        #endif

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
        #ifdef SHADOWS
            // The sun's view is orthographic, so its coordinates interpolate exactly: worked out per vertex,
            // a little off the surface along its normal so a face does not shadow itself.
            fragShadow = ((shadowMatrix * vec4(world.xyz + (normalize(fragNormal) * 0.06), 1.0)).xyz * 0.5) + 0.5;
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Lights a surface by sun, ambient, lamps and glow, then mixes in sheen and fog. Facade
    /// unpacks two numbers from each of three parts of fragPattern. With x = 67 there are 4 floors
    /// and cells 3 wide; z = 210.09 is a door 2.1 high and 0.9 wide, centred at y along the wall; w
    /// = 5.3 lights about 0.3 of the windows with seed 5, which gives shape 1 and a shop front. So
    /// a cell must stay below 16, a door's width below 10 and the lit share below 1. The lamp
    /// arrays hold 8, the limit for lampCount.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #ifdef SHADOWS
        #extension GL_ARB_texture_gather : enable
        #endif
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec4 fragPattern;
        uniform sampler2D texture0;
        uniform vec4 surfaceColor;
        uniform float emission;
        uniform float sheen;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform int lampCount;
        uniform vec4 lampPosition[8];
        uniform vec3 lampColor[8];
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
        const vec3 SHOP_GLASS = vec3(0.95, 0.88, 0.7);
        const vec3 SHOP_FRAME = vec3(0.16, 0.15, 0.15);
        const float SHOP_TOP = 3.0;
        const float SHOP_GLASS_TOP = 2.45;

        // Window shapes a building's walls are painted with: half width and half height, and how high above
        // the floor the window's centre sits.
        vec3 windowShape(float style)
        {
            if (style < 0.5) return vec3(0.75, 0.8, 1.75);
            if (style < 1.5) return vec3(0.45, 0.95, 1.7);
            if (style < 2.5) return vec3(1.25, 0.7, 1.8);
            return vec3(0.6, 0.6, 1.8);
        }

        // Awning and fascia colours of the shops, one per shop front by its seed.
        vec3 shopColor(float seed)
        {
            float k = fract(seed * 0.137);
            if (k < 0.25) return vec3(0.62, 0.12, 0.12);
            if (k < 0.5) return vec3(0.12, 0.32, 0.5);
            if (k < 0.75) return vec3(0.14, 0.42, 0.24);
            return vec3(0.55, 0.42, 0.1);
        }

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
            // The seed's lowest two bits choose the window shape, the next one a shop front on the ground floor.
            float style = mod(seed, 4.0);
            bool shop = mod(floor(seed / 4.0), 2.0) > 0.5;
            vec3 shape = windowShape(style);
            vec2 windowHalf = shape.xy;
            if (cell > 0.0)
            {
                float column = floor(wall.x / cell);
                float level = floor(wall.y / FLOOR_HEIGHT);
                vec2 centre = vec2((column + 0.5) * cell, level * FLOOR_HEIGHT + shape.z);
                bool byDoor = (doorCode > 0.0 && level < 0.5 && abs(centre.x - doorAlong) < 2.0) || level >= floors || (shop && level < 0.5);
                float w = byDoor ? 0.0 : cover(windowHalf - abs(wall - centre), pixel);
                bool lit = windowHash(vec3(column, level, seed)) < share;
                vec3 glass = lit ? GLASS_LIT : GLASS_DARK;
                float glassGlow = lit ? GLOW_LIT : GLOW_DARK;

                // Once a cell is a pixel or two, the wall reads as its average: glass over its share of the cell.
                float far = smoothstep(0.2, 0.5, max(pixel.x / cell, pixel.y / FLOOR_HEIGHT));
                float area = (4.0 * windowHalf.x * windowHalf.y) / (cell * FLOOR_HEIGHT);
                vec3 averageGlass = mix(GLASS_DARK, GLASS_LIT, share);
                float averageGlow = mix(GLOW_DARK, GLOW_LIT, share);
                vec3 nearColor = mix(color, glass, w);
                float nearGlow = glow + (glassGlow * w);
                color = mix(nearColor, mix(color, averageGlass, area), far);
                glow = mix(nearGlow, glow + (averageGlow * area), far);
            }

            if (shop && wall.y < SHOP_TOP + pixel.y)
            {
                // A shop front: a lit display window in panes, under a coloured fascia band.
                float pane = 2.4;
                float along = wall.x - (floor(wall.x / pane) * pane);
                float mullion = cover(vec2(0.07 - abs(along - (pane * 0.5)), 1.0), pixel);
                float glass = cover(vec2(1.0, min(wall.y - 0.45, SHOP_GLASS_TOP - wall.y)), pixel) * (1.0 - mullion);
                float fascia = cover(vec2(1.0, min(wall.y - SHOP_GLASS_TOP - 0.1, SHOP_TOP - wall.y)), pixel);
                float plinth = cover(vec2(1.0, 0.45 - wall.y), pixel);
                color = mix(color, SHOP_FRAME, max(mullion * step(wall.y, SHOP_GLASS_TOP), plinth));
                color = mix(color, SHOP_GLASS, glass);
                color = mix(color, shopColor(seed), fascia);
                glow += (0.55 * glass) + (0.2 * fascia);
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

        #ifdef SHADOWS
        in vec3 fragShadow;

        // How much of the sun reaches this point: one gather of the 2 x 2 texels round it, each compared and
        // weighted as a bilinear filter would, which softens the edge like four taps at a quarter of the reads.
        float sunShadow()
        {
            vec3 p = fragShadow;
            vec2 edge = abs(p.xy - 0.5);
            float reach = 1.0 - smoothstep(0.42, 0.5, max(edge.x, edge.y));
            if (reach <= 0.0 || p.z >= 1.0)
            {
                return 1.0;
            }

            float depth = p.z - 0.0012;
            vec4 lit = step(vec4(depth), textureGather(shadowMap, p.xy));
            vec2 f = fract((p.xy / shadowTexel) - 0.5);
            float near = mix(lit.w, lit.z, f.x);
            float far = mix(lit.x, lit.y, f.x);
            return 1.0 - (shadowStrength * reach * (1.0 - mix(near, far, f.y)));
        }
        #endif

        void main()
        {
            // A vertex's tint and glow let many surfaces share one draw; alpha carries one minus the glow.
        #ifdef PLAIN
            // No texture and no painted walls: a software rasteriser runs every line for every pixel, taken
            // branches or not, so a car or a person is drawn without either.
            vec4 base = surfaceColor * vec4(fragTint.rgb, 1.0);
            float glow = emission + (1.0 - fragTint.a);
        #else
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
        #endif

            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -sunDirection), 0.0);
        #ifdef SHADOWS
            // A face turned from the sun is unlit anyway: it reads nothing from the depth picture.
            if (direct > 0.0)
            {
                direct *= sunShadow();
            }
        #endif

            // Faces turned to the sky get a little more of the ambient than those facing the ground.
            vec3 ambient = ambientColor * (0.85 + 0.15 * n.y);
            vec3 lamps = vec3(0.0);
        #ifdef LAMPS
            for (int i = 0; i < lampCount; i++)
            {
                vec3 toLamp = lampPosition[i].xyz - fragWorld;
                float d = length(toLamp);
                float fade = clamp(1.0 - (d / lampPosition[i].w), 0.0, 1.0);
                // Half wrapped round, so walls beside a lamp catch its light as well as the floor under it.
                float facing = (dot(n, toLamp / max(d, 1e-3)) * 0.5) + 0.5;
                lamps += lampColor[i] * (fade * fade * facing);
            }
        #endif

            vec3 color = base.rgb * (ambient + sunColor * direct + lamps) + base.rgb * glow;
            float distance = length(fragWorld - cameraPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            // Glass mirrors the sky, more toward the top of the pane (v was turned on upload), and lets less
            // through where it does.
            float up = clamp(1.0 - fragUv.y, 0.0, 1.0);
            float gloss = sheen * up;
            color = mix(color, fogColor * (0.75 + 0.45 * up) + sunColor * 0.08, gloss);
            finalColor = vec4(mix(color, fogColor, fog), max(base.a, gloss));
        }
        """;

    /// <summary>
    /// Paints a dome around the camera: the fog colour at the horizon deepening to the sky colour overhead, the
    /// sun's disc and glow where the light comes from, and clouds drifting on a layer high above, read from a
    /// small picture of noise made at load (one texture read a pixel is what a software renderer can afford).
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec3 cameraPosition;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float skyTime;
        out vec4 finalColor;

        void main()
        {
            vec3 direction = normalize(fragWorld - cameraPosition);
            float up = clamp(direction.y, 0.0, 1.0);
            vec3 deep = skyColor * vec3(0.78, 0.86, 1.0);
            vec3 color = mix(fogColor, deep, sqrt(up));

            float sunLight = min(dot(sunColor, vec3(0.333)), 1.0);
            float towards = max(dot(direction, -sunDirection), 0.0);
            float t2 = towards * towards;
            float t8 = t2 * t2 * t2 * t2;
            float t64 = t8 * t8 * t8 * t8 * t8 * t8 * t8 * t8;
            color += vec3(1.0, 0.9, 0.7) * ((t8 * 0.22) + (t64 * 0.35)) * sunLight;

            // The cloud layer: where the view ray meets a plane, so clouds shrink towards the horizon.
            vec2 at = (direction.xz / max(direction.y, 0.05)) * 0.12 + vec2(skyTime * 0.0006, skyTime * 0.0002);
            vec4 cloud = textureLod(texture0, at, 0.0);
            float amount = cloud.a * smoothstep(0.03, 0.22, direction.y);
            vec3 cloudColor = mix(vec3(0.74, 0.77, 0.83), vec3(1.0, 0.99, 0.96), cloud.r) * (0.6 + (0.4 * sunLight));
            color = mix(color, cloudColor, amount);

            float disc = smoothstep(0.9994, 0.9997, towards);
            color = mix(color, vec3(1.0, 0.98, 0.9), disc * sunLight);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>The dome's vertices pushed to the far plane, so the sky, drawn after the world, fills only what nothing covers.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 viewProjection;
        out vec3 fragWorld;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            vec4 clip = viewProjection * world;
            gl_Position = clip.xyww;
        }
        """;

    /// <summary>Fills only the depth of the sun's view; the colour of a caster does not matter.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// Makes the vertex program take its matrix from the instanceTransform attribute instead of the
    /// matModel uniform. The define goes directly under the version line because GLSL wants that
    /// line ahead of other code, and a switch must be defined before the first ifdef that tests it.
    /// The version line survives the replacement, so calls can be nested: adding SHADOWS and then
    /// LAMPS leaves both defines below it, LAMPS first. The match is exact, so a source whose
    /// version line is written differently comes back unchanged, with the switch still off.
    /// </summary>
    public static string Instanced(string source) => With(source, "INSTANCED");

    /// <summary>The program with one more switch on (INSTANCED, SHADOWS, LAMPS), so what a view does not use costs it nothing.</summary>
    public static string With(string source, string define) => source.Replace("#version 330", "#version 330\n#define " + define, StringComparison.Ordinal);
}
