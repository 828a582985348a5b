using System.Numerics;
using Raylib_cs;
using static Gubbo.Engine.Raylib.RlConvert;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Gubbo.Engine.Raylib;

internal sealed class ShaderProgram
{
    public required string Name;
    public Shader Shader;
    public RlMaterial Material;
    public bool Lit;
    public int KeyDir = -1, KeyColor = -1, RimDir = -1, RimColor = -1, Sky = -1, Ground = -1, ViewPos = -1;
    public int ShadowStrength = -1, TexOffset = -1;
    /// <summary>Uniform locations of the family's material parameters, in the order of their names.</summary>
    public int[] Parameters = [];

    public void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }
}

/// <summary>One named shader with its variants (see <see cref="Shaders"/>).</summary>
internal sealed class ShaderFamily
{
    public required string Name;
    /// <summary>Where a shader of the game came from (null for the built-in ones).</summary>
    public ShaderSource? Source;
    /// <summary>Material float parameters bound to uniforms of the same names.</summary>
    public IReadOnlyList<string> Parameters = [];
    /// <summary>Indexed by 1 = textured, 2 = with effects (only when <see cref="HasEffects"/>).</summary>
    public required ShaderProgram[] Variants;
    public bool HasEffects => Variants.Length > 2;

    public ShaderProgram Pick(bool textured, bool effects) =>
        Variants[(textured ? 1 : 0) | (effects && HasEffects ? 2 : 0)];
}

/// <summary>
/// The compiled shaders by name: the built-in "Toon" and "Unlit", the blob shadow and layer copy, and the game's own
/// shaders, compiled from the frame's descriptions on first use. It knows no shader of the game by name: material
/// parameters are bound to the uniforms the description names.
/// </summary>
internal sealed unsafe class ShaderPrograms : IDisposable
{
    private static readonly Vector3 DefaultKeyDir = Vector3.Normalize(new Vector3(0.55f, -0.70f, -0.45f));
    private static readonly Vector3 DefaultRimDir = Vector3.Normalize(new Vector3(-0.55f, -0.20f, 0.81f));
    private static readonly Engine.Color DefaultKeyColor = Engine.Color.Hex("#FFF4E6");
    private static readonly Engine.Color DefaultRimColor = new(0.55f, 0.60f, 0.75f);

    private readonly Log log;
    private readonly Dictionary<string, ShaderFamily> shaders = new();
    private readonly List<ShaderProgram> programs = new();
    private readonly ShaderFamily toon;
    // The frame being drawn, which describes the shaders the game registered.
    private FrameDescription? frame;

    public ShaderPrograms(Log log)
    {
        this.log = log;
        toon = LoadFamily("Toon", lit: true, withEffects: false);
        LoadFamily("Unlit", lit: false, withEffects: false);
        Shadow = LoadProgram("BlobShadow", Shaders.MeshVertex(textured: true, lit: false), Shaders.BlobShadowFragment, lit: false);
        Copy = LoadProgram("LayerCopy", Shaders.CopyVertex, Shaders.LayerCopyFragment, lit: false);
        CopyOrigin = Rl.GetShaderLocation(Copy.Shader, "origin");
        CopyDepth = Rl.GetShaderLocation(Copy.Shader, "depthTexture");
    }

    public ShaderProgram Shadow { get; }
    /// <summary>Copies a cached layer's colour and depth into the frame (see <see cref="Shaders.LayerCopyFragment"/>).</summary>
    public ShaderProgram Copy { get; }
    public int CopyOrigin { get; }
    public int CopyDepth { get; }

    public void BeginFrame(FrameDescription frame) => this.frame = frame;

    private ShaderFamily LoadFamily(string name, bool lit, bool withEffects)
    {
        var variants = new ShaderProgram[2];
        for (int i = 0; i < variants.Length; i++)
        {
            bool textured = (i & 1) != 0;
            string fs = lit ? Shaders.ToonFragment(textured) : Shaders.UnlitFragment(textured);
            variants[i] = LoadProgram(name, Shaders.MeshVertex(textured, lit), fs, lit);
        }
        var family = new ShaderFamily { Name = name, Variants = variants };
        shaders[name] = family;
        return family;
    }

    /// <summary>
    /// Compiles a shader of the game: with and without the main texture and, when it has parameters, with and
    /// without its effects; each parameter's uniform is looked up by its name.
    /// </summary>
    private ShaderFamily LoadContentFamily(ShaderSource source)
    {
        var variants = new ShaderProgram[source.Parameters.Count > 0 ? 4 : 2];
        for (int i = 0; i < variants.Length; i++)
        {
            bool textured = (i & 1) != 0, effects = (i & 2) != 0;
            var p = LoadProgram(source.Name, Shaders.MeshVertex(textured, source.Lit, effects), Shaders.ContentFragment(source, textured, effects), source.Lit);
            p.Parameters = source.Parameters.Select(n => Rl.GetShaderLocation(p.Shader, n)).ToArray();
            variants[i] = p;
        }
        var family = new ShaderFamily { Name = source.Name, Source = source, Parameters = source.Parameters, Variants = variants };
        shaders[source.Name] = family;
        return family;
    }

