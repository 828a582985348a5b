/*
 * Covers the small helpers: the item pool, delayed actions, number and text conversion, Base64 and
 * timed deactivation. The pool tests share NewPool, which builds a fresh host and three items; the
 * timing tests advance game time in steps chosen to fall on either side of a deadline, and the
 * conversion tests call static functions without a host.
 */
using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Misc;

[Collection("Game")]
public sealed class SmallUtilitiesTests
{
    private sealed class Pooled : PoolableObject;

    /// <summary>
    /// Queues A, B and C in that order with kinds 0, 1 and 0, so kind 0 has two candidates and kind
    /// 1 only one. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Pooled A, Pooled B, Pooled C, ItemPool Pool) NewPool()
    {
        var host = HouseFixture.NewHost();
        Pooled Make(string name, int kind)
        {
            var p = host.World.CreateObject(name).AddComponent<Pooled>();
            p.objectIndex = kind;
            return p;
        }
        var a = Make("A", 0);
        var b = Make("B", 1);
        var c = Make("C", 0);
        return (host, a, b, c, new ItemPool(new PoolableObject[] { a, b, c }, "Test"));
    }

    [Fact]
    public void Pool_hands_out_by_kind_in_round_robin_and_takes_items_back_at_the_tail()
    {
        var (host, a, b, c, pool) = NewPool();
        using var _ = host;
        Assert.All(new[] { a, b, c }, p => Assert.False(p.SceneObject.ActiveSelf));

        // Looking for kind 1 passes over A and moves it to the tail, leaving C, A once B is handed
        // out. That is why the next request for kind 0 yields C and not A.
        Assert.Same(b, pool.GetItem(1));
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.NotNull(b.DespawnAction);
        Assert.Same(c, pool.GetItem(0));

        b.DespawnAction!();
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Null(b.DespawnAction);
        Assert.True(pool.Contains(b));

        // C is still out at this point, so a count of 3 shows that it was brought back too.
        pool.ReturnAllItemsToPool();
        Assert.Equal(3, pool.AvailableCount);
    }

    [Fact]
    public void Pool_without_the_kind_logs_and_keeps_its_order()
    {
        var (host, a, _, _, pool) = NewPool();
        using var __ = host;
        Assert.Null(pool.GetItem(2));
        Assert.True(host.LogLines.Contains(LogLevel.Info, "No index found"));
        // The failed search went once round the whole queue, which puts A at the head again.
        Assert.Same(a, pool.GetItem(0));
        Assert.Null(new ItemPool(Array.Empty<PoolableObject>(), "Empty").GetItem(0));
    }

    [Fact]
    public void Delayed_action_runs_after_game_time_and_never_on_an_inactive_host()
    {
        using var host = HouseFixture.NewHost();
        var active = host.World.CreateObject("Host").AddComponent<Pooled>();
        var hidden = host.World.CreateObject("Hidden").AddComponent<Pooled>();
        hidden.SceneObject.SetActive(false);
        int ran = 0;
        active.DelayedAction(0.5f, () => ran++);
        // Adding 100 makes a stray run of the hidden action stand out in the shared counter. Its
        // 0.1 s delay has already passed at the first check, at 0.3 s.
        hidden.DelayedAction(0.1f, () => ran += 100);
        host.Advance(0.3);
        Assert.Equal(0, ran);
        host.Advance(0.3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Spanish writes 1.5 as "1,5", so a conversion that used the current culture would
            // fail here. The finally block restores the culture so that later tests on this thread
            // are not affected.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("es-ES");
            Assert.Equal("1.5", Extensions.ParseToString(1.5f));
            Assert.Equal(1.5f, Extensions.ParseFloat("1.5"));
            Assert.Throws<FormatException>(() => Extensions.ParseFloat("uno"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("ab", 3, "ab")]
    [InlineData("", 3, "")]
    public void Truncate_keeps_at_most_the_first_characters(string text, int max, string expected) =>
        Assert.Equal(expected, Extensions.Truncate(text, max));

    [Theory]
    [InlineData("manzana")]
    [InlineData("niño ñandú ¿qué?")]
    [InlineData("")]
    public void Base64_round_trips_any_text(string text)
    {
        Assert.Equal(text, Base64Encoding.DecodeFrom64(Base64Encoding.EncodeTo64(text)));
        // The exclamation mark is outside the Base64 alphabet, so decoding must throw and not
        // return partial text.
        Assert.Throws<FormatException>(() => Base64Encoding.DecodeFrom64("not base64!"));
    }

    [Fact]
    public void Deactivate_in_seconds_restarts_its_wait_on_every_enabling()
    {
        using var host = HouseFixture.NewHost();
        var obj = host.World.CreateObject("Flash");
        obj.AddComponent<DeactivateInSeconds>().seconds = 0.5f;
        host.Advance(0.3);
        obj.SetActive(false);
        obj.SetActive(true);
        // 0.6 s have passed since the start but only 0.3 s since the object was re-enabled, so a
        // wait that merely carried on would already have hidden it.
        host.Advance(0.3);
        Assert.True(obj.ActiveSelf);
        host.Advance(0.3);
        Assert.False(obj.ActiveSelf);
    }
}
