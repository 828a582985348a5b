/*
 * Washes a dirty creature in a headless house and checks its cleanliness, the foam, the material
 * levels and the sounds. Two tests drag the tools with the pointer through HoldOverCreature, while
 * the last calls CleaningProcess directly. Each test stores room 2, the bathroom, before the house
 * starts, and uses zero need speeds so that only the tools change cleanliness. Soap comes before
 * the shower: it lifts cleanliness to half and leaves the foam that the shower rinses off.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Rooms;

[Collection("Game")]
public sealed class CleaningTests
{
    /// <summary>
    /// Picks the tool up, carries it to a fixed screen point over the creature, holds it there and
    /// lets go. The tool's rectangle is read once at the start, so the tool must be at rest by
    /// then.
    /// </summary>
    private static void HoldOverCreature(HeadlessHost host, string tool, double seconds)
    {
        var rect = host.World.FindObject(tool)!.GetComponent<RectTransform>()!.ScreenRect;
        host.Input.PointerPosition = new Vector2(rect.CenterX, rect.CenterY);
        // The pointer rests on the tool for one frame before the press, so arriving and pressing
        // are seen separately.
        host.Step();
        host.Input.PointerHeld = true;
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten frames, each a tenth of the way, make a real drag and not a jump; the last one
            // lands exactly on the target.
            host.Input.PointerPosition = Vector2.Lerp(new Vector2(rect.CenterX, rect.CenterY), new Vector2(270, 520), i / 10f);
            host.Step();
        }
        host.Advance(seconds);
        host.Input.PointerHeld = false;
        // The release takes effect only when a frame sees it.
        host.Step();
    }

    [Fact]
    public void Soap_takes_a_dirty_creature_halfway_and_the_shower_rinses_and_finishes()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("RoomIndex", 2);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        Assert.Equal(0f, HouseFixture.Bars.Clean);

        HoldOverCreature(host, "Soap", 1.0);
        Assert.InRange(HouseFixture.Bars.Clean, 0.45f, 0.55f); // soap alone stops at half
        Assert.Equal(1f, PlayerCleaning.instance!.soapLevel);
        var material = AllMeshRends.instance!.materials.First(m => m.Shader == "MainGubbo");
        Assert.Equal(1f, material.GetFloat("_SoapLevel"));

        host.Advance(1.5); // the soap glides home before the shower is picked up
        HoldOverCreature(host, "Shower", 1.5);
        Assert.Equal(1f, HouseFixture.Bars.Clean, 2);
        Assert.Equal(0f, PlayerCleaning.instance.soapLevel);
        // The levels reach the materials a frame later than soapLevel itself changes.
        host.Step();
        Assert.Equal(0f, material.GetFloat("_DirtyLevel"), 2);
        // HasFloat is asked first, so a material without a soap level passes without being read.
        Assert.All(AllMeshRends.instance.materials.Where(m => m.Shader != "MainGubbo"), m => Assert.False(m.HasFloat("_SoapLevel") && m.GetFloat("_SoapLevel") > 0));
    }

    [Fact]
    public void Foam_left_on_when_leaving_the_bathroom_fades_by_itself_and_stays_while_in_the_bathroom()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("RoomIndex", 2);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        HoldOverCreature(host, "Soap", 1.0);
        host.Advance(2);
        Assert.Equal(1f, PlayerCleaning.instance!.soapLevel); // still soaped: the player may pick up the shower

        // The left arrow leaves the bathroom, which starts the fade: half a second later some foam
        // is left, and after three seconds there is none.
        host.Input.Tap(Key.Left);
        host.Advance(0.5);
        Assert.InRange(PlayerCleaning.instance.soapLevel, 0.05f, 0.95f);   // fading, not gone at once
        host.Advance(2.5);
        Assert.Equal(0f, PlayerCleaning.instance.soapLevel);
        host.Step();
        var material = AllMeshRends.instance!.materials.First(m => m.Shader == "MainGubbo");
        Assert.Equal(0f, material.GetFloat("_SoapLevel"));
    }

    [Fact]
    public void The_soap_scrubs_and_the_shower_splashes_with_their_own_sounds_while_they_work()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("RoomIndex", 2);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        var scrub = host.World.FindObject("SoundPlace_Scrub")!.GetComponent<AudioSource>()!;
        var splash = host.World.FindObject("SoundPlace_Splash")!.GetComponent<AudioSource>()!;
        Assert.False(scrub.IsPlaying || splash.IsPlaying);

        var process = host.World.FindObjectOfType<CleaningProcess>()!;
        // No frame runs between the call and the checks, so the sound must start within the call
        // itself.
        process.UseSoap();
        Assert.True(scrub.IsPlaying);
        Assert.False(splash.IsPlaying);
        // UseSoap is not called again, so one second without soaping has to be enough for the
        // scrubbing to end.
        host.Advance(1);
        Assert.False(scrub.IsPlaying);   // short, and only while the soap works
        process.UseWater();
        Assert.True(splash.IsPlaying);
    }
}
