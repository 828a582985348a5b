/*
 * Compares two houses that share one store: one switched to a language while running, the other
 * started in it. Any text at the same scene path that differs was missed by the switch. The first
 * house is filled with shop items and an open reward panel beforehand, so that captions put
 * together by code are compared as well as plain labels.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Localization;

/// <summary>A language change in the running house reaches every text at once, also texts that code composes.</summary>
[Collection("Game")]
public sealed class HouseLanguageTests
{
    /// <summary>
    /// A fixed start time for both houses, so that texts depending on the clock cannot differ
    /// between them.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);

    /// <summary>Every text shown in the scene, by its place in the scene.</summary>
    private static Dictionary<string, string> AllTexts(HeadlessHost host)
    {
        var texts = new Dictionary<string, string>();
        foreach (var root in host.World.Roots)
        {
            var found = new List<Text>();
            root.GetComponentsInChildren(found, includeInactive: true);
            foreach (var t in found)
            {
                // Inactive objects are searched but left out here, so only texts on view are
                // compared.
                if (!t.SceneObject.ActiveInHierarchy) continue;
                var path = t.SceneObject.Name;
                for (var p = t.SceneObject.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
                // Siblings with equal names give the same path, such as "MainUI/Label"; TryAdd
                // keeps the first and does not throw.
                texts.TryAdd(path, t.Value);
            }
        }
        return texts;
    }

    private static HeadlessHost House(Prefs prefs, Language language)
    {
        // The language is stored before the host exists, so the house never shows another one
        // first.
        prefs.SetInt(LocalizationSystem.PlayerLangKey, (int)language);
        var host = HouseFixture.NewHost(prefs, new ManualClock(Day));
        HouseFixture.StartHouse(host);
        host.Step(3);
        return host;
    }

    [Theory]
    [InlineData(Language.SPANISH, Language.ENGLISH)]
    [InlineData(Language.ENGLISH, Language.SPANISH)]
    public void After_a_language_change_every_text_reads_as_in_a_house_started_in_that_language(Language from, Language to)
    {
        var prefs = Prefs.InMemory();
        Dictionary<string, string> switched, fresh;
        using (var host = House(prefs, from))
        {
            // Something in the kitchen and potion slots, and a wardrobe caption that code writes.
            host.Input.Tap(Key.Left);   // to the kitchen, so its slot has started
            host.Step(60);
            // The potion shop gets a potion and the other shops a cake, so both kinds of slot have
            // a caption to translate.
            foreach (var shop in ShopsOf(host)) shop.AddItem(new StoreItemInfo(shop.shopName == ShopCatalogue.PotionShopName ? "_potion_health" : "_food_cake", 10, "food-cake", 0.5f));
            DailyRewardRoulette.instance!.ShowPanel();   // a panel whose texts code composes
            host.Step(2);
            LocalizationSystem.SetNewLanguage(to);
            host.Step();
            switched = AllTexts(host);
            host.World.Quit();
        }
        using (var host = House(prefs, to))
        {
            // The panel is opened here too, so that its texts exist under the same paths in both
            // houses.
            DailyRewardRoulette.instance!.ShowPanel();
            host.Step();
            fresh = AllTexts(host);
        }
        // Only paths found in both houses are compared; a text shown in just one of them is passed
        // over.
        var stale = fresh.Where(kv => switched.TryGetValue(kv.Key, out var v) && v != kv.Value)
            .Select(kv => $"{kv.Key}: '{switched[kv.Key]}' instead of '{kv.Value}'").ToList();
        Assert.True(stale.Count == 0, string.Join("\n", stale));
        // Makes sure an item caption with its count was on view, since without one the comparison
        // could pass without testing composed texts.
        Assert.Contains(switched.Values, v => v.StartsWith(LocalizationSystem.GetLocalizedText("_food_cake") + " x", StringComparison.Ordinal));
    }

    private static List<ShopManagement> ShopsOf(HeadlessHost host)
    {
        var shops = new List<ShopManagement>();
        foreach (var root in host.World.Roots) root.GetComponentsInChildren(shops, includeInactive: true);
        // Shops that have not been initialised are dropped, which is why the test walks to the
        // kitchen before calling this.
        return shops.Where(s => s.IsInit()).ToList();
    }
}
