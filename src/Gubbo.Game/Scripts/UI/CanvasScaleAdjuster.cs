using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Matches the canvas to the width on screens taller than its reference and to the height on wider ones, so the
/// reference layout always fits.
/// </summary>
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

    public static float MatchFor(float width, float height, bool invert, float referenceRatio = 1920f / 1080f)
    {
        // Taller than the reference (a narrow phone): the width decides; anything wider, the height decides.
        // (Comparing with 9:16 landscape instead would let every window between 16:9 and 9:16 lose its bottom.)
        float ratio = height / width;
        float match = ratio > referenceRatio ? 0 : 1;
        return invert ? 1 - match : match;
    }

    private void UpdateMatch(Vector2 res)
    {
        if (scaler != null) scaler.MatchWidthOrHeight = MatchFor(res.X, res.Y, invert, scaler.ReferenceResolution.Y / scaler.ReferenceResolution.X);
    }
}
