namespace Gubbo.Engine;

/// <summary>
/// A shader the game brings as content, found by the name its materials use. The backend compiles it and binds the
/// material's float parameters to the uniforms of the same names; it knows no shader of the game by itself.
/// </summary>
/// <remarks>
/// <see cref="Fragment"/> is the body of a GLSL 330 fragment shader. The backend puts in front of it
/// <c>#define TEXTURED 0|1</c> and <c>#define EFFECTS 0|1</c>, the interpolated inputs (<c>fragColor</c>,
/// <c>fragTexCoord</c> when textured, <c>fragObjectPosition</c> — the object-space position — when effects are on)
/// and <c>colDiffuse</c>; a lit shader also gets the scene's lights and <c>surfaceTexel()</c>, <c>toonLight()</c>
/// and <c>rimTerm()</c>. It writes premultiplied colour to <c>finalColor</c>. A material whose parameters are all 0
/// is drawn with the variant compiled with <c>EFFECTS 0</c>, so a pixel pays for effects only while they show.
/// </remarks>
public sealed class ShaderSource
{
    public ShaderSource(string name, string fragment, IReadOnlyList<string>? parameters = null, bool lit = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Fragment = fragment;
        Parameters = parameters?.ToArray() ?? [];
        Lit = lit;
    }

    public string Name { get; }
    public string Fragment { get; }
    /// <summary>Names of the float parameters read from the material each draw; each is a <c>uniform float</c> of the fragment.</summary>
    public IReadOnlyList<string> Parameters { get; }
    public bool Lit { get; }
}

/// <summary>The game's shaders by name, for the backend to compile on first use.</summary>
public sealed class ShaderLibrary
{
    private readonly Dictionary<string, ShaderSource> sources = new(StringComparer.Ordinal);

    public void Register(ShaderSource source) => sources[source.Name] = source;

    public bool TryGet(string name, out ShaderSource source) => sources.TryGetValue(name, out source!);
}
