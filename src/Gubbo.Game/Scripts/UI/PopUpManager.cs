using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The one modal pop-up every feature reuses: a title, a message, a main button (plain or as a video offer), an
/// optional close button and a sound. Opening while open replaces the contents of the same panel.
/// </summary>
public sealed class PopUpManager : Component
{
    public static PopUpManager? Instance => SingleInstance.Of<PopUpManager>();

    public Text title = null!;
    public Text message = null!;
    public Text[] buttonText = Array.Empty<Text>();
    /// <summary>Exactly two: the plain main button, then its video-offer variant.</summary>
    public Button[] button = Array.Empty<Button>();
    public Button closeButton = null!;
    public SceneObject popUp = null!;
    /// <summary>The panel that scales in when the pop-up opens; optional.</summary>
    public Transform? panel;
    /// <summary>The darkened backdrop that fades in; optional.</summary>
    public CanvasGroup? backdrop;
    /// <summary>Keeps keyboard focus in the pop-up: it starts on the main button, Escape dismisses; optional.</summary>
    public FocusScope? focusScope;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public bool IsOpen => popUp.ActiveSelf;

    public void ShowPopUp(string title, string desc, string buttonText, string sfxName, Action buttonAction,
        Action? closeButtonAction, bool okButtonIsAd, bool closeButtonActive)
    {
        PlayerSoundBank.Play(sfxName);
        this.title.Value = title;
        message.Value = desc;
        foreach (var t in this.buttonText) t.Value = buttonText;

        var main = button[okButtonIsAd ? 1 : 0];
        var other = button[okButtonIsAd ? 0 : 1];
        main.OnClick.RemoveAllListeners();
        main.OnClick.AddListener(buttonAction);
        main.SceneObject.SetActive(true);
        other.SceneObject.SetActive(false);

        closeButton.SceneObject.SetActive(closeButtonActive);
        if (closeButtonActive)
        {
            closeButton.OnClick.RemoveAllListeners();
            if (closeButtonAction != null) closeButton.OnClick.AddListener(closeButtonAction);
            closeButton.OnClick.AddListener(ClosePopUp);
        }

        if (focusScope != null)
        {
            focusScope.FirstSelected = main;
            // Escape is the close button when there is one; an information pop-up's only button just closes it.
            focusScope.CancelButton = closeButtonActive ? closeButton : null;
        }

        bool wasOpen = popUp.ActiveSelf;
        popUp.SetActive(true);
        if (!wasOpen) AnimateOpen();
    }

    public void ShowSimplePopUp(string title, string desc, string buttonText, string sfxName)
    {
        ShowPopUp(title, desc, buttonText, sfxName, ClosePopUp, null, false, false);
        if (focusScope != null) focusScope.CancelButton = button[0];
    }

    public void ClosePopUp() => popUp.SetActive(false);

    /// <summary>Scales in from 0.85 with a little overshoot and fades the backdrop, on real time (works while paused).</summary>
    private void AnimateOpen()
    {
        World.Tweens.ScaleIn(panel);
        World.Tweens.FadeIn(backdrop);
    }

    // ---------------------------------------------------------------- ready-made pop-ups

    private static PopUpManager? Live()
    {
        if (Instance is { IsDestroyed: false } p) return p;
        World.Current.Log.WarningOnce("no-popups", "No pop-up panel in this scene; the pop-up is not shown");
        return null;
    }

    private static (string WordKey, int Quantity) RewardOf(coinType type) => type switch
    {
        coinType.Ticket => ("_word_ticket", 1),
        coinType.Skipper => ("_word_skipper", 1),
        _ => ("_word_coin", 100),
    };

    /// <summary>Tells the player a currency is short and offers a video that earns some.</summary>
    public static void ShowNotEnoughMoneyPopUp(coinType rewardType)
    {
        var popUps = Live();
        if (popUps == null) return;
        var (wordKey, quantity) = RewardOf(rewardType);
        string word = LocalizationSystem.GetLocalizedText(wordKey);
        string plural = word + "S";
        string counted = quantity >= 2 ? plural : word;
        string amount = quantity.ToString(CultureInfo.InvariantCulture);
        string titleText = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_popup_notenough_title"), plural);
        string messageText = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_popup_notenough_desc"), plural, amount, counted);

        popUps.ShowPopUp(titleText, messageText, LocalizationSystem.GetLocalizedText("_watchad"), "error",
            () => AdsManagement.ShowRewardedAd(() => GrantVideoReward(rewardType, quantity, amount, counted), null),
            null, okButtonIsAd: true, closeButtonActive: true);
    }

    private static void GrantVideoReward(coinType type, int quantity, string amount, string counted)
    {
        EconomySystem.AddCurrency(type, quantity);
        var popUps = Live();
        popUps?.ShowSimplePopUp(LocalizationSystem.GetLocalizedText("_popup_congrats"),
            string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_popup_won"), amount, counted),
            LocalizationSystem.GetLocalizedText("_ok"), "newevolutionshow");
    }

    public static void ShowNotInternetPopUp() =>
        Live()?.ShowSimplePopUp(LocalizationSystem.GetLocalizedText("_popup_error"), LocalizationSystem.GetLocalizedText("_nointernet"),
            LocalizationSystem.GetLocalizedText("_ok"), "error");
}
