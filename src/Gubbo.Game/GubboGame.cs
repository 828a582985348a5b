using Gubbo.Engine;
using Gubbo.Game.Content;
using Gubbo.Game.Scenes;

namespace Gubbo.Game;

/// <summary>Entry point of the game for any host: registers the scenes and applies the command-line choices.</summary>
public static class GubboGame
{
    /// <summary>The options the current world was installed with; back to the defaults with every new world.</summary>
    public static GameOptions Options { get; private set; } = new();

    static GubboGame() => StaticState.Register(() => Options = new());

    public static void Install(World world, GameOptions options)
    {
        Options = options;
        ApplyLanguageOption(world, options.Lang);
        GameArt.Initialize(options.DataDir, world.Log);
        world.Ui.Focus.RingSprite = GameArt.Skin(UiArt.FocusRing());
        world.Ui.Focus.RingMargin = UiArt.FocusRingInset + 10; // the band's centre 10 px outside the element
        GameSettingsStore.ApplySound();
        world.Scenes.Register(HouseScene.Index, w => HouseScene.Build(w, options));
        world.Scenes.Register(FlappyScene.Index, w => FlappyScene.Build(w, options));
        world.Scenes.Register(SpiderScene.Index, w => SpiderScene.Build(w, options));
        world.Scenes.Register(SniperScene.Index, w => SniperScene.Build(w, options));
        world.Scenes.Register(DashScene.Index, w => DashScene.Build(w, options));
    }

    private static void ApplyLanguageOption(World world, string? lang)
    {
        switch (lang?.ToLowerInvariant())
        {
            case null: break;
            case "es": LocalizationSystem.SetNewLanguage(Language.SPANISH); break;
            case "en": LocalizationSystem.SetNewLanguage(Language.ENGLISH); break;
            default: world.Log.Warning($"Unknown language '{lang}'; keeping the stored or system language"); break;
        }
    }

    /// <summary>Installs the game and builds the first scene at once.</summary>
    public static void Start(World world, GameOptions options)
    {
        Install(world, options);
        int scene = world.Scenes.HasScene(options.Scene) ? options.Scene : HouseScene.Index;
        if (scene != options.Scene) world.Log.Warning($"Scene {options.Scene} does not exist; opening the house");
        world.Scenes.LoadSceneNow(scene);
    }
}
