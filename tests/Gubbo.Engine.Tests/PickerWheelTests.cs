/*
 * Spins a prize wheel on a headless host and checks the draw, the stopping angle, the callbacks,
 * the drawn icons and the allocations. The constructor builds one canvas and one wheel, whose
 * callbacks feed the ticks count and the ended list that the tests read. A test calls SetPieces
 * and usually sets a seeded Random before it spins, so that a run repeats exactly. Time moves only
 * when the host is stepped or advanced. The last test uses the same canvas for a confetti burst.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class PickerWheelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;
    private readonly PickerWheel wheel;
    private readonly List<PickerWheelPiece> ended = new();
    private int ticks;

    public PickerWheelTests()
    {
        canvas = UiLayoutTests.CreateCanvas(host.World);
        var obj = UiLayoutTests.Element(canvas.SceneObject, "Wheel", new(0.5f, 0.5f), new(700, 700));
        wheel = obj.AddComponent<PickerWheel>();
        wheel.TexturePixels = 128; // small: the look is not under test
        wheel.OnTick = () => ticks++;
        wheel.OnSpinEnd = p => ended.Add(p);
    }

    public void Dispose() => host.Dispose();

    /// <summary>Pieces whose icons are distinct one-pixel textures, so a drawn quad tells which piece it shows.</summary>
    private static PickerWheelPiece[] Pieces(params float[] chances) =>
        chances.Select((c, i) => new PickerWheelPiece("P" + i, new Sprite(new Texture("icon" + i, 1, 1)), c)).ToArray();

    /// <summary>
    /// Steps until the wheel stops by itself. The limit of 2000 steps turns a wheel that never
    /// stops into a failed assertion instead of a hung test.
    /// </summary>
    private void SpinToTheEnd()
    {
        Assert.True(wheel.Spin());
        for (int i = 0; i < 2000 && wheel.IsSpinning; i++) host.Step();
        Assert.False(wheel.IsSpinning);
    }

    [Fact]
    public void Winners_come_up_in_proportion_to_their_chances_and_a_zero_chance_never()
    {
        // The chances add up to 20, so a piece with chance 10 should win half of the draws.
        wheel.SetPieces(Pieces(1, 2, 3, 4, 0, 10));
        // The fixed seed makes the counts the same on every run, so the tolerance below cannot
        // fail now and then by bad luck.
        wheel.Random = new Random(20240611);
        const int draws = 40000;
        var counts = new int[6];
        for (int i = 0; i < draws; i++) counts[wheel.PickIndex()]++;

        float[] expected = { 1 / 20f, 2 / 20f, 3 / 20f, 4 / 20f, 0, 10 / 20f };
        for (int i = 0; i < counts.Length; i++)
            Assert.InRange(counts[i] / (double)draws, expected[i] - 0.01, expected[i] + 0.01);
        // The range above would let the zero-chance piece win up to 400 of the 40000 draws, so its
        // count is also checked exactly.
        Assert.Equal(0, counts[4]);
    }

    [Fact]
    public void Without_any_positive_chance_every_piece_can_still_win_and_one_warning_says_so()
    {
        // Zero, NaN and a negative number: none of them is a usable chance, which leaves the wheel
        // no weights to draw by.
        wheel.SetPieces(Pieces(0, float.NaN, -3));
        wheel.Random = new Random(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(wheel.PickIndex());
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
        // After 200 draws there is still one warning, so it is not repeated for each draw.
        Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("chance"));
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(8, 2)]
    [InlineData(8, 3)]
    [InlineData(5, 4)]
    [InlineData(3, 5)]
    [InlineData(12, 6)]
    public void A_spin_stops_with_the_winner_under_the_pointer_after_several_full_turns(int count, int seed)
    {
        // Chances run from 1 to count, yet the check below gives every piece an equal wedge: a
        // chance changes how often a piece wins, not how wide it is.
        wheel.SetPieces(Pieces(Enumerable.Range(1, count).Select(i => (float)i).ToArray()));
        wheel.Random = new Random(seed);
        wheel.Angle = 1.234f; // a spin starts wherever the last one stopped

        SpinToTheEnd();

        var winner = Assert.Single(ended);
        Assert.Same(wheel.Winner, winner);
        // The winner's wedge centre, turned by the wheel, lies within half a wedge of the pointer at the top.
        int index = Array.IndexOf(wheel.Pieces.ToArray(), winner);
        // With 8 pieces a wedge is about 0.785 rad, so the centre of piece 2 lies at 2.5 * 0.785 =
        // 1.963 before the wheel's own angle is added.
        float w = MathF.Tau / count;
        float centre = wheel.Angle + (index + 0.5f) * w;
        // The remainder folds any number of turns into -π to π, so a centre at 6.2 rad counts as
        // 0.083 from the top and not as almost a full turn.
        float fromTop = MathF.Abs(MathF.IEEERemainder(centre, MathF.Tau));
        Assert.True(fromTop < w / 2, $"wedge centre {fromTop} rad from the pointer, wedge {w}");
        // Not a hair from a boundary either, where the eye could not tell.
        Assert.True(fromTop < w / 2 * 0.9f);
        // Five full turns and part of another: one tick per boundary that passed the pointer.
        Assert.InRange(ticks, wheel.FullTurns * count, (wheel.FullTurns + 1) * count);
        // The spin is the only thing that has moved the clock, so world time equals its length.
        // The margin of 0.05 s is three steps of 1/60 s.
        Assert.InRange(host.World.Time.Time, wheel.SpinSeconds - 0.05f, wheel.SpinSeconds + 0.05f);
    }

    [Fact]
    public void The_drawn_icon_nearest_the_pointer_is_the_winner()
    {
        var pieces = Pieces(1, 1, 1, 1, 1, 1, 1, 1);
        wheel.SetPieces(pieces);
        wheel.Random = new Random(99);
        SpinToTheEnd();
        host.Step(); // lay out at the final angle

        var rect = wheel.RectTransform.ScreenRect;
        var quads = canvas.DrawList.Quads.ToArray();
        Assert.Equal(9, quads.Length); // the disc and one icon per piece
        // Screen y grows downward, so the smallest CenterY is the icon nearest the pointer. The
        // name filter leaves out the disc.
        var top = quads.Where(q => q.Texture.Name.StartsWith("icon")).MinBy(q => q.Dest.CenterY);
        Assert.Equal(ended.Single().Icon!.Texture.Id, top.Texture.Id);
        Assert.True(top.Dest.CenterY < rect.CenterY);
    }

    [Fact]
    public void Spin_is_ignored_while_spinning_and_the_handler_runs_once()
    {
        wheel.SetPieces(Pieces(1, 1, 1, 1, 1, 1, 1, 1));
        wheel.Random = new Random(3);
        Assert.True(wheel.Spin());
        host.Advance(1);
        // The winner is already settled while the wheel turns, so a second Spin that drew again
        // could show up as a different piece.
        var heading = wheel.Winner;
        Assert.False(wheel.Spin());
        Assert.Same(heading, wheel.Winner);
        host.Advance(5);
        Assert.Same(heading, Assert.Single(ended));
        // A further second after the stop would show a handler that is called again on later
        // frames.
        host.Advance(1);
        Assert.Single(ended);
    }

    [Fact]
    public void Resetting_the_rotation_puts_the_wheel_back_at_zero_and_cancels_a_spin()
    {
        wheel.SetPieces(Pieces(1, 1, 1, 1));
        wheel.Random = new Random(8);
        SpinToTheEnd();
        Assert.NotEqual(Quaternion.Identity, wheel.Transform.LocalRotation);
        wheel.ResetRotation();
        Assert.Equal(Quaternion.Identity, wheel.Transform.LocalRotation);
        Assert.Equal(0, wheel.IndexAtPointer()); // wedge 0 starts at the top and runs clockwise

        wheel.Spin();
        host.Advance(1);
        wheel.ResetRotation();
        // Long enough for the cancelled spin to have run out, so a late end would be added to the
        // list.
        host.Advance(6);
        Assert.Single(ended); // only the first spin ended
        Assert.Equal(0f, wheel.Angle);
    }

    [Fact]
    public void Spinning_allocates_nothing()
    {
        wheel.SetPieces(Pieces(1, 2, 3, 4, 5, 6, 7, 8));
        wheel.Random = new Random(1);
        SpinToTheEnd(); // first spin: the disc is drawn, layouts warmed up
        Assert.True(wheel.Spin());
        // Gets past the start of the spin, so only steady turning is measured.
        host.Step(5);
        long allocated = Allocations.Least(() => host.Step(80));
        // Shows that the measured steps really were part of a spin, since an idle wheel would
        // prove nothing.
        Assert.True(wheel.IsSpinning);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Confetti_flies_and_is_gone_after_its_lifetime_without_allocating()
    {
        var confetti = UiLayoutTests.Element(canvas.SceneObject, "Confetti", new(0.5f, 0.5f), new(10, 10)).AddComponent<UiConfetti>();
        // A small burst first, so that one-time setup is not counted below.
        confetti.Burst(10);
        host.Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        confetti.Burst(80);
        host.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The 10 warm-up pieces are still alive beside the 80 new ones.
        Assert.Equal(90, confetti.AliveCount);
        Assert.Equal(0, allocated);
        // Thrown upward first, then falling.
        Assert.Contains(canvas.DrawList.Quads.ToArray(), q => q.Dest.CenterY < confetti.RectTransform.ScreenRect.CenterY - 50);
        // Counted from now, half a second after the second burst, so both bursts have outlived
        // their time.
        host.Advance(confetti.Lifetime + 0.1);
        Assert.Equal(0, confetti.AliveCount);
        Assert.False(confetti.RaycastTarget);
    }
}
