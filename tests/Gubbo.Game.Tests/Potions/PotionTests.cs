/*
 * Feeds potions to the creature in a headless house and checks the needs, the timed sequence of
 * the strange potions, and what is stored and shown afterwards. StartHouse brings up the house,
 * Give puts a potion in the shop and consumes it, and host.Advance then moves to the moments named
 * by the time constants, which count from that consumption. Results are read through static
 * instances, so the host must be started first, and they are read again after a body swap or a
 * reload. Stored body, skin, accessory and evilness are set in the prefs before the start.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Potions;

[Collection("Game")]
public sealed class PotionTests
{
    /// <summary>
    /// Zero speeds keep the needs from drifting while time is advanced, so exact values can be
    /// expected seconds later.
    /// </summary>
    private static readonly NeedSpeeds Still = new(0, 0, 0, 0, 0);

    // From the moment the potion is swallowed: the bad food, the faint, the explosion, the final card.
    // Each wait may end up to a frame late, so "just after" is checked a little later than "just before".
    private const double BadFoodAt = 0.55, FaintAt = 3.55, ExplosionAt = 6.05, CardAt = 9.05, Late = 0.15;

    /// <summary>
    /// Pass prefs to choose the stored state or to read it back later. Three frames run before the
    /// test acts, so the objects have had their first updates.
    /// </summary>
    private static HeadlessHost StartHouse(Prefs? prefs = null)
    {
        var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, Still);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Looked up afresh at each call, so it also finds the shop of a house that has been reloaded.
    /// </summary>
    private static ShopManagement PotionShop(HeadlessHost host) =>
        host.World.FindObject(ShopCatalogue.PotionShopName)!.GetComponent<ShopManagement>()!;

    /// <summary>Puts a unit in the potion slot and feeds it, as a drop on the mouth does.</summary>
    private static void Give(HeadlessHost host, StoreItemInfo potion)
    {
        // The unit has to be in stock before it can be consumed. If the shop refuses to consume
        // it, it stays there, which some tests rely on.
        var shop = PotionShop(host);
        shop.AddItem(potion);
        shop.ConsumeItem(potion);
    }

    /// <summary>
    /// Throws unless exactly one potion in the catalogue has this name.
    /// </summary>
    private static StoreItemInfo Catalogue(string name) => ShopCatalogue.Potions.Single(p => p.itemName == name);

    /// <summary>
    /// The bars are changed by amounts, so each is given its distance to the target: a bar at 1
    /// gets -0.8 to reach 0.2.
    /// </summary>
    private static void SetAllNeeds(float value)
    {
        var bars = HouseFixture.Bars;
        bars.IncreaseEnergy(value - bars.Energy);
        bars.IncreaseClean(value - bars.Clean);
        bars.IncreaseHunger(value - bars.Hunger);
        bars.IncreaseHealth(value - bars.Health);
        bars.IncreaseHappiness(value - bars.Happiness);
    }

    /// <summary>
    /// The order is energy, clean, hunger, health, happiness, and expected arrays must follow it.
    /// Rounding to four decimals hides the small float errors left by adding differences.
    /// </summary>
    private static float[] Needs()
    {
        var b = HouseFixture.Bars;
        return new[] { b.Energy, b.Clean, b.Hunger, b.Health, b.Happiness }.Select(v => MathF.Round(v, 4)).ToArray();
    }

    /// <summary>
    /// The body present at this moment. A radioactive potion replaces it, so a stored result goes
    /// on meaning the old body.
    /// </summary>
    private static SceneObject Body() => PlayerAppereance.instance!.CurrentModel!;

    /// <summary>
    /// The shared list also holds materials with other shaders, which are left out here. The filter
    /// runs again on each enumeration, so values are current.
    /// </summary>
    private static IEnumerable<Material> CreatureMaterials() => AllMeshRends.instance!.materials.Where(m => m.Shader == "MainGubbo");

    /// <summary>
    /// False for a missing object as well as for one switched off, either itself or through a
    /// parent.
    /// </summary>
    private static bool Active(HeadlessHost host, string name) => host.World.FindObject(name) is { ActiveInHierarchy: true };

    [Theory]
    //                  energy clean hunger health happiness
    [InlineData(0.1f, 1f, 0.2f, 0.2f, 0.2f, 0.2f)]
    [InlineData(0.2f, 0.2f, 0.2f, 0.2f, 1f, 0.2f)]
    [InlineData(0.3f, 0.2f, 0.2f, 1f, 0.2f, 0.2f)]
    [InlineData(0.4f, 0.2f, 0.2f, 0.2f, 0.2f, 1f)]
    [InlineData(0.5f, 1f, 0.2f, 1f, 1f, 1f)]
    [InlineData(0.45f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f)]
    public void A_potion_code_fills_its_needs_and_never_cleanliness(float code, float energy, float clean, float hunger, float health, float happiness)
    {
        using var host = StartHouse();
        // Starting at 0.2 tells an untouched need from a filled one at 1 and an emptied one at 0.
        SetAllNeeds(0.2f);
        // The name is the same in each case, so the code alone decides what is filled; 0.45 fills
        // nothing.
        Give(host, new StoreItemInfo("_potion_test", 10, "potion-all", code));
        Assert.Equal(new[] { energy, clean, hunger, health, happiness }, Needs());
        // A plain potion works at once and starts no sequence.
        Assert.False(PlayerPotionAnim.instance!.IsBusy);
    }

    [Theory]
    [InlineData("_toxic", 0.1f, true)]
    [InlineData("_potion_oddity", 0.6f, true)]
    [InlineData("_rad", 0.1f, false)]
    [InlineData("_potion_glow", 0.7f, false)]
    public void A_strange_potion_empties_happiness_fills_fullness_hides_the_interface_and_explodes_on_time(string name, float code, bool toxic)
    {
        using var host = StartHouse();
        SetAllNeeds(0.2f);
        // Taken before feeding, because the radioactive potion destroys this body and puts another
        // in its place.
        var before = Body();
        Give(host, new StoreItemInfo(name, 10, "potion-toxic", code));

        Assert.Equal(new[] { 0.2f, 0.2f, 1f, 0.2f, 0f }, Needs()); // no energy from the 0.1 code of a named potion
        Assert.True(UIHider.instance!.IsHidden);
        // Two potions are known by name even though their code is 0.1; the other two are known by
        // their codes 0.6 and 0.7 and do not log this.
        Assert.Equal(name is "_toxic" or "_rad", host.LogLines.Contains(LogLevel.Info, "used name instead of index"));

        // Stops at 3.45 seconds, just before the faint at 3.55; the next advance goes to 3.70,
        // just after it.
        host.Advance(FaintAt - 0.1);
        Assert.False(PlayerAnimator.anim!.GetBool("Sleeping"));
        host.Advance(0.1 + Late);
        Assert.True(PlayerAnimator.anim!.GetBool("Sleeping"));
        Assert.False(Active(host, "ExplodingParticles"));

        // Goes from 3.70 to 6.20 seconds, past the explosion at 6.05.
        host.Advance(ExplosionAt - FaintAt);
        Assert.True(Active(host, "ExplodingParticles"));
        Assert.Equal(toxic, Active(host, "ExplodingDummy"));
        Assert.False(before.ActiveInHierarchy); // hidden in its remains, or swapped for the other body
        Assert.Equal(!toxic, Body().ActiveInHierarchy);
        Assert.Equal(toxic ? 1f : 0f, HouseFixture.Bars.Happiness); // the toxic explosion fills happiness
        // The toxic potion only hides the old body, while the radioactive one destroys it.
        Assert.Equal(!toxic, before.IsDestroyed);
    }

    [Fact]
    public void The_bad_food_sound_comes_after_the_first_half_second()
    {
        using var host = StartHouse();
        var badFood = host.World.FindObject("SoundPlace_BadFood")!.GetComponent<AudioSource>()!;
        Give(host, Catalogue("_toxic"));
        // Checks at 0.45 and then at 0.70 seconds, on either side of 0.55.
        host.Advance(BadFoodAt - 0.1);
        Assert.False(badFood.IsPlaying);
        host.Advance(0.1 + Late);
        Assert.True(badFood.IsPlaying);
    }

    [Fact]
    public void Toxic_turns_the_creature_evil_the_card_leads_home_to_the_evil_body_and_a_second_toxic_turns_it_back()
    {
        var prefs = Prefs.InMemory();
        using var host = StartHouse(prefs);
        // A material with another shader joins the list to show that the change reaches more than
        // the creature's own: its tint turns black with evil, and white again with good.
        var tinted = new Material("Glint", "UnlitTint");
        AllMeshRends.instance!.materials.Add(tinted);
        Assert.All(CreatureMaterials(), m => Assert.Equal(0f, m.GetFloat("_EvilLevel")));

        Give(host, Catalogue("_toxic"));
        host.Advance(ExplosionAt + Late);
        Assert.Equal(1, prefs.GetInt("Evilness"));
        Assert.All(CreatureMaterials(), m => Assert.Equal(1f, m.GetFloat("_EvilLevel")));
        Assert.Equal(new Color(0, 0, 0, 1), tinted.GetColor("_TintColor"));
        Assert.False(Active(host, "FinalUI"));

        // Goes from 6.20 to 9.20 seconds, past the card at 9.05.
        host.Advance(CardAt - ExplosionAt);
        Assert.True(Active(host, "FinalUI"));
        Assert.True(UIHider.instance!.IsHidden); // the house stays hidden behind the card
        var card = host.World.FindObject("FinalUI")!.GetComponent<PotionFinalCard>()!;
        Assert.True(card.ShowsEvil);
        Assert.True(Active(host, "EvilFace"));
        Assert.False(Active(host, "GoodFace"));

        // Going home reloads the house, so from here on everything is looked up again and earlier
        // variables such as card are not used.
        HouseClicks.Click(host, "BackHomeButton");
        host.Step(3);
        Assert.False(Active(host, "FinalUI"));
        Assert.False(UIHider.instance!.IsHidden);
        Assert.True(Body().ActiveInHierarchy);
        Assert.All(CreatureMaterials(), m => Assert.Equal(1f, m.GetFloat("_EvilLevel")));
        Assert.Equal(1f, HouseFixture.Bars.Happiness); // what the explosion gave survives the reload
        Assert.Empty(PotionShop(host).items); // and the potion stays used

        // The first tinted material went into the list before the reload, so the present list is
        // given one of its own.
        var glint = new Material("Glint", "UnlitTint");
        AllMeshRends.instance!.materials.Add(glint);
        Give(host, Catalogue("_toxic"));
        // Evilness is a toggle: the same potion that took it from 0 to 1 now takes it back to 0.
        host.Advance(CardAt + Late);
        Assert.Equal(0, prefs.GetInt("Evilness"));
        Assert.All(CreatureMaterials(), m => Assert.Equal(0f, m.GetFloat("_EvilLevel")));
        Assert.Equal(new Color(1, 1, 1, 1), glint.GetColor("_TintColor"));
        Assert.False(host.World.FindObject("FinalUI")!.GetComponent<PotionFinalCard>()!.ShowsEvil);
        Assert.True(Active(host, "GoodFace"));
    }

    /// <summary>
    /// Stored model 0 is "Gubbo" and 1 is "GubboFiveHead", so the new body's number is 1 minus the
    /// stored one. The first case starts evil and the second does not, and both must end at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Gubbo")]
    [InlineData(0, 0, "GubboFiveHead")]
    public void Radioactive_swaps_the_body_clears_evilness_and_keeps_skin_and_accessory(int storedModel, int evilness, string newBody)
    {
        var prefs = Prefs.InMemory();
        // The stored choices go in before the house starts, so the first body already wears them.
        prefs.SetInt("CurrentPlayerModel", storedModel);
        prefs.SetInt("Evilness", evilness);
        prefs.SetInt("CurrentPlayerSkin", 2);
        prefs.SetInt("CurrentPlayerAccesory", 3);
        using var host = StartHouse(prefs);
        var old = Body();
        Assert.Equal(evilness == 1 ? 1f : 0f, CreatureMaterials().First().GetFloat("_EvilLevel"));

        Give(host, Catalogue("_rad"));
        host.Advance(ExplosionAt - 0.1);
        // Read at 5.95 seconds, just before the explosion, so a higher count afterwards can only
        // come from a save made in the next quarter second.
        long saves = prefs.SavedGeneration;
        host.Advance(0.1 + Late);
        Assert.True(prefs.SavedGeneration > saves, "the store is flushed with the new body");
        Assert.Equal(1 - storedModel, prefs.GetInt("CurrentPlayerModel"));
        Assert.Equal(0, prefs.GetInt("Evilness"));
        Assert.True(old.IsDestroyed);
        Assert.True(UIHider.instance!.IsHidden);

        // Goes from 6.20 to 8.30 seconds, when the new body is on show, the interface is back and
        // the sequence is over.
        host.Advance(2.1);
        var body = Body();
        Assert.Equal(newBody, body.Name);
        Assert.Null(host.World.FindObject(old.Name == "Gubbo" ? "Gubbo" : "GubboFiveHead")); // only the new body is left
        Assert.All(CreatureMaterials(), m => Assert.Equal(0f, m.GetFloat("_EvilLevel")));
        Assert.Equal(0, SkinModifier.instance!.skinInfos[2].skinIndex);
        // The same texture object, not merely an equal one, must be on the new body's renderer.
        Assert.Same(SkinModifier.instance.skinInfos[2].texture, SkinModifier.instance.meshRenderers[0].Material!.MainTexture);
        var accessories = SkinAccesories.instance!.accesories;
        // An accessory has one instance per head, so all instances of number 3 must show, while
        // those of the others stay hidden.
        Assert.All(accessories[3].accesoryInstances, o => Assert.True(o.ActiveSelf));
        Assert.All(accessories.Where((_, i) => i != 3).SelectMany(a => a.accesoryInstances), o => Assert.False(o.ActiveSelf));
        Assert.False(UIHider.instance.IsHidden);
        Assert.False(PlayerPotionAnim.instance!.IsBusy);
        Assert.False(Active(host, "ExplodingDummy"));
    }

    [Fact]
    public void Radioactive_clears_the_stored_evilness_even_with_no_body_showing_it()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("Evilness", 1);
        using var host = StartHouse(prefs);
        Give(host, Catalogue("_rad"));
        // Stops at 5.55 seconds, before the explosion. With the evilness component then released,
        // the sequence has to clear the stored value without its help.
        host.Advance(ExplosionAt - 0.5);
        SingleInstance.Release(PlayerEvilness.instance!); // a body without the evilness component
        host.Advance(0.5 + Late);
        Assert.Equal(0, prefs.GetInt("Evilness"));
    }

    [Fact]
    public void Two_radioactive_potions_in_a_row_swap_there_and_back_and_bang_both_times()
    {
        using var host = StartHouse();
        Give(host, Catalogue("_rad"));
        // Goes to 8.20 seconds, two seconds past the explosion, when the new body can be seen.
        host.Advance(ExplosionAt + 2 + Late);
        Assert.Equal("GubboFiveHead", Body().Name);
        host.Advance(1); // the bang's object has switched itself off by now
        // The object must be off before the second potion, or finding it on later would not prove
        // a second bang.
        Assert.False(Active(host, "ExplodingParticles"));

        Give(host, Catalogue("_rad"));
        host.Advance(ExplosionAt + Late);
        Assert.True(Active(host, "ExplodingParticles"));
        host.Advance(2);
        Assert.Equal("Gubbo", Body().Name);
        Assert.False(UIHider.instance!.IsHidden);
    }

    [Fact]
    public void While_a_sequence_plays_another_potion_stays_in_the_inventory_and_the_house_stays_put()
    {
        var prefs = Prefs.InMemory();
        using var host = StartHouse(prefs);
        var shop = PotionShop(host);
        var toxic = Catalogue("_toxic");
        shop.AddItem(toxic);
        shop.AddItem(toxic);
        shop.AddItem(Catalogue("_potion_happiness"));
        // Slot 0 holds both toxic units, since equal items stack, and slot 1 the happiness potion.
        // The toxic one consumed next leaves one unit in each, the amounts expected further down.
        shop.currentItemIndex = 0;
        shop.ConsumeItem(toxic);
        host.Advance(1);

        shop.ConsumeItem(toxic); // as a drop on the mouth would
        host.Input.Tap(Key.Enter); // as the keyboard would
        host.Step();
        // A plain potion is refused too while the sequence runs. Had it worked, happiness would be
        // full and not at the 0 the toxic one left.
        shop.ConsumeItem(Catalogue("_potion_happiness"));
        host.Input.Tap(Key.Left);
        host.Step(2);
        Assert.Equal(1, shop.items[0].amount);
        Assert.Equal(1, shop.items[1].amount);
        Assert.Equal(0f, HouseFixture.Bars.Happiness);
        // The left arrow would have changed the room; the index is still the one the house started
        // with.
        Assert.Equal(1, host.World.FindObjectOfType<RoomChanging>()!.roomIndex);

        host.Advance(CardAt + Late);
        Assert.Equal(1, prefs.GetInt("Evilness")); // flipped once, not twice
        shop.ConsumeItem(toxic); // behind the card nothing starts again
        // The sequence has run its course, but the card is still up, so the last toxic unit must
        // not be used.
        Assert.Equal(1, shop.items[0].amount);
    }

    [Fact]
    public void A_radioactive_sequence_cut_short_gives_the_interface_back()
    {
        using var host = StartHouse();
        Give(host, Catalogue("_rad"));
        // At 5.05 seconds the interface is hidden and the explosion has not come yet.
        host.Advance(ExplosionAt - 1);
        Assert.True(UIHider.instance!.IsHidden);
        // No frame runs between this and the checks, so switching the object off must itself show
        // the interface and end the busy state.
        host.World.FindObject("PotionSequence")!.SetActive(false);
        Assert.False(UIHider.instance.IsHidden);
        Assert.False(PlayerPotionAnim.instance!.IsBusy);
    }

    [Fact]
    public void With_no_sequence_able_to_play_a_strange_potion_stays_in_the_inventory_and_a_plain_one_still_works()
    {
        using var host = StartHouse();
        // Switched off before any potion is given, so a strange one cannot start its sequence and
        // must not be used up.
        host.World.FindObject("PotionSequence")!.SetActive(false);
        var shop = PotionShop(host);
        shop.AddItem(Catalogue("_rad"));
        shop.ConsumeItem(Catalogue("_rad"));
        Assert.Equal(1, shop.items.Single(i => i.item.itemName == "_rad").amount);

        // Happiness is set low first, so a full bar can only come from the plain potion, which
        // needs no sequence.
        SetAllNeeds(0.2f);
        Give(host, Catalogue("_potion_happiness"));
        Assert.Equal(1f, HouseFixture.Bars.Happiness);
    }
}
