using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Matches the canvas to the width on tall screens and to the height on wide ones.</summary>
public sealed class CanvasScaleAdjuster : Component
{
    public Vector2 lastRes;
    public Canvas? scaler;
    public bool invert;

    protected override void Start()
    {
        scaler = SceneObject.GetComponent<Canvas>();
        lastRes = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
        UpdateMatch(lastRes);
    }

    protected override void Update()
    {
        var res = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
        if (Vector2.DistanceSquared(res, lastRes) < 1e-10f) return;
        UpdateMatch(res);
        lastRes = res;
    }

    public static float MatchFor(float width, float height, bool invert)
    {
        float ratio = height / width;
        float match = ratio > 0.5625f ? 0 : 1;
        return invert ? 1 - match : match;
    }

    private void UpdateMatch(Vector2 res)
    {
        if (scaler != null) scaler.MatchWidthOrHeight = MatchFor(res.X, res.Y, invert);
    }
}
