using System.Numerics;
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
        var template = World.Prefs.GetInt(ModelKey, 0) == 1 ? fiveHeadModel : normalModel;
        var model = World.Instantiate(template, modelSpawnPoint.Parent?.SceneObject);
        model.Transform.LocalPosition = modelSpawnPoint.LocalPosition;
        model.Transform.LocalRotation = modelSpawnPoint.LocalRotation;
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
        if (currentAccesory < -1 || currentAccesory >= accessoryCount)
        {
            World.Log.Warning($"Stored accessory {currentAccesory} does not exist; wearing none");
            currentAccesory = -1;
        }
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

/// <summary>A skin: its texture, texture offset, and which mesh wears it now (negative: none).</summary>
public sealed class SkinInfo
{
    public SkinInfo(Texture texture, Vector2 texOffset, int skinIndex)
    {
        this.texture = texture;
        this.texOffset = texOffset;
        this.skinIndex = skinIndex;
    }

    public Texture texture;
    public Vector2 texOffset;
    public int skinIndex;
}

/// <summary>Puts skin textures on the model's meshes; no two skins claim the same mesh.</summary>
public sealed class SkinModifier : Component
{
    public static SkinModifier? instance => SingleInstance.Of<SkinModifier>();
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    public SkinInfo[] skinInfos = Array.Empty<SkinInfo>();

    protected override void Start() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void ChangeSkinTo(int skinInd, int desiredMesh)
    {
        if ((uint)skinInd >= (uint)skinInfos.Length) return;
        int old = skinInfos[skinInd].skinIndex;
        skinInfos[skinInd].skinIndex = desiredMesh;
        CorrectDuplicatedSkins(skinInd, desiredMesh, old);
        UpdateSkinAppereance();
    }

    public void CorrectDuplicatedSkins(int ogSkinInd, int ogSkin, int replaceTo)
    {
        for (int i = 0; i < skinInfos.Length; i++)
            if (i != ogSkinInd && skinInfos[i].skinIndex == ogSkin) skinInfos[i].skinIndex = replaceTo;
    }

    public void UpdateSkinAppereance()
    {
        foreach (var skin in skinInfos)
        {
            int m = skinInfo(skin);
            if (m < 0 || m >= meshRenderers.Length) continue;
            var mat = meshRenderers[m].Material;
            if (mat == null || !mat.Name.Contains("MainGubbo", StringComparison.Ordinal)) continue;
            mat.MainTexture = skin.texture;
            mat.MainTextureOffset = skin.texOffset;
        }
    }

    private static int skinInfo(SkinInfo s) => s.skinIndex;
}

/// <summary>One accessory: the objects that make it up (one per head on the five-headed body).</summary>
public sealed record SkinAccesory(SceneObject[] accesoryInstances);

/// <summary>Shows the chosen accessory and hides the rest.</summary>
public sealed class SkinAccesories : Component
{
    public static SkinAccesories? instance => SingleInstance.Of<SkinAccesories>();
    public SkinAccesory[] accesories = Array.Empty<SkinAccesory>();

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void SetAccesory(int index)
    {
        for (int i = 0; i < accesories.Length; i++)
            foreach (var o in accesories[i].accesoryInstances) o.SetActive(i == index);
    }
}

/// <summary>Shows one head of a set at random each time it is enabled.</summary>
public sealed class RandomHead : Component
{
    public SceneObject[] heads = Array.Empty<SceneObject>();

    protected override void OnEnable()
    {
        if (heads.Length == 0) return;
        int k = World.Random.Next(heads.Length);
        for (int i = 0; i < heads.Length; i++) heads[i].SetActive(i == k);
    }
}
