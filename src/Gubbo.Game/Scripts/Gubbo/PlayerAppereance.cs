/*
 * Brings back the creature's saved look from the preferences in two stages. Awake creates the body
 * from one of two templates and starts its wake-up animation; a routine begun in Start applies
 * skin and accessory a frame later. Both go through ChangeSkin and ChangeAccessory, which record
 * the index here and in the preferences before passing it to the current SkinModifier or
 * SkinAccesories. Disabling the component saves the preferences.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Creates the creature's stored body (normal or five-headed) when the house starts and applies the stored skin
/// and accessory.
/// </summary>
public sealed class PlayerAppereance : Component
{
    public const string ModelKey = "CurrentPlayerModel", SkinKey = "CurrentPlayerSkin", AccessoryKey = "CurrentPlayerAccesory";
    public static PlayerAppereance? instance => SingleInstance.Of<PlayerAppereance>();

    public Func<World, SceneObject> normalModel = null!;
    public Func<World, SceneObject> fiveHeadModel = null!;
    public Transform modelSpawnPoint = null!;
    public int currentSkin;
    public int currentAccesory = -1;
    /// <summary>How many skins and accessories exist, so a stored index out of range can fall back.</summary>
    public int skinCount = int.MaxValue;
    public int accessoryCount = int.MaxValue;

    /// <summary>The body made last.</summary>
    public SceneObject? CurrentModel { get; private set; }

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        LoadSavedModel();
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Start() => StartRoutine(ApplyAfterModelStarted());

    private IEnumerator<Wait> ApplyAfterModelStarted()
    {
        yield return Wait.NextFrame;
        LoadSavedAppereance();
    }

    protected override void OnDisable() => World.Prefs.Save();

    public void LoadSavedModel()
    {
        // Only a stored 1 picks the five-headed body; a missing key or another number gives the
        // normal one.
        var template = World.Prefs.GetInt(ModelKey, 0) == 1 ? fiveHeadModel : normalModel;
        // The body becomes a sibling of the spawn point, so the local position and rotation copied
        // below mean the same place.
        var model = World.Instantiate(template, modelSpawnPoint.Parent?.SceneObject);
        model.Transform.LocalPosition = modelSpawnPoint.LocalPosition;
        model.Transform.LocalRotation = modelSpawnPoint.LocalRotation;
        // Multiplies the template's own scale evenly by the spawn point's X alone: 2 with a spawn
        // X of 0.5 gives 1.
        model.Transform.LocalScale *= modelSpawnPoint.LocalScale.X;
        model.SetActive(true);
        CurrentModel = model;
        model.GetComponent<Animator>()?.Play("WakeUp", Math.Max(0, model.GetComponent<Animator>()!.GetLayerIndex("Base Layer")));
    }

    public void LoadSavedAppereance()
    {
        currentSkin = World.Prefs.GetInt(SkinKey, 0);
        if (currentSkin < 0 || currentSkin >= skinCount)
        {
            World.Log.Warning($"Stored skin {currentSkin} does not exist; wearing the default skin");
            currentSkin = 0;
        }
        currentAccesory = World.Prefs.GetInt(AccessoryKey, -1);
        // Here -1 is valid and means no accessory, so with a count of 4 the accepted range is -1
        // to 3.
        if (currentAccesory < -1 || currentAccesory >= accessoryCount)
        {
            World.Log.Warning($"Stored accessory {currentAccesory} does not exist; wearing none");
            currentAccesory = -1;
        }
        // These calls also write any fallback index back to the preferences, replacing the bad
        // one.
        ChangeSkin(currentSkin);
        ChangeAccessory(currentAccesory);
    }

    public void ChangeSkin(int skinIndex)
    {
        currentSkin = skinIndex;
        World.Prefs.SetInt(SkinKey, skinIndex);
        SkinModifier.instance?.ChangeSkinTo(skinIndex, 0);
    }

    public void ChangeAccessory(int accesoryIndex)
    {
        currentAccesory = accesoryIndex;
        World.Prefs.SetInt(AccessoryKey, accesoryIndex);
        SkinAccesories.instance?.SetAccesory(accesoryIndex);
    }

    public int GetCurrentSkin() => currentSkin;
    public int GetCurrentAccesory() => currentAccesory;
}
