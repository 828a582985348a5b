using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The creature's shader, "MainGubbo": the toon look with a stronger rim, plus mud specks (<c>_DirtyLevel</c>), soap
/// foam (<c>_SoapLevel</c>) and the evil tint with glowing eyes (<c>_EvilLevel</c>), each from 0 to 1. Registered with
/// every world the game is installed in; the backend draws a clean, good creature with the variant without effects.
/// </summary>
public static class CreatureShader
{
    public const string Name = "MainGubbo";
    public const string DirtyLevel = "_DirtyLevel", SoapLevel = "_SoapLevel", EvilLevel = "_EvilLevel";

    public static ShaderSource Source { get; } = new(Name, Fragment, [DirtyLevel, SoapLevel, EvilLevel]);

    private const string Fragment = """

        uniform float _DirtyLevel;
        uniform float _SoapLevel;
        uniform float _EvilLevel;

        #if EFFECTS && TEXTURED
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
        #if TEXTURED
            // The skin: dirt and foam sit on it; its pale belly is not an eye, so nothing on it glows.
            float whiteness = 0.0;

            float dirty = clamp(_DirtyLevel, 0.0, 1.0);
            if (dirty > 0.001)
            {
                float d = noise(fragObjectPosition * 26.0) * 0.6 + noise(fragObjectPosition * 63.0) * 0.4;
                // Sparse mud specks that grow with the dirt, with soft edges that fade into the skin.
                float speck = smoothstep(0.76 - 0.15 * dirty, 0.86 - 0.15 * dirty, d);
                albedo = mix(albedo, vec3(0.50, 0.37, 0.25) * alpha, speck * min(1.0, dirty * 1.4) * 0.75);
            }

            float soap = clamp(_SoapLevel, 0.0, 1.0);
            if (soap > 0.001)
            {
                float bubbles = noise(fragObjectPosition * 9.0) * 0.55 + noise(fragObjectPosition * 23.0) * 0.45;
                float top = clamp(fragLight.y, 0.0, 1.0);
                float level = bubbles * 0.55 + top * 0.55;
                float foam = smoothstep(1.08 - soap, 1.16 - soap, level);
                albedo = mix(albedo, vec3(0.97, 0.99, 1.0) * alpha, foam);
            }
        #else
            // The untextured parts are the face and its trim: eyeballs, pupils, mouth, tongue, teeth. They stay
            // clear of dirt and foam, so the creature keeps its look while it is filthy or soaped. The whites of
            // the eyes glow when it turns evil.
            vec3 straight = albedo / max(alpha, 1e-5);
            float whiteness = smoothstep(0.80, 0.92, min(straight.r, min(straight.g, straight.b)));
        #endif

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
}
