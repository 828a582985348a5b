using System.Text;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Tabs of a store panel: one page shown at a time; its tab looks chosen and is not pressable.</summary>
public sealed class ShopTabs : Component
{
    public SceneObject[] tabs = Array.Empty<SceneObject>();
    public Button[] tabButtons = Array.Empty<Button>();

    public void OpenTab(int index)
    {
        for (int i = 0; i < tabs.Length; i++) tabs[i].SetActive(i == index);
        for (int i = 0; i < tabButtons.Length; i++) SelectionLook.Apply(tabButtons[i], i == index, pressableWhenChosen: false);
    }
}
