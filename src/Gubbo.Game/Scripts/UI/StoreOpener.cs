using System.Numerics;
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
        var panel = SceneObject.Find("Panel");
        if (panel == null) return;
        World.Tweens.Kill(panel.Transform);
        panel.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        World.Tweens.Scale(panel.Transform, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
    }
}
