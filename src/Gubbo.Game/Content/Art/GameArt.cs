using System.Collections.Concurrent;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The house style's colours and every interface skin and icon as sprites. Art is rasterised from SVG once per run
/// (and cached as PNG in the data folder when one is given), in parallel at start-up.
/// </summary>
public static class GameArt
{
    public static readonly Color Panel = Color.Hex("#FFF8EE");
    public static readonly Color Outline = Color.Hex("#3D2C4E");
    public static readonly Color Primary = Color.Hex("#FF7A59");
    public static readonly Color PrimaryPressed = Color.Hex("#E8603F");
    public static readonly Color Secondary = Color.Hex("#5BC0EB");
    public static readonly Color Reward = Color.Hex("#8BD450");
    public static readonly Color Coin = Color.Hex("#FFC83D");
    public static readonly Color Ticket = Color.Hex("#FF6FA8");
    public static readonly Color Skipper = Color.Hex("#9B7BFF");
    public static readonly Color TextDark = Color.Hex("#3D2C4E");

    /// <summary>Icons are rasterised at this size; they read at 96 px on a 1080-wide screen.</summary>
    public const int IconPixels = 128;

    private static readonly object gate = new();
    private static VectorArtCache? cache;
    private static string? initializedDir;
    private static readonly ConcurrentDictionary<string, Sprite> sprites = new();
    private static readonly Lazy<Sprite> badge = new(() => ShapeArt.Circle("badge", 128, Color.White, 4, Color.White));

    /// <summary>
    /// Points the art cache at a folder (PNG files survive restarts) and starts rasterising everything in parallel in
    /// the background; returns at once.
    /// </summary>
    public static void Initialize(string? cacheDir, Log log)
    {
        lock (gate)
        {
            // Art does not change during a run: a second world on the same folder reuses what is made, reporting to its own log.
            if (cache != null && initializedDir == cacheDir)
            {
                cache.Log = log;
                return;
            }
            cache = new VectorArtCache(cacheDir, log);
            initializedDir = cacheDir;
            sprites.Clear();
        }
        var items = UiArt.All.Select(a => (a.Name, a.Svg, a.Width, a.Height))
            .Concat(AllIcons.Select(i => (i.Name, i.Svg(), IconPixels, IconPixels)))
            .Concat(PotionCardArt.All.Select(p => (p.Name, p.Svg(), PotionCardArt.Size, PotionCardArt.Size)))
            .Concat(ArcadeArt.Cards.Select(c => (c.Name, c.Svg(), ArcadeArt.CardSize, ArcadeArt.CardSize)))
            .Concat(ParticleArt.All)
            .Append(WheelArt.Disc);
        // Start-up does not wait for the whole set: the pool draws it while the scene is built, and a lookup of a
        // piece not drawn yet waits for that piece alone (or draws it on the spot).
        Prewarm = Cache.PrewarmAsync(items);
        Prewarm.ContinueWith(t => log.Warning($"Drawing the art in the background stopped: {t.Exception?.GetBaseException().Message ?? "cancelled"}"),
            CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>The background drawing started by the latest <see cref="Initialize"/>; complete when every piece is in memory.</summary>
    public static Task Prewarm { get; private set; } = Task.CompletedTask;

    /// <summary>Every icon by name: needs and currencies, the house's buttons, foods, potions, wheel prizes and the minigame screens' icons.</summary>
    public static IEnumerable<(string Name, Func<string> Svg)> AllIcons =>
        IconArt.All.Concat(MenuIconArt.All).Concat(GiftIconArt.All).Concat(FoodArt.All).Concat(PotionArt.All).Concat(PrizeArt.All).Concat(ArcadeArt.Icons);

    private static VectorArtCache Cache
    {
        get
        {
            lock (gate)
            {
                // Drawn art is kept for the whole run; its warnings go to the world being served now.
                var log = World.Current?.Log ?? cache?.Log ?? new Log();
                cache ??= new VectorArtCache(null, log);
                if (!ReferenceEquals(cache.Log, log)) cache.Log = log;
                return cache;
            }
        }
    }

    /// <summary>Any other vector art (particle sprites, the wheel's disc) through the shared cache: drawn once, kept on disk when there is a data folder.</summary>
    public static Texture Texture(string name, string svg, int width, int height) => Cache.Get(name, svg, width, height);

    public static Sprite Skin(NineSliceArt art) => sprites.GetOrAdd(art.Name, _ => art.ToSprite(Cache));

    public static Sprite Icon(string name)
    {
        return sprites.GetOrAdd(name, n =>
        {
            var entry = AllIcons.FirstOrDefault(i => i.Name == n);
            var svg = entry.Svg?.Invoke() ?? "";
            return new Sprite(Cache.Get(n, svg, IconPixels, IconPixels));
        });
    }

    /// <summary>A large card picture by name: the cards after the toxic explosion, or an arcade card ("card-minigame" + id).</summary>
    public static Sprite CardPicture(string name) => sprites.GetOrAdd(name, n =>
    {
        var entry = PotionCardArt.All.Concat(ArcadeArt.Cards).FirstOrDefault(i => i.Name == n);
        return new Sprite(Cache.Get(n, entry.Svg?.Invoke() ?? "", PotionCardArt.Size, PotionCardArt.Size));
    });

    /// <summary>The arcade card picture of a minigame (1 Flappy, 2 Spider catch, 3 Titan sniper, 4 Dash).</summary>
    public static Sprite ArcadeCard(int minigameId) => CardPicture(ArcadeArt.CardName(minigameId));

    public static Sprite PanelSprite => Skin(UiArt.Panel());
    public static Sprite BarTrack => Skin(UiArt.BarTrack());
    public static Sprite BarFill => Skin(UiArt.BarFill());
    public static Sprite Button(ButtonStyle style, bool pressed = false) => Skin(UiArt.Button(style, pressed));
    /// <summary>A round white badge, tinted per use.</summary>
    public static Sprite Badge => badge.Value;
}
