using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>Which material a creature mesh is drawn with.</summary>
public enum CreatureMaterialSlot
{
    /// <summary>The skin: <see cref="CreatureMaterials.Main"/>. Every skin mesh of one body shares one material instance,
    /// so changing its "_MainTex" re-skins the whole body.</summary>
    Skin,
    /// <summary>Vertex-coloured details (mouth inside, tongue, cheeks, horns, brows, fang): <see cref="CreatureMaterials.Details"/>.</summary>
    Details,
    /// <summary>Vertex-coloured eyeballs: <see cref="CreatureMaterials.Eyes"/>.</summary>
    Eyes,
}

/// <summary>
/// One mesh of the creature and the scene object that draws it. Its vertices are relative to the object that owns
/// it (the root for body meshes, the head for head meshes, the eye's pivot for eyes), with no extra rotation.
/// </summary>
public sealed record CreatureMesh(string ObjectName, Mesh Mesh, CreatureMaterialSlot Material)
{
    /// <summary>True when the mesh carries the shared facial blend shapes (<see cref="CreatureBlendShapes"/>).</summary>
    public bool Deforms => Mesh.BlendShapes.Count > 0;
}

/// <summary>
/// An eye: its own object at <see cref="Pivot"/> (relative to its head), so turning the object rolls the eyeball in
/// place for gaze. <see cref="Forward"/> is where it looks at rest; <see cref="Radius"/> is the eyeball's radius.
/// </summary>
public sealed record CreatureEye(string ObjectName, Mesh Mesh, Vector3 Pivot, Vector3 Forward, float Radius)
{
    public CreatureMesh AsMesh() => new(ObjectName, Mesh, CreatureMaterialSlot.Eyes);
}

/// <summary>
/// Where an accessory sits: a position and orientation relative to the head object, and a size factor that is 1 on
/// the normal body's head (smaller heads give smaller factors, so one accessory model fits every head).
/// </summary>
public readonly record struct CreatureAttachPoint(Vector3 Position, Vector3 Up, Vector3 Forward, float Scale)
{
    /// <summary>The rotation that turns +Y to <see cref="Up"/> and +Z to (roughly) <see cref="Forward"/>.</summary>
    public Quaternion Rotation
    {
        get
        {
            var up = Vector3.Normalize(Up);
            var right = Vector3.Normalize(Vector3.Cross(up, Forward));
            var fwd = Vector3.Cross(right, up);
            var m = new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                up.X, up.Y, up.Z, 0,
                fwd.X, fwd.Y, fwd.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }
}

/// <summary>The three places accessories attach to on a head: hats on top, glasses at eye level, bows and collars at the neck.</summary>
public sealed record CreatureAttachments(CreatureAttachPoint Top, CreatureAttachPoint Face, CreatureAttachPoint Neck);

/// <summary>
/// The mouth of a head, relative to the head object: the middle of the lip line, the direction it faces, the up
/// direction of the face and half the mouth's width. Food is fed towards <see cref="Centre"/>.
/// </summary>
public readonly record struct CreatureMouth(Vector3 Centre, Vector3 Forward, Vector3 Up, float HalfWidth);

/// <summary>
/// A head: an object at <see cref="Pivot"/> (relative to the root, no rotation) that gaze turns; its meshes, its
/// two eyes (objects under the head), its mouth and its accessory points, all relative to the head object.
/// <see cref="Meshes"/> holds the skin and the details, each split into the part the facial shapes move and a
/// "…Still" part they never touch (so the per-frame shape work stays small); the parts meet exactly.
/// <see cref="Size"/> is the head's scale next to the normal body's head (1 there, about 0.4 on the five-headed body).
/// </summary>
public sealed record CreatureHead(
    string ObjectName,
    Vector3 Pivot,
    float Size,
    IReadOnlyList<CreatureMesh> Meshes,
    CreatureEye LeftEye,
    CreatureEye RightEye,
    CreatureMouth Mouth,
    CreatureAttachments Attachments)
{
    public IEnumerable<CreatureEye> Eyes
    {
        get { yield return LeftEye; yield return RightEye; }
    }
}

/// <summary>
/// A whole body, ready to be turned into scene objects: a root named <see cref="RootName"/> holding
/// <see cref="BodyMeshes"/> as children, and one child object per head (each with its meshes and its eyes as
/// children). The creature stands on the root's origin, faces +Z and is <see cref="Height"/> tall.
/// </summary>
public sealed record CreatureParts(
    string RootName,
    IReadOnlyList<CreatureMesh> BodyMeshes,
    IReadOnlyList<CreatureHead> Heads,
    float Height,
    float ShadowRadius)
{
    /// <summary>Every mesh of the body: body meshes, then per head its meshes and its eyes.</summary>
    public IEnumerable<CreatureMesh> AllMeshes
    {
        get
        {
            foreach (var m in BodyMeshes) yield return m;
            foreach (var h in Heads)
            {
                foreach (var m in h.Meshes) yield return m;
                foreach (var e in h.Eyes) yield return e.AsMesh();
            }
        }
    }

    private Mesh[]? deforming;

    /// <summary>The meshes the facial blend shapes are written to; all of them hold the same ordered list.</summary>
    public IReadOnlyList<Mesh> DeformingMeshes => deforming ??= AllMeshes.Where(m => m.Deforms).Select(m => m.Mesh).ToArray();

    public int VertexCount => AllMeshes.Sum(m => m.Mesh.VertexCount);

    /// <summary>Sets every facial shape on every deforming mesh (weights 0–100, indexed as <see cref="CreatureBlendShapes"/>).</summary>
    public void ApplyBlendShapes(ReadOnlySpan<float> weights)
    {
        var meshes = DeformingMeshes;
        for (int i = 0; i < meshes.Count; i++) meshes[i].ApplyBlendShapes(weights);
    }
}
