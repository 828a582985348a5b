/*
 * Runs the whole house in a headless host and checks the creature living in it: its breathing and
 * blinking, its face, its animation states and its layer weights. House builds a started host for
 * each test, which then changes one input, steps some frames and reads the result back. The
 * results come through static instances such as PlayerAnimator.anim and
 * BlendshapeModifiers.instance, so read them only after House has returned and before the host is
 * disposed.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Creature;

[Collection("Game")]
public sealed class CreatureRigTests
{
    private static HeadlessHost House()
    {
        var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step(3);
        return host;
    }

    [Fact]
    public void The_house_creature_breathes_blinks_and_registers_its_rig()
    {
        using var host = House();
        var model = PlayerAppereance.instance!.CurrentModel!;
        Assert.Equal("Gubbo", model.Name);
        Assert.Same(model.GetComponent<Animator>(), PlayerAnimator.anim);
        Assert.NotNull(BlendshapeModifiers.instance);
        Assert.NotEmpty(AllMeshRends.instance!.GetMats());

        host.Advance(1.5);
        Assert.Equal("Idle", PlayerAnimator.anim!.GetCurrentAnimatorStateInfo(0).Name);
        var scales = new List<float>();
        float maxClosed = 0;
        // Seven seconds at 60 steps a second, sampled on every frame so that a short blink cannot
        // fall between two samples.
        for (int i = 0; i < 7 * 60; i++)
        {
            host.Step();
            scales.Add(model.Transform.LocalScale.Y);
            maxClosed = MathF.Max(maxClosed, BlendshapeModifiers.instance!.GetBlendShapeWeight(CreatureBlendShapes.EyesClosed));
        }
        Assert.InRange(scales.Max() - scales.Min(), 0.02f, 0.04f); // breathing 1.00–1.03
        Assert.True(maxClosed > 60, $"no blink in 7 s (eyes closed at most {maxClosed})");
    }

    [Fact]
    public void The_face_follows_happiness_and_hunger()
    {
        using var host = House();
        var face = BlendshapeModifiers.instance!;
        host.Step(2);
        Assert.True(face.GetBlendShapeWeight(CreatureBlendShapes.Smile) > 90); // happiness 0.9 at start

        // A drop of 1 is more than the 0.9 that happiness starts with, so nothing is left to smile
        // about.
        HouseFixture.Bars.IncreaseHappiness(-1);
        HouseFixture.Bars.IncreaseHunger(-1);
        host.Step(2);
        Assert.True(face.GetBlendShapeWeight(CreatureBlendShapes.Angry) > 90);
        Assert.True(face.GetBlendShapeWeight(CreatureBlendShapes.Smile) < 10);
    }

    [Fact]
    public void Sleeping_and_song_drive_the_state_machine()
    {
        using var host = House();
        var anim = PlayerAnimator.anim!;
        host.Advance(1);
        anim.SetBool("Sleeping", true);
        host.Advance(1);
        Assert.Equal("Sleeping", anim.GetCurrentAnimatorStateInfo(0).Name);
        anim.SetBool("Sleeping", false);
        host.Advance(2);
        anim.SetTrigger("Song");
        // The song plays on a layer of its own, so its state is looked up by that layer's index
        // and not on layer 0.
        host.Step(2);
        Assert.Equal("Sing", anim.GetCurrentAnimatorStateInfo(anim.GetLayerIndex(CreatureAnimations.SongLayer)).Name);
    }

    [Fact]
    public void The_base_layer_eases_toward_its_wanted_weight()
    {
        using var host = House();
        BaseLayerModifier.instance!.SetBaseLayerWeight(0);
        host.Step();
        // One step is 1/60 s and covers 1/6 of the way from 1 to 0, a rate of 10 per second, which
        // leaves about 0.833.
        Assert.Equal(1 - 1 / 6f, PlayerAnimator.anim!.GetLayerWeight(0), 3);
    }

    [Fact]
    public void The_eating_lean_follows_how_far_the_mouth_is_open()
    {
        using var host = House();
        var mood = PlayerHappiness.instance!;
        mood.SetEatingLevel(1, 0);
        host.Step(3);
        var anim = PlayerAnimator.anim!;
        // At eating level 1 the lean settles at 0.8, not at full weight.
        Assert.Equal(0.8f, anim.GetLayerWeight(anim.GetLayerIndex("EatingPos")), 3);
        Assert.True(BlendshapeModifiers.instance!.GetBlendShapeWeight(CreatureBlendShapes.MouthOpen) > 90);
    }
}
