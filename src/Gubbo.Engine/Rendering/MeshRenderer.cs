namespace Gubbo.Engine;

/// <summary>Draws a mesh with a material at its scene object's transform.</summary>
public class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Draw a soft round shadow on the floor below this object.</summary>
    public bool BlobShadow;
    public float BlobShadowRadius = 0.5f;
    /// <summary>Lower queues draw first; transparent things use higher ones.</summary>
    public int Queue;
    /// <summary>
    /// Promises that this object rarely changes (walls, furniture). A backend may draw the opaque static objects of a
    /// view once with the background and reuse that picture until the camera, the lights, the window size or one of
    /// them (transform, mesh, material) changes. Moving a static object stays correct, only slower.
    /// </summary>
    public bool Static;

    protected internal override void Awake() => World.Render.MeshRenderers.Add(this);
    protected internal override void OnDestroy() => World.Render.MeshRenderers.Remove(this);
}
