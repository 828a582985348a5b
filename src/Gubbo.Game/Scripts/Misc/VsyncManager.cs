using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Applies the frame-rate cap when a scene starts: the player's choice if stored, else 60 (or the platform default).</summary>
public sealed class VsyncManager : Component
{
    public bool vsync = true;

    protected override void Start()
    {
        int stored = World.Prefs.GetInt(GameSettingsStore.FrameRateKey, 0);
        World.Platform.TargetFrameRate = stored is 30 or 60 ? stored : vsync ? 60 : -1;
    }
}
