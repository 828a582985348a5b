using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// Collects the vertices of one creature mesh together with their offset under every facial shape, then bakes a
/// <see cref="Mesh"/> with smooth normals (also per shape) and the shared blend-shape list.
/// Vertices that stand for the same surface point (texture seams, poles) share a weld id so their normals agree;
/// vertices that only touch at rest (the two lips) get different ids.
/// </summary>
internal sealed class RigMesh
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> welds = new();
    private readonly List<Vector3[]?> deltas = new();
    private readonly List<bool> normalsFromOpenMouth = new();
    private readonly List<int> triangles = new();
    private int nextWeld;

    public int VertexCount => positions.Count;
    public int TriangleIndexCount => triangles.Count;

    public int NewWeld() => nextWeld++;

    /// <summary>Adds a vertex; <paramref name="shapeDeltas"/> (one offset per shape) or null for a vertex no shape moves.</summary>
    public int Add(Vector3 p, Vector2 uv, Color c, Vector3[]? shapeDeltas = null, int weld = -1)
    {
        positions.Add(p);
        uvs.Add(uv);
        colors.Add(c);
        welds.Add(weld < 0 ? NewWeld() : weld);
        deltas.Add(shapeDeltas);
        normalsFromOpenMouth.Add(false);
        return positions.Count - 1;
    }

    public Vector3 Position(int i) => positions[i];

    /// <summary>Takes the rest normal of these vertices from the open-mouth shape: the inside of the mouth is flat at rest.</summary>
    public void UseOpenMouthNormals(int from, int to)
    {
        for (int i = from; i < to; i++) normalsFromOpenMouth[i] = true;
    }

    public void Tri(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>
    /// Makes the triangles from <paramref name="triStart"/> on face the way most of them should: their normals point
    /// along <paramref name="desired"/> (a function of the triangle's centre). Flips the whole group when most disagree.
    /// </summary>
    public void Orient(int triStart, Func<Vector3, Vector3> desired)
    {
        float vote = 0;
        for (int t = triStart; t < triangles.Count; t += 3)
        {
            var a = positions[triangles[t]];
            var b = positions[triangles[t + 1]];
            var c = positions[triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            vote += MathF.Sign(Vector3.Dot(n, desired((a + b + c) / 3)));
        }
        if (vote >= 0) return;
        for (int t = triStart; t < triangles.Count; t += 3)
            (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
    }

    /// <summary>Orients the triangles from <paramref name="triStart"/> to face away from <paramref name="centre"/>.</summary>
    public void OrientOutward(int triStart, Vector3 centre) => Orient(triStart, p => p - centre);

    /// <summary>Moves the vertices from <paramref name="from"/> on by a matrix (offsets turn and scale with it).</summary>
    public void Transform(int from, Matrix4x4 m)
    {
        for (int i = from; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], m);
            if (deltas[i] is { } d)
                for (int s = 0; s < d.Length; s++) d[s] = Vector3.TransformNormal(d[s], m);
        }
    }

    /// <summary>Bakes a mesh that no shape moves.</summary>
    public Mesh BuildStatic(string name)
    {
        var rest = positions.ToArray();
        return Make(name, rest, SmoothNormals(rest), Enumerable.Range(0, rest.Length).ToArray(), triangles);
    }

    /// <summary>
    /// Bakes the mesh in two parts: the triangles some shape moves (or re-shades), carrying the full shared shape
    /// list, zero offsets included; and the triangles no shape touches, as a plain mesh (null when there are none).
    /// Splitting keeps the per-frame blend-shape work to the vertices that can change. A vertex on the border between
    /// the parts never changes, so the two parts always meet exactly.
    /// </summary>
    /// <param name="shapeNormals">False leaves normals as they are at rest under every shape (for the eyeballs, whose
    /// flattening is hidden by the closing lids).</param>
    public (Mesh Deforming, Mesh? Still) BuildSplit(string name, string stillName, bool shapeNormals = true)
    {
        int n = positions.Count;
        var rest = positions.ToArray();
        var openPositions = Displaced(rest, CreatureBlendShapes.MouthOpen);
        var restNormals = SmoothNormals(rest);
        var openNormals = SmoothNormals(openPositions);
        for (int i = 0; i < n; i++)
            if (normalsFromOpenMouth[i]) restNormals[i] = openNormals[i];

        var dps = new Vector3[CreatureBlendShapes.Count][];
        var dns = new Vector3[CreatureBlendShapes.Count][];
        var active = new bool[n];
        for (int s = 0; s < CreatureBlendShapes.Count; s++)
        {
            var shaped = s == CreatureBlendShapes.MouthOpen ? openPositions : Displaced(rest, s);
            var shapedNormals = shapeNormals ? (s == CreatureBlendShapes.MouthOpen ? openNormals : SmoothNormals(shaped)) : restNormals;
            dps[s] = new Vector3[n];
            dns[s] = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                dps[s][i] = shaped[i] - rest[i];
                if (!normalsFromOpenMouth[i]) dns[s][i] = shapedNormals[i] - restNormals[i];
                if (dps[s][i].LengthSquared() > 1e-14f || dns[s][i].LengthSquared() > 1e-10f) active[i] = true;
            }
        }

        var moving = new List<int>();
        var still = new List<int>();
        for (int t = 0; t < triangles.Count; t += 3)
        {
            if (NeverHasArea(rest, dps, t)) continue; // a point where a ring closes: draws nothing under any shape
            var list = active[triangles[t]] || active[triangles[t + 1]] || active[triangles[t + 2]] ? moving : still;
            list.Add(triangles[t]);
            list.Add(triangles[t + 1]);
            list.Add(triangles[t + 2]);
        }

        // Vertices below the thresholds stay exactly still, so the border with the still part never drifts.
        for (int s = 0; s < CreatureBlendShapes.Count; s++)
            for (int i = 0; i < n; i++)
                if (!active[i]) { dps[s][i] = Vector3.Zero; dns[s][i] = Vector3.Zero; }

        var used = moving.Distinct().Order().ToArray();
        var mesh = Make(name, rest, restNormals, used, moving);
        for (int s = 0; s < CreatureBlendShapes.Count; s++)
        {
            var dp = used.Select(i => dps[s][i]).ToArray();
            var dn = used.Select(i => dns[s][i]).ToArray();
            bool anyNormal = dn.Any(v => v.LengthSquared() > 1e-10f);
            mesh.BlendShapes.Add(new BlendShape(CreatureBlendShapes.NameOf(s), dp, anyNormal ? dn : null));
        }
        Mesh? stillMesh = still.Count == 0 ? null : Make(stillName, rest, restNormals, still.Distinct().Order().ToArray(), still);
        return (mesh, stillMesh);
    }

    private bool NeverHasArea(Vector3[] rest, Vector3[][] shapeDeltas, int t)
    {
        int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
        if (Vector3.Cross(rest[b] - rest[a], rest[c] - rest[a]).LengthSquared() > 1e-14f) return false;
        foreach (var d in shapeDeltas)
        {
            Vector3 pa = rest[a] + d[a], pb = rest[b] + d[b], pc = rest[c] + d[c];
            if (Vector3.Cross(pb - pa, pc - pa).LengthSquared() > 1e-14f) return false;
        }
        return true;
    }

    /// <summary>A mesh of the given vertices (by old index) and triangles (old indices), renumbered.</summary>
    private Mesh Make(string name, Vector3[] p, Vector3[] normals, int[] vertices, IReadOnlyList<int> tris)
    {
        if (vertices.Length > ushort.MaxValue) throw new InvalidOperationException($"{name}: {vertices.Length} vertices do not fit 16-bit indices");
        var map = new Dictionary<int, int>(vertices.Length);
        for (int i = 0; i < vertices.Length; i++) map[vertices[i]] = i;
        var index = new ushort[tris.Count];
        for (int i = 0; i < index.Length; i++) index[i] = (ushort)map[tris[i]];
        return new Mesh(name,
            vertices.Select(i => p[i]).ToArray(), vertices.Select(i => normals[i]).ToArray(),
            vertices.Select(i => uvs[i]).ToArray(), index, vertices.Select(i => colors[i]).ToArray());
    }

    private Vector3[] Displaced(Vector3[] rest, int shape)
    {
        var p = (Vector3[])rest.Clone();
        for (int i = 0; i < p.Length; i++)
            if (deltas[i] is { } d) p[i] += d[shape];
        return p;
    }

    private Vector3[] SmoothNormals(Vector3[] p)
    {
        var sum = new Vector3[nextWeld];
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var fn = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            sum[welds[a]] += fn;
            sum[welds[b]] += fn;
            sum[welds[c]] += fn;
        }
        var result = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var s = sum[welds[i]];
            result[i] = s.LengthSquared() > 1e-20f ? Vector3.Normalize(s) : Vector3.UnitY;
        }
        return result;
    }
}
