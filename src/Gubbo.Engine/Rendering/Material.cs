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
        this.shader = shader;
    }

    private static int nextId;

    public string Name { get; }
    /// <summary>A number no other material of this run has.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Shader
    {
        get => shader;
        set { if (!string.Equals(shader, value, StringComparison.Ordinal)) { shader = value; Version++; } }
    }

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; Version++; } }
    }

    /// <summary>
    /// Goes up by one with every change of the shader, colour or a parameter (setting the value a parameter already
    /// has changes nothing), so a backend that keeps a picture of the material can tell when to draw it again.
    /// </summary>
    public int Version { get; private set; }

    private string shader;
    private Color color = Color.White;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Texture> Textures => textures;

    public Texture? MainTexture
    {
        get => textures.GetValueOrDefault(MainTex);
        set
        {
            if (value == null) { if (textures.Remove(MainTex)) Version++; }
            else SetTexture(MainTex, value);
        }
    }

    public void SetFloat(string name, float value)
    {
        if (floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        floats[name] = value;
        Version++;
    }

    /// <summary>Shifts the main texture across the surface, in texture widths and heights (it repeats).</summary>
    public System.Numerics.Vector2 MainTextureOffset
    {
        get => mainTextureOffset;
        set { if (mainTextureOffset != value) { mainTextureOffset = value; Version++; } }
    }

    private System.Numerics.Vector2 mainTextureOffset;

    /// <summary>Appends the float parameters to <paramref name="into"/> from <paramref name="count"/> on, growing it when full; no allocation once it is large enough.</summary>
    internal void CopyFloats(ref MaterialParameter[] into, ref int count)
    {
        foreach (var kv in floats)
        {
            if (count == into.Length) Array.Resize(ref into, into.Length * 2);
            into[count++] = new MaterialParameter(kv.Key, kv.Value);
        }
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public void SetColor(string name, Color value)
    {
        if (colors.TryGetValue(name, out var old) && old == value) return;
        colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => colors.GetValueOrDefault(name, Color.White);
    public void SetTexture(string name, Texture value)
    {
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old, value)) return;
        textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Shader) { color = color, mainTextureOffset = mainTextureOffset };
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        foreach (var kv in textures) m.textures[kv.Key] = kv.Value;
        return m;
    }
}
