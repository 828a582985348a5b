using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Shows the translation of <see cref="key"/> in the text field of its scene object, and follows language changes.
/// </summary>
public sealed class LocalizedText : Component
{
    /// <summary>Every started, not yet destroyed instance, in start order: what a language change re-translates.</summary>
    public static readonly List<LocalizedText> txts = new();

    static LocalizedText() => StaticState.Register(txts.Clear);

    /// <summary>The text key, set by the scene.</summary>
    public string key = "";
    public LocalizedString localizedString;
    /// <summary>The text field written to; found on the same scene object on first use unless the scene sets it.</summary>
    public Text? tmpText;
    /// <summary>A fallback field, used only when there is no <see cref="tmpText"/>; the scene may point it elsewhere.</summary>
    public Text? text;

    protected override void Start()
    {
        localizedString = key;
        txts.Add(this);
        Translate();
    }

    protected override void OnDestroy() => txts.Remove(this);

    /// <summary>Writes the translation of <see cref="key"/> into the text field.</summary>
    public void Translate()
    {
        if (!IsAlive(tmpText)) tmpText = SceneObject.GetComponent<Text>();
        var translated = LocalizationSystem.GetLocalizedText(key);
        if (tmpText != null) tmpText.Value = translated;
        else if (IsAlive(text)) text!.Value = translated;
    }

    /// <summary>Replaces the key and shows its translation at once.</summary>
    public void ChangeKey(string newKey)
    {
        key = newKey;
        localizedString = newKey;
        Translate();
    }
}
