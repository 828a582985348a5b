namespace Gubbo.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the scene shaders. Attribute and matrix names are the ones the window library binds by
/// itself. Colours leave every shader with premultiplied alpha: textures are premultiplied on upload and the frame
/// is blended with (1, 1 − source alpha).
/// </summary>
/// <remarks>
/// Each shader comes in variants chosen per draw, so no pixel pays for what the object does not use: without the main
/// texture (most meshes are coloured per vertex) and, for the creature, without the dirt and soap effects while both
/// are off. The smooth parts of the lighting (how much a vertex faces the key light, the sky, the eye and the rim
/// light) are worked out per vertex and interpolated; the toon steps and the rim band are shaped per pixel from those
/// values, so the band edges stay soft and round. On a software renderer this halves the cost of a lit pixel.
/// </remarks>
internal static class Shaders
{
    private static string Header(bool textured, bool effects) =>
        $"#version 330\n#define TEXTURED {(textured ? 1 : 0)}\n#define EFFECTS {(effects ? 1 : 0)}\n";

    /// <summary>The vertex stage of every mesh shader; <paramref name="lit"/> adds the lighting terms.</summary>
    public static string MeshVertex(bool textured, bool lit, bool effects = false) => Header(textured, effects) + $"#define LIT {(lit ? 1 : 0)}\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 keyDir;        // direction the key light travels, world space
        uniform vec3 rimDir;
        uniform vec3 viewPos;
        out vec4 fragColor;
        #if TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if LIT
        // x: facing the key light, y: facing the sky (0 down, 1 up), z: facing the eye, w: facing the rim light.
        out vec4 fragLight;
        #endif
        #if EFFECTS
        out vec3 fragObjectPosition;
        #endif
        void main()
        {
            fragColor = vertexColor;
        #if TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #if LIT
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 v = normalize(viewPos - worldPos);
            fragLight = vec4(dot(n, -keyDir), n.y * 0.5 + 0.5, dot(n, v), dot(n, -rimDir));
        #endif
        #if EFFECTS
            fragObjectPosition = vertexPosition;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by the toon shaders: inputs, the light uniforms, the surface colour and the lighting model.
    private const string LitCommon = """
        in vec4 fragColor;
        in vec4 fragLight;
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 mainTexOffset; // the material's texture offset, in texture sizes
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 keyColor;      // colour × intensity
        uniform vec3 rimColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec4 finalColor;

        vec4 surfaceTexel()
        {
        #if TEXTURED
            return texture(texture0, fragTexCoord + mainTexOffset);
        #else
            return vec4(1.0);
        #endif
        }

        // Three soft-edged steps: shadow, half-lit, lit. Wide smoothsteps keep the bands from aliasing.
        float toonRamp(float ndl)
        {
            return 0.5 * smoothstep(-0.14, 0.06, ndl) + 0.5 * smoothstep(0.40, 0.60, ndl);
        }

        // Shadowed parts take the cool hemisphere ambient, lit parts the warm key light; the ramp picks between
        // them, so shadows stay soft and coloured instead of going dark.
        vec3 toonLight()
        {
            float ramp = toonRamp(fragLight.x);
            vec3 ambient = mix(ambientGround, ambientSky, clamp(fragLight.y, 0.0, 1.0));
            vec3 shadowLight = ambient * 0.78 + vec3(0.10);
            vec3 litLight = keyColor * 0.95 + ambient * 0.12;
            return mix(shadowLight, litLight, ramp);
        }

        // A bright band along silhouettes that face the rim light; floors seen at a grazing angle stay clean.
        float rimTerm()
        {
            float fresnel = 1.0 - max(fragLight.z, 0.0);
            float facing = smoothstep(0.05, 0.55, fragLight.w);
            return smoothstep(0.58, 0.80, fresnel) * facing;
        }
        """;

    public static string ToonFragment(bool textured) => Header(textured, false) + LitCommon + """

        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            vec4 tex = surfaceTexel();
            float alpha = tex.a * tint.a;
            vec3 albedo = tex.rgb * tint.rgb * tint.a;
            vec3 color = albedo * toonLight() + rimColor * rimTerm() * alpha * 0.45;
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>The creature: the toon look plus dirt speckles, soap foam and the evil tint with glowing eyes.</summary>
    public static string CreatureFragment(bool textured, bool effects) => Header(textured, effects) + LitCommon + """

        uniform float _DirtyLevel;
        uniform float _SoapLevel;
        uniform float _EvilLevel;

        #if EFFECTS
        in vec3 fragObjectPosition;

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
        #endif

        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            vec4 tex = surfaceTexel();
            float alpha = tex.a * tint.a;
            vec3 albedo = tex.rgb * tint.rgb * tint.a;
        #if EFFECTS
            vec3 straight = albedo / max(alpha, 1e-5);
        #if TEXTURED
            // The skin: dirt and foam sit on it; its pale belly is not an eye, so nothing on it glows.
            float whiteness = 0.0;
            float face = 0.0;
        #else
            // The untextured parts are the face and its trim: eyeballs, pupils, mouth, tongue, teeth. They stay
            // clear of dirt and foam, so the creature keeps its look while it is filthy or soaped. The whites of
            // the eyes glow when it turns evil.
            float whiteness = smoothstep(0.80, 0.92, min(straight.r, min(straight.g, straight.b)));
            float face = 1.0;
        #endif

            float dirty = clamp(_DirtyLevel, 0.0, 1.0);
            if (dirty > 0.001)
            {
                float d = noise(fragObjectPosition * 26.0) * 0.6 + noise(fragObjectPosition * 63.0) * 0.4;
                // Sparse mud specks that grow with the dirt, with soft edges that fade into the skin.
                float speck = smoothstep(0.76 - 0.15 * dirty, 0.86 - 0.15 * dirty, d);
                albedo = mix(albedo, vec3(0.50, 0.37, 0.25) * alpha, speck * min(1.0, dirty * 1.4) * 0.75 * (1.0 - face));
            }

            float soap = clamp(_SoapLevel, 0.0, 1.0);
            if (soap > 0.001)
            {
                float bubbles = noise(fragObjectPosition * 9.0) * 0.55 + noise(fragObjectPosition * 23.0) * 0.45;
                float top = clamp(fragLight.y, 0.0, 1.0);
                float level = bubbles * 0.55 + top * 0.55;
                float foam = smoothstep(1.08 - soap, 1.16 - soap, level);
                albedo = mix(albedo, vec3(0.97, 0.99, 1.0) * alpha, foam * (1.0 - face));
            }

            float evil = clamp(_EvilLevel, 0.0, 1.0);
            albedo = mix(albedo, albedo * vec3(0.32, 0.18, 0.40), evil * 0.85);

            vec3 color = albedo * toonLight() + rimColor * rimTerm() * alpha * (1.0 - 0.5 * evil);
            color += vec3(1.0, 0.30, 0.12) * whiteness * evil * 1.1 * alpha;
        #else
            // Clean and not evil: the plain toon look with the creature's stronger rim.
            vec3 color = albedo * toonLight() + rimColor * rimTerm() * alpha;
        #endif
            finalColor = vec4(color, alpha);
        }
        """;

    public static string UnlitFragment(bool textured) => Header(textured, false) + """
        in vec4 fragColor;
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = colDiffuse * fragColor;
        #if TEXTURED
            vec4 tex = texture(texture0, fragTexCoord);
        #else
            vec4 tex = vec4(1.0);
        #endif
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

    /// <summary>For screen-space quads drawn through the window library's batch (position, texture coordinate, colour).</summary>
    public const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Copies a cached layer into the frame texel for texel, colour and depth, so what is drawn next is hidden by it
    /// where it should be. <c>origin</c> is the viewport's lower-left corner in framebuffer pixels.
    /// </summary>
    public const string LayerCopyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform vec2 origin;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy - origin);
            finalColor = texelFetch(texture0, p, 0);
            gl_FragDepth = texelFetch(depthTexture, p, 0).r;
        }
        """;
}
