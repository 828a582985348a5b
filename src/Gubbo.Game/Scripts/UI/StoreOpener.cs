/*
 * Activates the store's object, opens the requested tab and then scales in the object found as
 * "Panel".
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Opens the store on its first page.</summary>
public sealed class StoreOpener : Component
{
    public ShopTabs tabs = null!;

    public void Open(int page = 0)
    {
        PlayerSoundBank.Play("PopUpOpen");
        SceneObject.SetActive(true);
        tabs.OpenTab(page);
        World.Tweens.ScaleIn(SceneObject.Find("Panel")?.Transform);
    }
}
