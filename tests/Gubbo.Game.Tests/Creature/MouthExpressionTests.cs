/*
 * Checks the creature's mouth shapes and who controls the face: the mood, the song or eating.
 * PlayerMouthExpressions holds a wanted set of weights and a rate, but the face moves toward them
 * only after TurnOffEmotions; TurnOnEmotions gives it back to the mood. The song clip works the
 * same switch through named events, from its first event to its last. While eating, the mood keeps
 * the face and the chewing shows in the MouthOpen weight.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Content.CreatureBlendShapes;

namespace Gubbo.Game.Tests.Creature;

[Collection("Game")]
public sealed class MouthExpressionTests
{
    private static HeadlessHost House()
    {
        var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        return host;
    }

    private static PlayerMouthExpressions Mouth => PlayerAppereance.instance!.CurrentModel!.GetComponent<PlayerMouthExpressions>()!;
    private static float Weight(int shape) => BlendshapeModifiers.instance!.GetBlendShapeWeight(shape);

    [Fact]
    public void A_shape_chosen_with_the_mood_on_waits_and_with_it_off_the_face_eases_to_it_at_its_rate()
    {
        using var host = House();
        var mouth = Mouth;
        Assert.Same(mouth.mouthClosedHappy, mouth.desiredBlendShapeWeights);
        Assert.Equal(20f, mouth.velocity);

        float moodOpen = Weight(MouthOpen);
        // Sets both the wanted shape and the rate, here 5 per second, but with the mood on neither
        // reaches the face yet.
        mouth.SetDaa(5);
        Assert.Same(mouth.daa, mouth.desiredBlendShapeWeights);
        host.Step(10);
        Assert.Equal(moodOpen, Weight(MouthOpen), 3);

        mouth.TurnOffEmotions();
        Assert.False(PlayerHappiness.instance!.Enabled);
        float c = Weight(MouthOpen), d = mouth.daa[MouthOpen];
        host.Step();
        // One frame closes 5/60 of the gap: from 0 toward 60 the weight would move to 5.
        Assert.Equal(c + (d - c) * 5f / 60f, Weight(MouthOpen), 2);
        // EyesClosed is left out of the comparison below, because blinking moves that shape too.
        host.Advance(2);
        // Two seconds at 5 per second close all but e^-10 of the gap on every shape.
        for (int i = 0; i < mouth.daa.Length; i++)
            if (i != EyesClosed) Assert.Equal(mouth.daa[i], Weight(i), 0);

        mouth.TurnOnEmotions();
        host.Step(2);
        Assert.Equal(moodOpen, Weight(MouthOpen), 3);
    }

    [Fact]
    public void Every_mouth_shape_fits_the_rig_and_the_syllables_look_different()
    {
        using var host = House();
        var mouth = Mouth;
        var shapes = new[] { mouth.mouthClosed, mouth.mouthClosedHappy, mouth.brrr, mouth.esss, mouth.kii, mouth.bii, mouth.daa, mouth.dop };
        int count = BlendshapeModifiers.instance!.meshRenderers[0].BlendShapeCount;
        foreach (var s in shapes)
        {
            // Weights are matched to blend shapes by index, so an array may be shorter than the
            // rig's list but never longer.
            Assert.InRange(s.Length, 1, count);
            Assert.All(s, w => Assert.InRange(w, 0f, 100f));
        }
        // Compares each pair once, 28 pairs for 8 shapes, by the sum of their weight differences.
        // Zip stops at the shorter array, so weights beyond it are not compared.
        for (int a = 0; a < shapes.Length; a++)
            for (int b = a + 1; b < shapes.Length; b++)
                Assert.True(shapes[a].Zip(shapes[b]).Sum(p => MathF.Abs(p.First - p.Second)) > 30, $"shapes {a} and {b} look alike");
        Assert.True(mouth.daa[MouthOpen] > 50 && mouth.dop[MouthRound] > 50 && mouth.kii[MouthWide] > 50, "open, round and wide syllables");
    }

    [Fact]
    public void The_song_events_call_real_mouth_operations_and_hand_the_face_back_at_the_end()
    {
        var clip = CreatureSong.Build(new[] { "Head" });
        var events = clip.Events.OrderBy(e => e.Time).ToList();
        Assert.Equal("TurnOffEmotions", events[0].FunctionName);
        Assert.Equal("TurnOnEmotions", events[^1].FunctionName);
        Assert.True(events[^1].Time < clip.Length, "before the state is left");
        // Events name their methods as text, which the compiler does not check; a renamed method
        // is caught here.
        var operations = typeof(PlayerMouthExpressions).GetMethods().Select(m => m.Name).ToHashSet();
        Assert.All(events, e => Assert.Contains(e.FunctionName, operations));
        // One mouth shape at the start of every sung note.
        foreach (var note in CreatureSong.Score)
            Assert.Contains(events, e => e.FunctionName == "Set" + note.Shape && MathF.Abs(e.Time - (float)CreatureSong.Seconds(note.Beat)) < 1e-3f);

        using var host = House();
        var mouth = Mouth;
        // The event's text argument is the rate, so "12" must arrive as the number 12.
        mouth.OnAnimationEvent(new AnimationEvent(0, "SetKii", "12"));
        Assert.Same(mouth.kii, mouth.desiredBlendShapeWeights);
        Assert.Equal(12f, mouth.velocity);
    }

    [Fact]
    public void The_mouth_chews_while_eating_because_the_mood_face_keeps_the_face()
    {
        using var host = House();
        Assert.NotNull(Mouth);
        var food = host.World.FindObject(ShopCatalogue.FoodShopName)!.GetComponent<ShopManagement>()!;
        food.OpenMouth();
        host.Advance(0.3);
        Assert.True(Weight(MouthOpen) > 90, "the mouth opens for the food");
        food.Munch();
        var trace = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            host.Step();
            trace.Add(Weight(MouthOpen));
        }
        // From open: shut, open, nearly shut, open, shut: two bites.
        int bites = 0;
        // Starts as open, so the opening before the first bite is not counted. The gap between 30
        // and 55 keeps a small wobble from counting as a bite: 95, 20, 90, 25, 60, 3 gives two.
        bool open = true;
        foreach (var w in trace)
        {
            if (!open && w > 55) { open = true; bites++; }
            else if (open && w < 30) open = false;
        }
        Assert.Equal(2, bites);
        Assert.True(trace[^1] < 5);
    }
}
