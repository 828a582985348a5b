using Gubbo.Game.Scenes;

namespace Gubbo.Game.Content;

/// <summary>The wardrobe the house offers: every skin and accessory made in code.</summary>
public static class OutfitCatalogue
{
    /// <summary>
    /// The skins (painted once, then shared) and the accessories (modelled once per head shape, then shared; each
    /// body gets its own objects). Skin 0 is the creature's own sky blue.
    /// </summary>
    public static SkinCatalogue Build() => new()
    {
        Textures = OutfitSkins.Textures,
        SkinNameKeys = OutfitSkins.Keys,
        AccessoryNameKeys = OutfitAccessories.Keys,
        MakeAccessory = OutfitAccessories.Make,
    };
}
