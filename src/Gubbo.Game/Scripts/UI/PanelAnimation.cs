using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The one opening motion of every panel and pop-up: the body scales in from 0.85 with a little overshoot and the
/// backdrop fades in, on real time so that it also plays while the game is paused. With reduced motion the body
/// only grows from 0.96 in a short, plain ease.
/// </summary>
public static class PanelAnimation
{
    public static void ScaleIn(this TweenManager tweens, Transform? panel, float seconds = 0.25f)
    {
        if (panel == null) return;
        tweens.Kill(panel);
        if (GameSettingsStore.ReduceMotion)
        {
            panel.LocalScale = new Vector3(0.96f, 0.96f, 1);
            tweens.Scale(panel, Vector3.One, MathF.Min(seconds, 0.12f)).SetEase(Ease.OutCubic).SetUnscaled();
            return;
        }
        panel.LocalScale = new Vector3(0.85f, 0.85f, 1);
        tweens.Scale(panel, Vector3.One, seconds).SetEase(Ease.OutBack).SetUnscaled();
    }

    public static void FadeIn(this TweenManager tweens, CanvasGroup? backdrop)
    {
        if (backdrop == null) return;
        tweens.Kill(backdrop);
        backdrop.Alpha = 0;
        tweens.Fade(backdrop, 1, 0.2f).SetUnscaled();
    }
}
