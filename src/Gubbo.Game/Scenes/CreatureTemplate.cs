/*
 * Builds a complete creature in a world from a CreatureParts body: mesh objects, nested heads and
 * eyes, then the components that animate and dress them. The factory methods only wrap the private
 * Build in a delegate, so no scene object exists until a caller supplies a world. Build first
 * fills its lists of renderers, deforming renderers and heads, then hands them to components on
 * the root, so a new mesh has to be added before that point. ArmPaths relies on the object names
 * and nesting that Build creates.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Scenes;

/// <summary>
/// Turns a procedural body into the creature's scene objects with its rig: meshes (deforming ones as skinned
/// meshes), heads and eyes as their own objects, the animator, the mood face, the blink, dirt, skins and accessories.
/// </summary>
public static class CreatureTemplate
{
    /// <summary>
    /// BuildNormal runs inside the delegate, on each call with a world, whereas From hands the same
    /// CreatureParts to every creature it places.
    /// </summary>
    public static Func<World, SceneObject> Normal(SkinCatalogue skins, bool small = false) => world => Build(world, CreatureModel.BuildNormal(small), skins);
    public static Func<World, SceneObject> FiveHead(SkinCatalogue skins) => world => Build(world, CreatureModel.BuildFiveHead(), skins);
    /// <summary>A template over a body already made (when its size is needed before it is placed).</summary>
    public static Func<World, SceneObject> From(CreatureParts parts, SkinCatalogue skins) => world => Build(world, parts, skins);

    /// <summary>Paths below the root of the meshes whose arms-up shape moves something.</summary>
    public static string[] ArmPaths(CreatureParts parts)
    {
        // Deforms is tested first because only then is the ArmsUp shape looked up; a deforming
        // mesh without a shape at that index would throw. The squared length is compared, so a
        // vertex counts as moved beyond 0.0001 units: a shift of 0.001 gives 1e-6 and passes.
        static bool MovesArms(CreatureMesh m) =>
            m.Deforms && m.Mesh.BlendShapes[CreatureBlendShapes.ArmsUp].DeltaPositions.Any(d => d.LengthSquared() > 1e-8f);
        // Body meshes hang directly under the root, so their path is the bare name; a mesh B in
        // head A becomes "A/B". Eyes are not searched.
        return parts.BodyMeshes.Where(MovesArms).Select(m => m.ObjectName)
            .Concat(parts.Heads.SelectMany(h => h.Meshes.Where(MovesArms).Select(m => h.ObjectName + "/" + m.ObjectName)))
            .ToArray();
    }

    private static SceneObject Build(World world, CreatureParts parts, SkinCatalogue skins)
    {
        var root = world.CreateObject(parts.RootName);
        // The meshes of this creature share one material per slot, and the skin renderer is later
        // found by comparing against this very object. At least one texture is needed, as index 0
        // is read unconditionally.
        var skinMaterial = CreatureMaterials.Main(skins.Textures[0]);
        var details = CreatureMaterials.Details();
        var eyes = CreatureMaterials.Eyes();
        Material MaterialFor(CreatureMaterialSlot slot) => slot switch
        {
            CreatureMaterialSlot.Skin => skinMaterial,
            CreatureMaterialSlot.Eyes => eyes,
            _ => details,
        };

        var renderers = new List<MeshRenderer>();
        var deforming = new List<SkinnedMeshRenderer>();
        MeshRenderer AddMesh(SceneObject parent, CreatureMesh m)
        {
            var obj = world.CreateObject(m.ObjectName, parent);
            MeshRenderer r = m.Deforms ? obj.AddComponent<SkinnedMeshRenderer>() : obj.AddComponent<MeshRenderer>();
            r.Mesh = m.Mesh;
            r.Material = MaterialFor(m.Material);
            renderers.Add(r);
            // A deforming mesh ends up in both lists: renderers covers the whole creature,
            // deforming only what blend shapes can act on.
            if (r is SkinnedMeshRenderer s) deforming.Add(s);
            return r;
        }

        foreach (var m in parts.BodyMeshes) AddMesh(root, m);
        var accessoryPoints = new List<(SceneObject Head, CreatureHead Info)>();
        var headTransforms = new List<Transform>();
        foreach (var head in parts.Heads)
        {
            var headObj = world.CreateObject(head.ObjectName, root);
            // With the head object placed at its pivot, turning it swings its meshes and eyes
            // around that point, because they are its children.
            headObj.Transform.LocalPosition = head.Pivot;
            foreach (var m in head.Meshes) AddMesh(headObj, m);
            foreach (var eye in head.Eyes)
            {
                var eyeObj = world.CreateObject(eye.ObjectName, headObj);
                eyeObj.Transform.LocalPosition = eye.Pivot;
                var r = eyeObj.AddComponent<SkinnedMeshRenderer>();
                r.Mesh = eye.Mesh;
                r.Material = eyes;
                renderers.Add(r);
                // Each eye gets a skinned renderer, but one without blend shapes stays out of the
                // list that BlendshapeModifiers receives.
                if (eye.Mesh.BlendShapes.Count > 0) deforming.Add(r);
            }
            accessoryPoints.Add((headObj, head));
            headTransforms.Add(headObj.Transform);
        }
        // The skin renderer goes first: skins are put on mesh 0.
        var skinRenderer = renderers.First(r => r.Material == skinMaterial);
        // The search above takes the first renderer in creation order, body before heads, and
        // throws if no mesh uses the skin material. The shadow radius is that of the whole body,
        // though it is set on this one renderer.
        skinRenderer.BlobShadow = true;
        skinRenderer.BlobShadowRadius = parts.ShadowRadius;

        // The controller is built from names alone, so head names and arm paths must match the
        // objects created above.
        root.AddComponent(new Animator { Controller = CreatureAnimations.Build(parts.Heads.Select(h => h.ObjectName).ToArray(), ArmPaths(parts)) });
        // The song's voice comes from the model itself; the song puts its clip on it.
        root.AddComponent<AudioSource>().Volume = 0.9f;
        root.AddComponent<PlayerAnimator>();
        root.AddComponent<BaseLayerModifier>();
        root.AddComponent(new BlendshapeModifiers { meshRenderers = deforming.ToArray() });
        // ToArray copies the list here, so a renderer added later would be missing from this
        // component.
        root.AddComponent(new AllMeshRends { meshes = renderers.ToArray() });
        root.AddComponent<PlayerEvilness>();
        root.AddComponent(new PlayerHappiness
        {
            happyBlendShapeWeights = CreatureBlendShapes.HappyFace(),
            sadBlendShapeWeights = CreatureBlendShapes.SadFace(),
            angryBlendShapeWeights = CreatureBlendShapes.AngryFace(),
            eatingBlendShapeWeights = CreatureBlendShapes.EatingFace(),
        });
        root.AddComponent(new PlayerMouthExpressions
        {
            mouthClosed = CreatureBlendShapes.MouthClosed(),
            mouthClosedHappy = CreatureBlendShapes.MouthClosedHappy(),
            brrr = CreatureBlendShapes.Brrr(),
            esss = CreatureBlendShapes.Esss(),
            kii = CreatureBlendShapes.Kii(),
            bii = CreatureBlendShapes.Bii(),
            daa = CreatureBlendShapes.Daa(),
            dop = CreatureBlendShapes.Dop(),
        });
        // One big head turns the whole blob from low inside it, so it turns less than the five small heads on necks.
        bool single = parts.Heads.Count == 1;
        root.AddComponent(new LookToTouch
        {
            heads = headTransforms.ToArray(),
            maxYawDegrees = single ? 22f : 32f,
            maxPitchDegrees = single ? 12f : 20f,
        });
        root.AddComponent(new CreatureBlink { eyesClosedIndex = CreatureBlendShapes.EyesClosed });
        root.AddComponent<PlayerCleaning>();
        root.AddComponent(new PlayerSleeping { zzz = ParticleEffects.SleepZs(root, new System.Numerics.Vector3(0.42f, parts.Height * 0.86f, 0.35f)) });
        ParticleEffects.MusicNotes(root, new System.Numerics.Vector3(-0.5f, parts.Height * 0.8f, 0.35f));
        // The entries keep the order of skins.Textures, so entry 0 is the texture the skin
        // material already started with.
        root.AddComponent(new SkinModifier
        {
            meshRenderers = new MeshRenderer[] { skinRenderer },
            skinInfos = skins.Textures.Select((t, i) => new SkinInfo(t, System.Numerics.Vector2.Zero, i == 0 ? 0 : -1)).ToArray(),
        });
        // Each head object travels with its CreatureHead data, so accessories can be made for one
        // head or for five.
        root.AddComponent(new SkinAccesories { accesories = skins.BuildAccessories(world, accessoryPoints) });
        return root;
    }
}
