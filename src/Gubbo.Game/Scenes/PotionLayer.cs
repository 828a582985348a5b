using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// What the strange potions' sequence shows: the burst remains and the bang at the creature's spot, the screen
/// flash, and the card after the toxic explosion that leads back into the house. Built after the shops.
/// </summary>
public static class PotionLayer
{
    /// <summary>Above the store and wardrobe, below the pop-ups.</summary>
    public const int FinalCardSortOrder = 40, FlashSortOrder = 45;

    public static PlayerPotionAnim Build(World world, Transform creatureSpot)
    {
        var sequence = world.CreateObject("PotionSequence").AddComponent(new PlayerPotionAnim
        {
            explodingDummy = BuildRemains(world, creatureSpot),
            explodingParticles = BuildBang(world, creatureSpot),
            finalUI = BuildFinalCard(world),
        });
        // The potion slot keeps its units while a sequence plays.
        if (world.FindObject(ShopCatalogue.PotionShopName)?.GetComponent<ShopManagement>() is { } potions)
            potions.mayConsume = PlayerPotionAnim.MayConsume;
        return sequence;
    }

    private static SceneObject BuildRemains(World world, Transform spot)
    {
        var dummy = world.CreateObject("ExplodingDummy", spot.SceneObject);
        var r = dummy.AddComponent<MeshRenderer>();
        r.Mesh = BurstProps.Remains();
        r.Material = new Material("BurstRemains", "Toon");
        dummy.AddComponent<BurstSplat>();
        dummy.SetActive(false);
        return dummy;
    }

    /// <summary>
    /// The bang: a plain object at the creature's spot that the explosion switches on; its pieces are children, so
    /// further effects can be added to it.
    /// </summary>
    private static SceneObject BuildBang(World world, Transform spot)
    {
        var bang = world.CreateObject("ExplodingParticles", spot.SceneObject);
        var glow = new Material("ExplosionGlow", "Unlit");

        var flash = world.CreateObject("Flash", bang);
        flash.Transform.LocalPosition = new Vector3(0, 1.0f, 0.3f);
        AddMesh(flash, BurstProps.FlashCloud(), glow);

        var ring = world.CreateObject("Shockwave", bang);
        ring.Transform.LocalPosition = new Vector3(0, 0.09f, 0.1f);
        AddMesh(ring, BurstProps.Shockwave(), glow);

        var smoke = new Material("ExplosionSmoke", "Toon");
        var puffMesh = BurstProps.SmokePuff();
        var targets = new Vector3[8];
        var puffs = new Transform[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            float a = i * MathF.Tau / targets.Length + 0.4f;
            targets[i] = new Vector3(MathF.Cos(a) * 1.7f, 1.3f + MathF.Sin(a) * 1.0f + 0.35f * (i % 3), 0.3f + 0.25f * MathF.Sin(i * 1.7f));
            var puff = world.CreateObject("Smoke" + i, bang);
            AddMesh(puff, puffMesh, smoke);
            puff.Transform.LocalScale = Vector3.Zero;
            puffs[i] = puff.Transform;
        }

        var canvas = CreateCanvas(world, "ExplosionFlashCanvas", FlashSortOrder);
        var screen = Stretched(canvas, "ScreenFlash");
        screen.AddImage(null, Color.Hex("#FFF3D6")).RaycastTarget = false;
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        screen.SetActive(false);

        bang.AddComponent(new ExplosionFlash
        {
            flash = flash.Transform,
            ring = ring.Transform,
            puffs = puffs,
            puffTargets = targets,
            screenFlash = group,
        });
        // Sparks and smoke particles play each time the bang is switched on.
        ParticleEffects.Explosion(bang, switchedOn: true);
        bang.SetActive(false);
        return bang;
    }

    private static void AddMesh(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>A full-screen card: the bang's title, the creature's new face, what became of it and the way home.</summary>
    private static SceneObject BuildFinalCard(World world)
    {
        var canvas = CreateCanvas(world, "FinalCanvas", FinalCardSortOrder);
        var root = Stretched(canvas, "FinalUI");
        var backdrop = Stretched(root, "Backdrop").AddImage(null, Color.Hex("#2B1B40"));
        Element(root, "Glow", new(0.5f, 0.5f), new(1500, 1500), new(0, -120)).AddImage(GameArt.Badge, new Color(1, 1, 1, 0.1f)).RaycastTarget = false;

        var panel = Element(root, "Panel", new(0.5f, 0.5f), new(940, 1300));
        panel.AddSkin(UiArt.Panel());
        var title = Element(panel, "Title", new(0.5f, 0), new(840, 150), new(0, 50), new Vector2(0.5f, 0))
            .AddLocalizedText("_toxic_final_title", 104, Color.White);
        title.Color = GameArt.Primary;
        title.OutlineWidth = 5;

        var emblem = Element(panel, "Emblem", new(0.5f, 0), new(600, 600), new(0, 200), new Vector2(0.5f, 0));
        var evil = Stretched(emblem, "EvilFace");
        evil.AddImage(GameArt.CardPicture(PotionCardArt.EvilName)).PreserveAspect = true;
        var good = Stretched(emblem, "GoodFace");
        good.AddImage(GameArt.CardPicture(PotionCardArt.GoodName)).PreserveAspect = true;

        var lineObj = Element(panel, "Line", new(0.5f, 0), new(820, 190), new(0, 820), new Vector2(0.5f, 0));
        var lineText = lineObj.AddLocalizedText(PotionFinalCard.GoodLineKey, 50, GameArt.TextDark);
        lineText.MinFontSize = 34;

        var card = root.AddComponent(new PotionFinalCard
        {
            line = lineObj.GetComponent<LocalizedText>()!,
            evilArt = evil,
            goodArt = good,
            backdrop = backdrop,
            panel = panel.Transform,
            houseScene = HouseScene.Index,
        });
        var button = Element(panel, "BackHomeButton", new(0.5f, 1), new(660, 150), new(0, -60), new Vector2(0.5f, 1));
        var backHome = button.AddPillButton(ButtonStyle.Primary, card.BackHome);
        button.AddCaption("_toxic_final_button", 62, 10);
        // The card is the whole screen: keyboard focus stays on it and starts on its one button.
        root.AddComponent(new FocusScope { FirstSelected = backHome });
        root.SetActive(false);
        return root;
    }
}
