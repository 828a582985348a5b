/*
 * On Awake it claims the single-instance slot for its type and caches the canvas components of its
 * own object, so other code reaches them through the static property without a scene search.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Publishes the world-space canvas under which minigame health bars are placed.</summary>
public sealed class WorldCanvasInstance : Component
{
    public static WorldCanvasInstance? instance => SingleInstance.Of<WorldCanvasInstance>();
    public Canvas? canvas;
    public RectTransform? rectTrans;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        canvas = SceneObject.GetComponent<Canvas>();
        rectTrans = SceneObject.GetComponent<RectTransform>();
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
    }
}
