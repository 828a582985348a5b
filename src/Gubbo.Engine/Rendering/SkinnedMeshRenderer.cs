namespace Gubbo.Engine;

/// <summary>
/// A mesh renderer whose mesh deforms by blend-shape weights (0–100). Weights change freely during the frame; the
/// vertices are recomputed once, before drawing, and only when a weight changed.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer, IPreRender
{
    /// <summary>Weight changes smaller than this (out of 100) are not worth re-deforming and re-uploading the mesh for.</summary>
    public const float VisibleChange = 0.05f;

    private float[] weights = Array.Empty<float>();
    private float[] applied = Array.Empty<float>();
    private bool dirty = true;

    public int BlendShapeCount => Mesh?.BlendShapes.Count ?? 0;

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        EnsureWeights();
        if ((uint)index >= (uint)weights.Length) return;
        if (float.IsNaN(weight)) weight = 0;
        weights[index] = weight;
        // Compared with what the mesh shows, so slow drifts still arrive once they add up.
        if (MathF.Abs(weight - applied[index]) >= VisibleChange || (weight == 0) != (applied[index] == 0)) dirty = true;
    }

    public ReadOnlySpan<float> Weights => weights;

    private void EnsureWeights()
    {
        int n = BlendShapeCount;
        if (weights.Length != n) { Array.Resize(ref weights, n); Array.Resize(ref applied, n); dirty = true; }
    }

    public void PreRender()
    {
        if (Mesh == null) return;
        EnsureWeights();
        if (!dirty) return;
        dirty = false;
        Array.Copy(weights, applied, weights.Length);
        Mesh.ApplyBlendShapes(weights);
    }
}
