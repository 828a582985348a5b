namespace Gubbo.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the scene shaders. Attribute and matrix names are the ones the window library binds by
/// itself. Colours leave every shader with premultiplied alpha: textures are premultiplied on upload and the frame
/// is blended with (1, 1 − source alpha).
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragObjectPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragObjectPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by the toon shaders: inputs, the light uniforms and the lighting model.
    private const string LitCommon = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragObjectPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 keyDir;        // direction the key light travels, world space
        uniform vec3 keyColor;      // colour × intensity
        uniform vec3 rimDir;
        uniform vec3 rimColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        out vec4 finalColor;

        // Three soft-edged steps: shadow, half-lit, lit. Wide smoothsteps keep the bands from aliasing.
        float toonRamp(float ndl)
        {
            return 0.5 * smoothstep(-0.14, 0.06, ndl) + 0.5 * smoothstep(0.40, 0.60, ndl);
        }

        // Shadowed parts take the cool hemisphere ambient, lit parts the warm key light; the ramp picks between
        // them, so shadows stay soft and coloured instead of going dark.
        vec3 toonLight(vec3 n)
        {
            float ramp = toonRamp(dot(n, -keyDir));
            vec3 ambient = mix(ambientGround, ambientSky, clamp(n.y * 0.5 + 0.5, 0.0, 1.0));
            vec3 shadowLight = ambient * 0.78 + vec3(0.10);
            vec3 litLight = keyColor * 0.95 + ambient * 0.12;
            return mix(shadowLight, litLight, ramp);
        }

        // A bright band along silhouettes that face the rim light; floors seen at a grazing angle stay clean.
        float rimTerm(vec3 n, vec3 v)
        {
            float fresnel = 1.0 - max(dot(n, v), 0.0);
            float facing = smoothstep(0.05, 0.55, dot(n, -rimDir));
            return smoothstep(0.58, 0.80, fresnel) * facing;
        }
        """;

    public const string ToonFragment = LitCommon + """

        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            vec4 tex = texture(texture0, fragTexCoord);
            float alpha = tex.a * tint.a;
            vec3 albedo = tex.rgb * tint.rgb * tint.a;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 color = albedo * toonLight(n) + rimColor * rimTerm(n, v) * alpha * 0.45;
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>The creature: the toon look plus dirt speckles, soap foam and the evil tint with glowing eyes.</summary>
    public const string CreatureFragment = LitCommon + """

        uniform float _DirtyLevel;
        uniform float _SoapLevel;
        uniform float _EvilLevel;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            vec4 tex = texture(texture0, fragTexCoord);
            float alpha = tex.a * tint.a;
            vec3 albedo = tex.rgb * tint.rgb * tint.a;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 straight = alpha > 0.0 ? albedo / alpha : vec3(0.0);
            // The whites of the eyes: what glows when the creature turns evil.
            float whiteness = smoothstep(0.90, 0.98, min(straight.r, min(straight.g, straight.b)));

            float dirty = clamp(_DirtyLevel, 0.0, 1.0);
            if (dirty > 0.001)
            {
                float d = noise(fragObjectPosition * 26.0) * 0.6 + noise(fragObjectPosition * 63.0) * 0.4;
                float speck = smoothstep(0.80 - 0.22 * dirty, 0.85 - 0.22 * dirty, d);
                albedo = mix(albedo, vec3(0.45, 0.32, 0.21) * alpha, speck * min(1.0, dirty * 1.6) * (1.0 - whiteness));
            }

            float soap = clamp(_SoapLevel, 0.0, 1.0);
            if (soap > 0.001)
            {
                float bubbles = noise(fragObjectPosition * 9.0) * 0.55 + noise(fragObjectPosition * 23.0) * 0.45;
                float top = clamp(n.y * 0.5 + 0.5, 0.0, 1.0);
                float level = bubbles * 0.55 + top * 0.55;
                float foam = smoothstep(1.08 - soap, 1.16 - soap, level);
                albedo = mix(albedo, vec3(0.97, 0.99, 1.0) * alpha, foam);
            }

            float evil = clamp(_EvilLevel, 0.0, 1.0);
            albedo = mix(albedo, albedo * vec3(0.32, 0.18, 0.40), evil * 0.85);

            vec3 color = albedo * toonLight(n) + rimColor * rimTerm(n, v) * alpha * (1.0 - 0.5 * evil);
            color += vec3(1.0, 0.30, 0.12) * whiteness * evil * 1.1 * alpha;
            finalColor = vec4(color, alpha);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            vec4 tex = texture(texture0, fragTexCoord);
            finalColor = vec4(tex.rgb * tint.rgb * tint.a, tex.a * tint.a);
        }
        """;

    /// <summary>A soft round dark spot drawn on a unit quad lying on the floor.</summary>
    public const string BlobShadowFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform float shadowStrength;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord * 2.0 - 1.0);
            float a = (1.0 - smoothstep(0.15, 1.0, d)) * shadowStrength;
            finalColor = vec4(vec3(0.16, 0.11, 0.22) * a, a);
        }
        """;
}
