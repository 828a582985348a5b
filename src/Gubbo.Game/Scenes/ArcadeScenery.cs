using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Scenes;

/// <summary>Pieces the arcade scenes share: camera and lights, meshes on objects, and the creature as the player.</summary>
public static class ArcadeScenery
{
    public static Camera BuildCamera(World world, Vector3 position, Vector3 lookAt, float fov, Color skyTop, Color skyBottom)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Far = 200;
        camera.BackgroundTop = skyTop;
        camera.BackgroundBottom = skyBottom;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        cam.AddComponent<CameraShaker>();

        SceneLighting.AddKeyAndRim(world);
        return camera;
    }

    private static readonly Dictionary<Color, Material> materials = new();

    /// <summary>One toon material per colour, shared by every part of that colour.</summary>
    public static Material MaterialFor(Color color)
    {
        lock (materials)
        {
            if (!materials.TryGetValue(color, out var m))
            {
                m = new Material("Arcade" + materials.Count, "Toon") { Color = color };
                materials[color] = m;
            }
            return m;
        }
    }

    /// <summary>The parts as child objects of <paramref name="parent"/>, each at its offset.</summary>
    public static SceneObject AddParts(SceneObject parent, string name, IReadOnlyList<MeshPart> parts, Vector3 localPosition = default)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = obj.World.CreateObject(name + "Part" + i, obj);
            part.Transform.LocalPosition = parts[i].Offset;
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = parts[i].Mesh;
            r.Material = MaterialFor(parts[i].Color);
        }
        return obj;
    }

    public static SceneObject AddMesh(SceneObject parent, string name, Mesh mesh, Vector3 localPosition = default)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = MaterialFor(Color.White);
        return obj;
    }

    /// <summary>
    /// The creature in the body, skin, accessory and evilness the player left it in, under <paramref name="parent"/>,
    /// scaled to <paramref name="height"/> and standing with its feet at the parent's origin plus <paramref name="footY"/>.
    /// </summary>
    public static SceneObject BuildCreature(World world, SceneObject parent, float height, float footY, float yawDegrees)
    {
        var skins = OutfitCatalogue.Build();
        bool fiveHeads = world.Prefs.GetInt(PlayerAppereance.ModelKey, 0) == 1;
        var parts = fiveHeads ? CreatureModel.BuildFiveHead() : CreatureModel.BuildNormal();
        var model = world.Instantiate(CreatureTemplate.From(parts, skins), parent);
        float scale = height / MathF.Max(0.1f, parts.Height);
        model.Transform.LocalScale = new Vector3(scale);
        model.Transform.LocalPosition = new Vector3(0, footY, 0);
        model.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, 0, 0);

        int skin = world.Prefs.GetInt(PlayerAppereance.SkinKey, 0);
        if (skin < 0 || skin >= skins.Textures.Count) skin = 0;
        int accessory = world.Prefs.GetInt(PlayerAppereance.AccessoryKey, -1);
        if (accessory < -1 || accessory >= skins.AccessoryNameKeys.Count) accessory = -1;
        model.GetComponent<SkinModifier>()?.ChangeSkinTo(skin, 0);
        model.GetComponent<SkinAccesories>()?.SetAccesory(accessory);
        // Its face shows the happiness it came with from the house.
        if (model.GetComponent<PlayerHappiness>() is { } mood) mood.happinessLevel = PlayerStatusBars.StaticGetHappiness();
        return model;
    }
}
