using System.Numerics;

namespace Gubbo.Engine;

/// <summary>A named set of per-vertex offsets that a weight from 0 to 100 blends in.</summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaPositions, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaPositions = deltaPositions;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaPositions { get; }
    public Vector3[]? DeltaNormals { get; }
}

/// <summary>
/// Triangle geometry made in code. <see cref="Version"/> changes whenever the vertex data does, so the backend
/// re-uploads only then. Blend shapes are applied on the CPU into <see cref="Positions"/> and <see cref="Normals"/>.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length) throw new ArgumentException("Vertex arrays differ in length");
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("Colour array differs in length");
        Name = name;
        BasePositions = positions;
        BaseNormals = normals;
        Positions = (Vector3[])positions.Clone();
        Normals = (Vector3[])normals.Clone();
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
    }

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    public Vector3[] BasePositions { get; }
    public Vector3[] BaseNormals { get; }
    /// <summary>Positions after blend shapes: what is drawn.</summary>
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color[]? Colors { get; }
    public ushort[] Indices { get; }
    public List<BlendShape> BlendShapes { get; } = new();
    public int VertexCount => BasePositions.Length;
    /// <summary>Bumped when <see cref="Positions"/> or <see cref="Normals"/> change.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public int GetBlendShapeIndex(string name) => BlendShapes.FindIndex(b => b.Name == name);

    /// <summary>Recomputes the drawn vertices from the base mesh and the weights (0–100 per shape).</summary>
    public void ApplyBlendShapes(ReadOnlySpan<float> weights)
    {
        Array.Copy(BasePositions, Positions, Positions.Length);
        Array.Copy(BaseNormals, Normals, Normals.Length);
        bool normalsTouched = false;
        int n = Math.Min(weights.Length, BlendShapes.Count);
        for (int s = 0; s < n; s++)
        {
            float w = weights[s] * 0.01f;
            if (w == 0) continue;
            var shape = BlendShapes[s];
            var dp = shape.DeltaPositions;
            for (int i = 0; i < dp.Length; i++) Positions[i] += dp[i] * w;
            if (shape.DeltaNormals is { } dn)
            {
                normalsTouched = true;
                for (int i = 0; i < dn.Length; i++) Normals[i] += dn[i] * w;
            }
        }
        if (normalsTouched)
            for (int i = 0; i < Normals.Length; i++) Normals[i] = Vector3.Normalize(Normals[i]);
        Version++;
    }
}
