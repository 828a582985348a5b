using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The washing tools' work while held over the creature: soap foams and takes off the worst dirt, water rinses and finishes.</summary>
public sealed class CleaningProcess : Component
{
    public float cleanSpeed = 2f;
    /// <summary>Seconds of game time between two scrub or splash sounds while a tool is held on the creature.</summary>
    public float soundEvery = 0.3f;
    private float nextScrub, nextSplash;

    /// <summary>Plays the tool's sound now and then while it works, not once per frame.</summary>
    private void Sound(string name, ref float next)
    {
        float now = World.Time.Time;
        if (now < next) return;
        next = now + soundEvery;
        PlayerSoundBank.Play(name);
    }

    public void UseSoap()
    {
        var cleaning = PlayerCleaning.instance;
        var needs = PlayerStatusBars.instance;
        if (cleaning == null || needs == null) return;
        float dt = World.Time.DeltaTime;
        cleaning.soapLevel = Math.Clamp(cleaning.soapLevel + dt * cleanSpeed, 0, 1);
        Sound("Scrub", ref nextScrub);
        if (1 - needs.Clean > 0.5f) needs.IncreaseClean(dt * cleanSpeed * 0.5f);
    }

    public void UseWater()
    {
        var cleaning = PlayerCleaning.instance;
        var needs = PlayerStatusBars.instance;
        if (cleaning == null || needs == null) return;
        float dt = World.Time.DeltaTime;
        cleaning.soapLevel = Math.Clamp(cleaning.soapLevel - dt * cleanSpeed, 0, 1);
        Sound("Splash", ref nextSplash);
        if (1 - needs.Clean < 0.65f) needs.IncreaseClean(dt * cleanSpeed * 0.5f);
    }

    public void DisappearSoap()
    {
        if (PlayerCleaning.instance is { } cleaning) cleaning.soapLevel = 0;
    }
}