    private ShaderProgram LoadProgram(string name, string vs, string fs, bool lit)
    {
        var shader = Rl.LoadShaderFromMemory(vs, fs);
        if (shader.Id == Rlgl.GetShaderIdDefault() || !Rl.IsShaderValid(shader))
            log.Error($"Shader '{name}' did not compile; those objects are drawn flat");
        var p = new ShaderProgram { Name = name, Shader = shader, Lit = lit, Material = Rl.LoadMaterialDefault() };
        p.Material.Shader = shader;
        p.KeyDir = Rl.GetShaderLocation(shader, "keyDir");
        p.KeyColor = Rl.GetShaderLocation(shader, "keyColor");
        p.RimDir = Rl.GetShaderLocation(shader, "rimDir");
        p.RimColor = Rl.GetShaderLocation(shader, "rimColor");
        p.Sky = Rl.GetShaderLocation(shader, "ambientSky");
        p.Ground = Rl.GetShaderLocation(shader, "ambientGround");
        p.ViewPos = Rl.GetShaderLocation(shader, "viewPos");
        p.ShadowStrength = Rl.GetShaderLocation(shader, "shadowStrength");
        p.TexOffset = Rl.GetShaderLocation(shader, "mainTexOffset");
        programs.Add(p);
        return p;
    }

    /// <summary>The shader of that name, compiled on first use; "Toon" (with a warning, once) when there is none.</summary>
    public ShaderFamily Family(string name)
    {
        ShaderSource? source = null;
        if (shaders.TryGetValue(name, out var f))
        {
            // The same name from another world's library (a test, a benchmark run) with other text: compiled anew.
            if (f.Source == null || frame == null || !frame.TryGetShader(name, out source) || ReferenceEquals(source, f.Source)) return f;
        }
        if (source != null || (frame != null && frame.TryGetShader(name, out source)))
            return LoadContentFamily(source);
        log.Warning($"No shader named '{name}'; drawing with Toon");
        // Remembered under that name, so the warning comes once and later draws look nothing up again.
        shaders[name] = toon;
        return toon;
    }

    /// <summary>The key and rim lights of the camera (the first directional one of each kind), the ambient colours and the eye.</summary>
    public static LightState ReadLights(FrameDescription frame, in CameraView cam)
    {
        Vector3 keyDir = DefaultKeyDir, rimDir = DefaultRimDir;
        Vector3 keyColor = ToVec(DefaultKeyColor), rimColor = ToVec(DefaultRimColor);
        bool haveKey = false, haveRim = false;
        foreach (ref readonly var light in frame.LightsOf(cam))
        {
            if (light.Kind != LightKind.Directional) continue;
            if (light.Rim && !haveRim)
            {
                haveRim = true;
                rimDir = SafeNormalize(light.Direction, DefaultRimDir);
                rimColor = ToVec(light.Color) * light.Intensity;
            }
            else if (!light.Rim && !haveKey)
            {
                haveKey = true;
                keyDir = SafeNormalize(light.Direction, DefaultKeyDir);
                keyColor = ToVec(light.Color) * light.Intensity;
            }
        }
        return new LightState(keyDir, keyColor, rimDir, rimColor, ToVec(frame.AmbientSky), ToVec(frame.AmbientGround), cam.Position);
    }

    /// <summary>Sets the lights on every lit program, so each draw needs only its own material's values.</summary>
    public void SetLights(in LightState l)
    {
        foreach (var p in programs)
        {
            if (!p.Lit) continue;
            p.SetVec3(p.KeyDir, l.KeyDir);
            p.SetVec3(p.KeyColor, l.KeyColor);
            p.SetVec3(p.RimDir, l.RimDir);
            p.SetVec3(p.RimColor, l.RimColor);
            p.SetVec3(p.Sky, l.Sky);
            p.SetVec3(p.Ground, l.Ground);
            p.SetVec3(p.ViewPos, l.ViewPos);
        }
    }

    public void Dispose()
    {
        foreach (var p in programs)
        {
            // The material would unload the shader and its textures; release each part once, explicitly.
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
            p.Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            Rl.UnloadMaterial(p.Material);
            if (p.Shader.Id != Rlgl.GetShaderIdDefault()) Rl.UnloadShader(p.Shader);
        }
        programs.Clear();
    }
}
