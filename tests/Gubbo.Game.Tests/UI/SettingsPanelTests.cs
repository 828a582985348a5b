/*
 * Checks that choices made in the settings panel take effect and survive a restart. Each test runs
 * two houses one after the other on the same preferences: the first changes settings by clicking
 * and quits, and the second, a new host, must come up with them. The local functions of the second
 * test measure motion frame by frame, so the same measurement is taken with reduced motion off and
 * on.
 */
using Gubbo.Engine;

namespace Gubbo.Game.Tests.UI;

[Collection("Game")]
public sealed class SettingsPanelTests
{
    [Fact]
    public void The_gear_opens_the_panel_and_sound_language_and_frame_rate_persist()
    {
        var prefs = Prefs.InMemory();
        // The block disposes the first host before the second is built, so the preferences are
        // what links the two.
        using (var host = HouseFixture.NewHost(prefs))
        {
            HouseFixture.StartHouse(host);
            host.Step(2);
            HouseClicks.ClickRef(host, 980, 504);
            // The search includes inactive objects so that the panel is found whether open or
            // closed.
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

    [Fact]
    public void Reduce_motion_is_kept_and_takes_the_bounce_out_of_panels_and_the_shake_out_of_the_camera()
    {
        var prefs = Prefs.InMemory();
        // Gives the largest scale the panel reaches in the 40 frames after opening. A bounce
        // passes 1 before settling, so the peak reveals it where the final size would not. The
        // panel is closed again to leave the house ready for the next step.
        float Overshoot(HeadlessHost host)
        {
            var body = host.World.FindObject("SettingsCanvas")!.Find("Settings")!.Find("Panel")!.Transform;
            HouseClicks.Click(host, "SettingsButton");
            float most = 0;
            for (int i = 0; i < 40; i++)
            {
                host.Step();
                most = MathF.Max(most, body.LocalScale.X);
            }
            HouseClicks.Click(host, "CloseSettings");
            return most;
        }
        float Shake(HeadlessHost host)
        {
            var cam = Camera.Main!.Transform;
            // The resting place is read before the shake starts; the result is the greatest
            // distance from it over 20 frames.
            var rest = cam.Position;
            CameraShaker.instance!.ExplosionShake();
            float most = 0;
            for (int i = 0; i < 20; i++)
            {
                host.Step();
                most = MathF.Max(most, System.Numerics.Vector3.Distance(rest, cam.Position));
            }
            return most;
        }

        using (var host = HouseFixture.NewHost(prefs))
        {
            HouseFixture.StartHouse(host);
            host.Step(3);
            DailyRewardRoulette.instance!.HidePanel();
            // The default is measured first, since a still panel in the second house would prove
            // nothing if it did not bounce here.
            Assert.True(Overshoot(host) > 1.01f, "the panel does not bounce by default");
            Assert.True(Shake(host) > 0.01f, "the camera does not shake by default");
            HouseClicks.Click(host, "SettingsButton");
            HouseClicks.Click(host, "ReduceMotionOn");
            HouseClicks.Click(host, "CloseSettings");
            host.World.Quit();
        }

        using var again = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(again);
        again.Step(3);
        DailyRewardRoulette.instance!.HidePanel();
        Assert.True(GameSettingsStore.ReduceMotion);
        // The lower bound shows that the panel did open to full size, and the upper one leaves
        // room for rounding but not for a bounce.
        Assert.InRange(Overshoot(again), 0.99f, 1.0001f);
        Assert.Equal(0f, Shake(again));
    }
}
