using System.Text;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Gives the slot's picture a special look (and extra decoration) when it shows one particular item.</summary>
public sealed class MaterialChanger : Component
{
    /// <summary>Carriers of the two looks: the normal one, and the special one whose picture marks the special item.</summary>
    public Image normalMat = null!;
    public Image shaderMat = null!;
    public SceneObject? extraStuff;
    public ShopManagement? shopManagement;

    protected override void Start() => shopManagement ??= SceneObject.GetComponent<ShopManagement>();

    public void CheckMaterials()
    {
        if (shopManagement == null) return;
        var image = shopManagement.foodImage;
        bool special = image.Sprite != null && ReferenceEquals(image.Sprite, shaderMat.Sprite);
        extraStuff?.SetActive(special);
        image.Color = special ? shaderMat.Color : normalMat.Color;
    }
}
