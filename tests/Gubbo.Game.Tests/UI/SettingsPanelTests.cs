using Gubbo.Engine;

namespace Gubbo.Game.Tests.UI;

[Collection("Game")]
public sealed class SettingsPanelTests
{
    [Fact]
    public void The_gear_opens_the_panel_and_sound_language_and_frame_rate_persist()
    {
        var prefs = Prefs.InMemory();
        using (var host = HouseFixture.NewHost(prefs))
        {
            HouseFixture.StartHouse(host);
            host.Step(2);
            HouseClicks.ClickRef(host, 980, 504);
            var settings = host.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
            Assert.True(settings.IsOpen);

            HouseClicks.Click(host, "SoundToggle");
            Assert.True(host.World.Audio.Mixer.Mute);
            HouseClicks.Click(host, "Spanish");
            var heading = host.World.FindObject("SoundHeading")!.GetComponent<Text>()!;
            Assert.Equal("Sonido", heading.Value);
            HouseClicks.Click(host, "English");
            Assert.Equal("Sound", heading.Value);
            HouseClicks.Click(host, "Fps30");
            Assert.Equal(30, host.Platform.TargetFrameRate);
            HouseClicks.Click(host, "CloseSettings");
            Assert.False(settings.IsOpen);
            host.World.Quit();
        }

        using var again = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(again);
        again.Step(2);
        Assert.True(again.World.Audio.Mixer.Mute);
        Assert.Equal(30, again.Platform.TargetFrameRate);
        Assert.Equal(Language.ENGLISH, LocalizationSystem.GetCurrentLang());
    }
}
