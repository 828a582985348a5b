/*
 * Checks when a UI draw list's version changes between committed frames. A frame is Clear, then
 * the Adds, then Commit, and the version is read after Commit so that two whole frames are
 * compared. The same list has to be reused for both, since the version only has meaning against
 * that list's previous frame.
 */
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Rendering;

/// <summary>The version a backend keeps an interface picture by: it moves on when the quads would draw differently, and only then.</summary>
public class UiDrawListTests
{
    private static readonly RectF Full = new(0, 0, 1, 1);

    /// <summary>
    /// Records one complete frame of two quads: a fixed one and the one under test, so that a
    /// difference in either argument is the only thing that varies.
    /// </summary>
    private static UiDrawList Frame(UiDrawList list, Texture tex, RectF dest, Color color)
    {
        list.Clear();
        list.Add(tex, new RectF(0, 0, 40, 40), Full, Color.White);
        list.Add(tex, dest, Full, color);
        list.Commit();
        return list;
    }

    /// <summary>
    /// Rows are measured against the base frame in the test below. Colours 0.5 and 0.5001 are 127.5
    /// and 127.53 on a scale of 255, the same 8-bit level, while a quarter pixel does count.
    /// </summary>
    public static TheoryData<string, RectF, Color, bool> Changes => new()
    {
        { "the same quads", new RectF(10, 20, 100, 8), new Color(0.5f, 0.9f, 0.1f), false },
        { "a bar creeping by a thousandth of a pixel", new RectF(10, 20, 100.001f, 8), new Color(0.5f, 0.9f, 0.1f), false },
        { "a colour change too small for 8 bits", new RectF(10, 20, 100, 8), new Color(0.5001f, 0.9f, 0.1f), false },
        { "a bar one pixel shorter", new RectF(10, 20, 99, 8), new Color(0.5f, 0.9f, 0.1f), true },
        { "a bar a quarter pixel longer", new RectF(10, 20, 100.25f, 8), new Color(0.5f, 0.9f, 0.1f), true },
        { "a visibly different colour", new RectF(10, 20, 100, 8), new Color(0.6f, 0.9f, 0.1f), true },
        { "a fade", new RectF(10, 20, 100, 8), new Color(0.5f, 0.9f, 0.1f, 0.5f), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Version_moves_on_only_for_a_change_that_shows(string _, RectF dest, Color color, bool changes)
    {
        var tex = new Texture("t", 4, 4);
        var list = Frame(new UiDrawList(), tex, new RectF(10, 20, 100, 8), new Color(0.5f, 0.9f, 0.1f));
        int before = list.Version;

        Frame(list, tex, dest, color);

        Assert.Equal(changes, list.Version != before);
    }

    [Fact]
    public void New_pixels_in_a_shown_texture_a_quad_less_or_another_texture_move_the_version_on()
    {
        var tex = new Texture("t", 4, 4);
        var other = new Texture("u", 4, 4);
        var dest = new RectF(10, 20, 100, 8);
        var list = Frame(new UiDrawList(), tex, dest, Color.White);
        int v = list.Version;

        // The quads stay identical here; only the texture's content is marked as changed.
        tex.MarkChanged();
        Frame(list, tex, dest, Color.White);
        // Exactly one step per changed frame, not merely a different number.
        Assert.Equal(v + 1, list.Version);

        Frame(list, other, dest, Color.White);
        Assert.Equal(v + 2, list.Version);

        list.Clear();
        // The remaining quad equals the first one of the frame before, so the lower count alone
        // has to be noticed.
        list.Add(other, new RectF(0, 0, 40, 40), Full, Color.White);
        list.Commit();
        Assert.Equal(v + 3, list.Version);

        // Unchanged from then on, frame after frame.
        for (int i = 0; i < 3; i++)
        {
            list.Clear();
            list.Add(other, new RectF(0, 0, 40, 40), Full, Color.White);
            list.Commit();
        }
        Assert.Equal(v + 3, list.Version);
    }
}
