/*
 * Drives the wardrobe through its real buttons and checks the creature's skin, its accessories,
 * the row labels, the camera and the stored choices. Most tests start a headless house on
 * in-memory preferences, and the restart tests hand the same preferences to a second house. The
 * checks go through static instances such as PlayerAppereance.instance, so the first host is
 * disposed before the next one starts. Other tests write preferences before the start, to see how
 * the house reads a bad or unusual choice.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Wardrobe;

[Collection("Game")]
public sealed class WardrobeTests
{
    /// <summary>
    /// Rows are found by object name, such as "SkinRow3" or "AccessoryRow0", so renaming the rows
    /// in the scene breaks these tests.
    /// </summary>
    private static SkinItem Row(HeadlessHost host, ItemType type, int index) =>
        host.World.FindObject($"{type}Row{index}")!.GetComponent<SkinItem>()!;

    /// <summary>
    /// The house must be started and stepped before the button can be clicked; the 20 frames after
    /// it let the wardrobe open before a test uses its rows. The caller owns the returned host and
    /// must dispose it.
    /// </summary>
    private static HeadlessHost HouseWithWardrobeOpen(Prefs prefs)
    {
        var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(3);
        HouseClicks.Click(host, "WardrobeButton");
        host.Step(20);
        return host;
    }

    [Fact]
    public void Skins_swap_rows_refresh_and_the_choice_survives_a_restart()
    {
        // Created outside the first host's block, so the stored choice outlives that host and
        // reaches the second one.
        var prefs = Prefs.InMemory();
        using (var host = HouseWithWardrobeOpen(prefs))
        {
            // With nothing stored the creature wears skin 0, so this row starts as the equipped
            // one, with its button disabled.
            var classic = Row(host, ItemType.Skin, 0);
            var other = Row(host, ItemType.Skin, 3);
            // Labels are compared with the looked-up text and not with fixed words, so the check
            // holds in whatever language is active.
            Assert.Equal(LocalizationSystem.GetLocalizedText("equippedkey"), classic.equipButtonText.Value);
            Assert.False(classic.equipButton.Interactable);

            other.equipButton.Click();
            host.Step();
            Assert.Equal(3, PlayerAppereance.instance!.currentSkin);
            Assert.Equal(LocalizationSystem.GetLocalizedText("equippedkey"), other.equipButtonText.Value);
            // The row that lost its place must refresh too, or two rows would claim to be equipped
            // and skin 0 could not be chosen again.
            Assert.Equal(LocalizationSystem.GetLocalizedText("_equip"), classic.equipButtonText.Value);
            Assert.True(classic.equipButton.Interactable);
            var skinned = SkinModifier.instance!.meshRenderers[0].Material!;
            // Assert.Same compares references: the mesh must carry the very texture listed for
            // skin 3, so the choice is seen on the body and not only in the stored number.
            Assert.Same(SkinModifier.instance.skinInfos[3].texture, skinned.MainTexture);
            host.World.Quit();
        }

        using var again = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(again);
        again.Step(4);
        // The second house never opens the wardrobe, so skin 3 can only have come from the
        // preferences.
        Assert.Equal(3, PlayerAppereance.instance!.currentSkin);
        Assert.Same(SkinModifier.instance!.skinInfos[3].texture, SkinModifier.instance.meshRenderers[0].Material!.MainTexture);
    }

    [Fact]
    public void Accessories_toggle_and_another_accessory_takes_over_the_row()
    {
        var prefs = Prefs.InMemory();
        using (var host = HouseWithWardrobeOpen(prefs))
        {
            // The accessory rows are on the second tab, so it is opened before they are used.
            HouseClicks.Click(host, "WardrobeTab1");
            var first = Row(host, ItemType.Accessory, 0);
            var second = Row(host, ItemType.Accessory, 2);
            first.equipButton.Click();
            // No frame is stepped after the click, so the choice has to be stored within the click
            // itself.
            Assert.Equal(0, prefs.GetInt("CurrentPlayerAccesory"));
            Assert.Equal(LocalizationSystem.GetLocalizedText("_unequip"), first.equipButtonText.Value);
            // An accessory can consist of several scene objects, and they must be switched on and
            // off together. Assert.All also passes on an empty list.
            Assert.All(SkinAccesories.instance!.accesories[0].accesoryInstances, o => Assert.True(o.ActiveSelf));

            second.equipButton.Click();
            host.Step();
            Assert.Equal(LocalizationSystem.GetLocalizedText("_equip"), first.equipButtonText.Value);
            // Only one accessory is worn at a time, so choosing the third one has to hide the
            // objects of the first.
            Assert.All(SkinAccesories.instance.accesories[0].accesoryInstances, o => Assert.False(o.ActiveSelf));

            second.equipButton.Click(); // pressing a worn accessory takes it off
            // -1 stands for no accessory; 0 cannot, because it is the index of the first one.
            Assert.Equal(-1, prefs.GetInt("CurrentPlayerAccesory"));
            // It is put on again so that the restart below has accessory 2 to restore.
            second.equipButton.Click();
            host.World.Quit();
        }

        using var again = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(again);
        again.Step(4);
        Assert.Equal(2, PlayerAppereance.instance!.currentAccesory);
        Assert.All(SkinAccesories.instance!.accesories[2].accesoryInstances, o => Assert.True(o.ActiveSelf));
    }

    /// <summary>
    /// The creature (its body from the feet to above the crown, where a hat sits) stays in view beside or above the
    /// open wardrobe at every window size, and closing the wardrobe gives the house its camera and controls back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gubbo.Game.Tests.UI.HouseLayoutTests.Windows), MemberType = typeof(Gubbo.Game.Tests.UI.HouseLayoutTests))]
    public void The_creature_stays_in_view_beside_the_open_wardrobe(int width, int height)
    {
        using var host = HouseFixture.NewHost(Prefs.InMemory());
        // The window size is set before the house starts, so the layout is built for it from the
        // beginning.
        host.Platform.ScreenWidth = width;
        host.Platform.ScreenHeight = height;
        HouseFixture.StartHouse(host);
        host.Step(3);
        // The daily wheel may be open at the start. It is hidden before the camera values are
        // noted and the wardrobe button is clicked.
        if (DailyRewardRoulette.instance is { } wheel && wheel.panel.ActiveSelf) wheel.HidePanel();
        host.Step();
        var camera = Camera.Main!;
        // Noted before the wardrobe opens, because opening it may change both; the end of the test
        // expects exactly these values back.
        var (viewport, fov) = (camera.Viewport, camera.FieldOfView);
        HouseClicks.Click(host, "WardrobeButton");
        host.Step(30);

        var panel = host.World.FindObject("WardrobeCanvas")!.Find("Wardrobe")!.Find("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
        var spot = host.World.FindObject("CreatureSpot")!.Transform.Position;
        var problems = new List<string>();
        // Nine points outline the creature: one unit to either side of its spot, at the feet (0),
        // the middle (1) and above the crown (2.3).
        foreach (var x in new[] { -1f, 0f, 1f })
            foreach (var y in new[] { 0f, 1f, 2.3f })
            {
                var p = camera.WorldToScreenPoint(spot + new Vector3(x, y, 0));
                // A point exactly on the window's edge still counts as in view. The panel is
                // tested only for points inside the window, so each point gives at most one
                // problem.
                if (p.X < 0 || p.Y < 0 || p.X > width || p.Y > height) problems.Add($"({x}, {y}) leaves the window at {p.X:0},{p.Y:0}");
                else if (panel.Contains(new Vector2(p.X, p.Y))) problems.Add($"({x}, {y}) is under the panel at {p.X:0},{p.Y:0}");
            }
        // Problems are gathered first, so one failure lists all the bad points for that window
        // size.
        Assert.True(problems.Count == 0, $"at {width}×{height}: " + string.Join("; ", problems));
        Assert.True(UIHider.instance!.IsHidden, "the house's controls stay over the preview");

        HouseClicks.Click(host, "CloseWardrobe");
        host.Step(20);
        Assert.Equal((viewport, fov), (camera.Viewport, camera.FieldOfView));
        Assert.False(UIHider.instance.IsHidden);
    }

    [Fact]
    public void Every_row_shows_a_picture_of_its_own_item()
    {
        using var host = HouseWithWardrobeOpen(Prefs.InMemory());
        HouseClicks.Click(host, "WardrobeTab1");
        var skins = OutfitSkins.Keys.Count;
        var accessories = OutfitAccessories.Keys.Count;
        // Skins come first and accessories after them, so pictures[skins] further down is the
        // picture of accessory 0.
        var pictures = Enumerable.Range(0, skins).Select(i => (ItemType.Skin, i))
            .Concat(Enumerable.Range(0, accessories).Select(i => (ItemType.Accessory, i)))
            .Select(r => host.World.FindObject($"{r.Item1}Row{r.i}")!.Find("Preview")!.GetComponent<Image>()!.Sprite)
            .ToList();
        // Checked before the comparison for duplicates, since a single null would pass as one more
        // distinct picture.
        Assert.All(pictures, p => Assert.NotNull(p));
        // No shared placeholder: every row's picture differs from every other row's and from the wardrobe button's.
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        Assert.DoesNotContain(GameArt.Icon("icon-wardrobe"), pictures);
        Assert.Equal(GameArt.Icon("acc-tophat"), pictures[skins]);
    }

    /// <summary>
    /// In the first row -1 is a valid accessory, so only the skin is wrong. In the last row both
    /// are below range, and the warning looked for is the one about the skin.
    /// </summary>
    [Theory]
    [InlineData(99, -1, "skin")]
    [InlineData(0, 99, "accessory")]
    [InlineData(-5, -7, "skin")]
    public void A_stored_choice_out_of_range_falls_back_with_a_warning(int skin, int accessory, string warned)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("CurrentPlayerSkin", skin);
        prefs.SetInt("CurrentPlayerAccesory", accessory);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(4);
        Assert.InRange(PlayerAppereance.instance!.currentSkin, 0, 20);
        // The lower bound is -1 here and 0 for the skin: a creature can go without an accessory
        // but not without a skin.
        Assert.InRange(PlayerAppereance.instance.currentAccesory, -1, 20);
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(warned));
    }

    [Fact]
    public void The_five_headed_body_keeps_skin_and_accessory()
    {
        var prefs = Prefs.InMemory();
        // All three choices are stored before the start, so the body, skin and accessory are
        // applied together while the house loads.
        prefs.SetInt("CurrentPlayerModel", 1);
        prefs.SetInt("CurrentPlayerSkin", 2);
        prefs.SetInt("CurrentPlayerAccesory", 1);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(4);
        var model = PlayerAppereance.instance!.CurrentModel!;
        Assert.Contains("FiveHead", model.Name);
        Assert.Same(SkinModifier.instance!.skinInfos[2].texture, SkinModifier.instance.meshRenderers[0].Material!.MainTexture);
        var worn = SkinAccesories.instance!.accesories[1].accesoryInstances;
        // This body needs five objects for one accessory, one for each head, and all of them must
        // be visible.
        Assert.Equal(5, worn.Length);
        Assert.All(worn, o => Assert.True(o.ActiveSelf));
    }
}
