namespace Gubbo.Engine;

/// <summary>
/// A mesh renderer whose mesh deforms by blend-shape weights (0–100). Weights change freely during the frame; the
/// vertices are recomputed once, before drawing, and only when a weight changed.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer, IPreRender
{
    private float[] weights = Array.Empty<float>();
    private bool dirty = true;

    public int BlendShapeCount => Mesh?.BlendShapes.Count ?? 0;

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        EnsureWeights();
        if ((uint)index >= (uint)weights.Length) return;
        if (float.IsNaN(weight)) weight = 0;
        if (weights[index] == weight) return;
        weights[index] = weight;
        dirty = true;
    }

    public ReadOnlySpan<float> Weights => weights;

    private void EnsureWeights()
    {
        int n = BlendShapeCount;
        if (weights.Length != n) { Array.Resize(ref weights, n); dirty = true; }
    }

    public void PreRender()
    {
        if (Mesh == null) return;
        EnsureWeights();
        if (!dirty) return;
        dirty = false;
        Mesh.ApplyBlendShapes(weights);
    }
}
