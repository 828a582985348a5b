using System.Numerics;

namespace Gubbo.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = Quaternion.CreateFromYawPitchRoll(Deg(value.Y), Deg(value.X), Deg(value.Z));
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (dirty)
            {
                var now = Parent is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;
                if (now != world) worldVersion++;
                world = now;
                dirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// Goes up by one each time <see cref="WorldMatrix"/> comes out different (this transform or a parent moved,
    /// turned or was scaled), so a backend that keeps a picture of the object can tell when to draw it again.
    /// </summary>
    public int WorldVersion
    {
        get
        {
            _ = WorldMatrix;
            return worldVersion;
        }
    }

    private int worldVersion;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv)) LocalPosition = Vector3.Transform(value, inv);
            else LocalPosition = value;
        }
    }

    /// <summary>World rotation: the local rotation first, then the parent's (q·v·q⁻¹ order, as <see cref="WorldMatrix"/>).</summary>
    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * localRotation) : localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value) : value;
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so its forward axis (−Z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        var world = Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(forward), up ?? Vector3.UnitY);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    // Indexed loops: a foreach over the read-only list would box its enumerator, every time an animated parent
    // moves after the renderer has read the matrices.
    internal void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    internal void ForceDirty()
    {
        dirty = true;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.ForceDirty();
    }

    private static float Deg(float d) => d * MathF.PI / 180f;
}
