namespace Korrin.Desktop.Rendering;

/// <summary>
/// The lit shader (the sun with its shadow map, up to <see cref="MaxSpots"/> spot lights,
/// ambient light from sky and ground, and distance fog), with two vertex stages: one object
/// per draw call, or many of the same mesh in one instanced call; and the depth-only pair
/// that draws the sun's shadow map.
/// </summary>
internal static class Shaders
{
    /// <summary>Spot lights one draw takes into account (the nearest to the camera).</summary>
    public const int MaxSpots = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec2 fragParams;
        uniform float unlit;
        uniform float uvScale;
        void main()
        {
            // Merged level meshes carry each part's colour per vertex; other meshes have none (white).
            fragTint = vertexColor;
            fragParams = vec2(uvScale, unlit);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Instanced: the instance matrix sits at one fixed attribute location in every instanced
    /// shader, because the drawing library leaves it enabled on the mesh's vertex array after
    /// the call; left to the linker, a shader without normals could put it where another
    /// shader reads normals. Each instance's matrix carries its colour in its bottom row (r, g, b) and
    /// its pattern scale in the last element (negative when unlit); the row is restored to
    /// (0, 0, 0, 1) before use.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec2 fragParams;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], 1.0);
            float p = m[3][3];
            fragParams = vec2(abs(p), p < 0.0 ? 1.0 : 0.0);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // Rotation times scale: dividing by the squared axis lengths gives the normal matrix without an inverse.
            vec3 axes2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = normalize(mat3(m) * (vertexNormal / max(axes2, vec3(1e-8))));
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec2 fragParams;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogOn;
        uniform mat4 lightVP;
        uniform int shadowTaps; // 0: no shadows
        uniform float shadowTexel;
        uniform int spotCount;
        uniform vec3 spotPos[4];
        uniform vec3 spotDir[4];
        uniform vec3 spotColor[4];
        uniform vec2 spotShape[4]; // range in metres, cosine of the half angle
        out vec4 finalColor;

        // 1 where the sun reaches the point, 0 where something nearer the sun hides it.
        float sunVisible(float facing)
        {
            vec4 lp = lightVP * vec4(fragPosition, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Slope-scaled bias keeps lit faces free of self-shadow stripes.
            float bias = shadowTexel * (1.0 + 2.0 * (1.0 - facing));
            float z = p.z - bias;
            float lit;
            if (shadowTaps == 1) lit = z > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            else
            {
                vec2 o = vec2(shadowTexel * 0.75);
                lit = (z > texture(shadowMap, p.xy + vec2(-o.x, -o.y)).r ? 0.0 : 0.25)
                    + (z > texture(shadowMap, p.xy + vec2(o.x, -o.y)).r ? 0.0 : 0.25)
                    + (z > texture(shadowMap, p.xy + vec2(-o.x, o.y)).r ? 0.0 : 0.25)
                    + (z > texture(shadowMap, p.xy + vec2(o.x, o.y)).r ? 0.0 : 0.25);
            }
            // Fade out towards the edge of the shadowed square so its border never shows.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit, clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0));
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord * fragParams.x);
            vec4 tint = colDiffuse * fragTint;
            vec3 base = texel.rgb * tint.rgb;
            vec3 lit = base;
            if (fragParams.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float facing = dot(n, -lightDir);
                float diffuse = max(facing, 0.0);
                if (diffuse > 0.0 && shadowTaps > 0) diffuse *= sunVisible(facing);
                // Light from the sky on faces turned up, from the ground on faces turned down.
                vec3 light = mix(groundAmbient, ambient, 0.5 + 0.5 * n.y) + lightColor * diffuse;
                for (int i = 0; i < spotCount; i++)
                {
                    vec3 toLight = spotPos[i] - fragPosition;
                    float d = length(toLight);
                    if (d >= spotShape[i].x || d < 0.0001) continue;
                    vec3 l = toLight / d;
                    // Full inside the cone, a soft edge just outside it, fading with distance.
                    float cone = smoothstep(spotShape[i].y - 0.08, spotShape[i].y, dot(-l, spotDir[i]));
                    float fade = 1.0 - d / spotShape[i].x;
                    light += spotColor[i] * max(dot(n, l), 0.0) * cone * fade * fade;
                }
                lit = base * light;
            }
            float distance = length(viewPos - fragPosition);
            float fog = fogOn > 0.5 ? clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(lit, fogColor, fog), tint.a * texel.a);
        }
        """;

    /// <summary>Depth only, for the shadow map: one object per call.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Depth only, instanced, with the packed bottom row restored as in <see cref="InstancedVertex"/>.</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
