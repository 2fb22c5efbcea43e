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
            gl_Position = viewProjection * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragTint;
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

        void main()
        {
            // A vertex's tint and glow let many surfaces share one draw; alpha carries one minus the glow.
            vec4 base = texture(texture0, fragUv) * surfaceColor * vec4(fragTint.rgb, 1.0);
            float glow = emission + (1.0 - fragTint.a);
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
