namespace Gubbo.Game.Content;

/// <summary>
/// Where the features of one face sit on its <see cref="HeadSurface"/>, in the head's own units (X right, Y up,
/// Z forward, origin at the head's centre), and how finely it is tessellated.
/// </summary>
internal sealed class FaceLayout
{
    // Eyes: centre seen from the front, eyeball radius, how deep the eyeball sits (fraction of its radius below the
    // skin) and how far the iris turns from the skin normal towards straight ahead (0..1).
    public float EyeX = 0.36f, EyeY = 0.33f, EyeRadius = 0.26f, EyeEmbed = 0.55f, EyeLookAhead = 0.75f;

    // Mouth: height of the lip line, half its width, the resting gap between the lips and how far the jaw drops.
    public float MouthY = -0.03f, MouthHalfWidth = 0.34f, Lens = 0.045f, OpenDrop = 0.30f;

    public float CheekX = 0.62f, CheekY = 0.08f, CheekWidth = 0.13f, CheekHeight = 0.085f;

    // Horns: base seen from the front, height, base radius, outward lean (degrees).
    public float HornX = 0.42f, HornY = 0.72f, HornHeight = 0.3f, HornRadius = 0.12f, HornLean = 24f;

    // Brows: height of their middle above the top of the eye, length, thickness.
    public float BrowLift = 0.08f, BrowLength = 0.15f, BrowThickness = 0.032f;

    public bool Fang = true;

    // Tessellation of the skin: latitude rows, columns around, the band of φ that gets extra rows (the face).
    public int Rows = 46, Columns = 64;
    public float FaceBandTop = 0.85f, FaceBandBottom = 2.05f;
    /// <summary>0 = fewest vertices (the small heads), 1 = full detail.</summary>
    public int Detail = 1;

    /// <summary>Texture rows the head's skin spans: v = polar angle / π × scale (the belly sits low in the texture).</summary>
    public float UvScaleV = 1f;
}
