/*
 * Holds the GLSL for the two programs that SceneRenderer compiles: a lit pair for the picture and
 * a depth pair for the shadow map. The depth pair runs first, from the light's side; the lit
 * fragment shader then projects each point with lightViewProjection, maps it to 0..1 and compares
 * its depth with the one stored in texture1. Points outside the map count as lit. SceneRenderer
 * looks up the lit uniforms by name, so renaming one means changing both places. Texture0 and
 * texture1 are filled from raylib's albedo and specular material slots.
 */
namespace Rookery.Desktop.Rendering;

// Attribute and matrix names are the ones raylib binds by itself (vertexPosition, mvp, matModel, ...).
internal static class Shaders
{
    /// <summary>
    /// Passes position and normal on in world space, where the light direction and view position
    /// are given as well. The normal is multiplied with w = 0 so that translation does not affect
    /// it, and by matNormal, not matModel, so that it stays perpendicular to the surface under
    /// uneven scaling. Its length is not kept at 1 here; the fragment shader normalizes it after
    /// interpolation. Texture coordinates pass through unchanged because the vertical flip is
    /// decided in the fragment shader by flipV.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lighting runs in engine world space. Blinn-Phong with a Schlick Fresnel term: smoothness sets
    // the highlight's tightness, metallic tints it with the base colour and takes the diffuse away.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float metallic;
        uniform int flipV;
        uniform int receiveShadows;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform mat4 lightViewProjection;
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowBias;
        out vec4 finalColor;

        float shadowVisibility(vec3 n, float nDotL)
        {
            if (shadowMode == 0 || receiveShadows == 0) return 1.0;
            // Normal offset grows where the light grazes the surface: that is where acne starts.
            float grazing = clamp(1.0 - nDotL, 0.0, 1.0);
            vec3 p = fragPosition + n * shadowTexel * (0.6 + 1.5 * grazing);
            vec4 ls = lightViewProjection * vec4(p, 1.0);
            vec3 c = ls.xyz / ls.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float slope = sqrt(max(1.0 - nDotL * nDotL, 0.0)) / max(nDotL, 0.1);
            float bias = shadowBias * (1.0 + min(slope, 6.0));
            vec2 texel = 1.0 / vec2(textureSize(texture1, 0));
            float lit = 0.0;
            if (shadowMode == 1)
            {
                lit = c.z - bias > texture(texture1, c.xy).r ? 0.0 : 1.0;
            }
            else
            {
                // 5x5 percentage-closer filter with a tent weight for soft edges.
                float total = 0.0;
                for (int y = -2; y <= 2; y++)
                for (int x = -2; x <= 2; x++)
                {
                    float w = (3.0 - abs(float(x))) * (3.0 - abs(float(y)));
                    float d = texture(texture1, c.xy + vec2(x, y) * texel).r;
                    lit += (c.z - bias > d ? 0.0 : 1.0) * w;
                    total += w;
                }
                lit /= total;
            }
            return mix(1.0, lit, shadowStrength);
        }

        void main()
        {
            vec2 uv = flipV == 1 ? vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) : fragTexCoord;
            vec4 albedo = texture(texture0, uv) * baseColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDirection;
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 h = normalize(l + v);
            float nDotL = max(dot(n, l), 0.0);
            float nDotH = max(dot(n, h), 0.0);
            float shininess = exp2(10.0 * clamp(smoothness, 0.0, 1.0) + 1.0);
            vec3 f0 = mix(vec3(0.04), albedo.rgb, clamp(metallic, 0.0, 1.0));
            vec3 fresnel = f0 + (1.0 - f0) * pow(1.0 - max(dot(h, v), 0.0), 5.0);
            vec3 diffuse = albedo.rgb * (1.0 - clamp(metallic, 0.0, 1.0));
            vec3 specular = fresnel * ((shininess + 8.0) / 25.1327) * pow(nDotH, shininess);
            float visibility = nDotL > 0.0 ? shadowVisibility(n, nDotL) : 1.0;
            // Ambient reflection: a sky brighter above than below stands in for an environment map, so metals are not flat.
            float sky = 0.75 + 0.5 * max(reflect(-v, n).y, 0.0);
            vec3 color = ambientColor * diffuse + ambientColor * f0 * (0.5 + 1.5 * smoothness) * sky
                       + (diffuse + specular) * lightColor * nDotL * visibility
                       + emission;
            // Colours stay as authored up to 0.8; above, a soft shoulder instead of a hard clip keeps lit highlights shaped.
            vec3 over = max(color - 0.8, 0.0);
            color = min(color, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>
    /// Only the position is needed, since the shadow pass is about depth alone. raylib builds mvp
    /// from the current matrices, and RenderShadows has put the light's view and projection there,
    /// so the same meshes land where the light sees them. The lit shader must project with the
    /// matching lightViewProjection, or shadows would shift away from their casters.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour carries no information: the depth comes from gl_Position and is written by the
    /// depth test, without help from this shader. No texture is read and nothing is discarded, so a
    /// mesh casts the shadow of its full shape whatever alpha its texture has.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
