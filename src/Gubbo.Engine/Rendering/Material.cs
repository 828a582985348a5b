namespace Gubbo.Engine;

/// <summary>A shader by name plus named parameters. The backend maps the names onto its shader uniforms.</summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Texture> textures = new();

    public Material(string name, string shader = "Toon")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }
    public string Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Texture> Textures => textures;

    public Texture? MainTexture
    {
        get => textures.GetValueOrDefault(MainTex);
        set { if (value == null) textures.Remove(MainTex); else textures[MainTex] = value; }
    }

    /// <summary>Shifts the main texture across the surface, in texture widths and heights (it repeats).</summary>
    public System.Numerics.Vector2 MainTextureOffset { get; set; }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name) => colors.GetValueOrDefault(name, Color.White);
    public void SetTexture(string name, Texture value) => textures[name] = value;
    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Shader) { Color = Color, MainTextureOffset = MainTextureOffset };
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        foreach (var kv in textures) m.textures[kv.Key] = kv.Value;
        return m;
    }
}
