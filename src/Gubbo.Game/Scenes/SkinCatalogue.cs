using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Scenes;

/// <summary>The skins and accessories the wardrobe offers; accessories are made per head when a body is made.</summary>
public sealed class SkinCatalogue
{
    public required IReadOnlyList<Texture> Textures { get; init; }
    public required IReadOnlyList<string> SkinNameKeys { get; init; }
    public IReadOnlyList<string> AccessoryNameKeys { get; init; } = Array.Empty<string>();
    /// <summary>Makes accessory i on one head (at its attachment points); null for none yet.</summary>
    public Func<World, SceneObject, CreatureHead, int, SceneObject?>? MakeAccessory { get; init; }

    public SkinAccesory[] BuildAccessories(World world, List<(SceneObject Head, CreatureHead Info)> heads)
    {
        var result = new SkinAccesory[AccessoryNameKeys.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var parts = new List<SceneObject>();
            foreach (var (obj, info) in heads)
            {
                var made = MakeAccessory?.Invoke(world, obj, info, i);
                if (made == null) continue;
                made.SetActive(false);
                parts.Add(made);
            }
            result[i] = new SkinAccesory(parts.ToArray());
        }
        return result;
    }

}
