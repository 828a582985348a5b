using System.Globalization;
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>What a piece gives. <see cref="Nothing"/> is an old experience piece: it reads, but is never granted.</summary>
public enum RoulettePrizeKind { Money, Potion, Nothing }

/// <summary>
/// What a wheel piece gives, read from its icon name: the integer left after removing every "MONEY", "XP" and
/// "POTION" is the amount (coins) or the prize potion's number (1 = the first).
/// </summary>
public readonly record struct RoulettePrize(RoulettePrizeKind Kind, int Amount)
{
    public static bool TryParse(string? iconName, out RoulettePrize prize)
    {
        prize = default;
        if (string.IsNullOrEmpty(iconName)) return false;
        var rest = iconName.Replace("MONEY", "").Replace("XP", "").Replace("POTION", "");
        if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return false;
        var kind = iconName.Contains("MONEY", StringComparison.Ordinal) ? RoulettePrizeKind.Money
            : iconName.Contains("POTION", StringComparison.Ordinal) ? RoulettePrizeKind.Potion
            : RoulettePrizeKind.Nothing;
        prize = new RoulettePrize(kind, n);
        return true;
    }
}

/// <summary>
/// The daily prize wheel. Once per calendar day (never on the very first run, never twice in one run) it opens by
/// itself; the player spins for free, sees the prize and pays one ticket to claim it, or pays one ticket to throw
/// the result away and spin again. Today's result is kept in "winnerPiece" as claimed flag, icon name and date.
/// </summary>
public sealed class DailyRewardRoulette : Component
{
    public const string WinnerPieceKey = "winnerPiece";
    public const string FirstTimeKey = "firstTimeGame";
    public const string LastShownKey = "lastTimeRouletteShown";
    public const string LastTicketKey = "lastTimeTicketGiven";
    /// <summary>Pieces on one day's wheel.</summary>
    public const int WheelSize = 8;
    private static readonly int[] fixedPieces = { 0, 3, 4 };

    public static DailyRewardRoulette? instance => SingleInstance.Of<DailyRewardRoulette>();
    /// <summary>True once the wheel logic ran in this run of the program; survives scene loads.</summary>
    public static bool hasShownRouletteOnThisSession;

    public PickerWheel pickerWheel = null!;
    public Image prizeReveal = null!;
    public Button claimPrizeButton = null!;
    public Button noThanksButton = null!;
    public Button spinButton = null!;
    public SceneObject panel = null!;
    public SceneObject lockRoulette = null!;
    public SceneObject definitiveLockedRoulette = null!;
    /// <summary>The ribbon that tells of the day's free ticket (optional).</summary>
    public SceneObject? freeTicketNote;
    public PickerWheelPiece[] wheelPieces = Array.Empty<PickerWheelPiece>();
    public StoreItem[] prizePotions = Array.Empty<StoreItem>();

    /// <summary>The won piece's name under its icon; optional.</summary>
    public Text? prizeName;
    /// <summary>Thrown when a spin ends; optional.</summary>
    public UiConfetti? confetti;
    /// <summary>Plays <see cref="tickClip"/> on every wedge boundary that passes the pointer; optional.</summary>
    public AudioSource? tickSource;
    public AudioClip? tickClip;
    /// <summary>Told when today's pieces are set, to show their chances; optional.</summary>
    public RouletteLegend? legend;
    /// <summary>The panel's keyboard scope: each state puts the focus on its main button; optional.</summary>
    public FocusScope? focusScope;
    private Vector3 prizeDisplayScale = Vector3.One;
    private DateTime piecesDay;

    static DailyRewardRoulette() => StaticState.Register(() => hasShownRouletteOnThisSession = false);

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        if (PrizeDisplay is { } display) prizeDisplayScale = display.Transform.LocalScale;
        LocalizationSystem.LanguageChanged += RetranslatePrizeName;
    }

    protected override void OnDestroy()
    {
        LocalizationSystem.LanguageChanged -= RetranslatePrizeName;
        SingleInstance.Release(this);
    }

    private void RetranslatePrizeName()
    {
        if (prizeName != null && HasStarted && winnerPiece.piece is { } piece) prizeName.Value = PieceLabel(piece);
    }

    private SceneObject? PrizeDisplay => prizeReveal.SceneObject.Parent;

    // ---------------------------------------------------------------- stored state

    private static World CurrentWorld => World.Current;
    private static Prefs Store => CurrentWorld.Prefs;
    private static DateTime Now => CurrentWorld.Time.Now;

    /// <summary>Dates are written as the current culture's general date and time.</summary>
    private static string DateText(DateTime d) => d.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads a stored date: as written (the current culture's general format), then anything the current culture
    /// reads, then the invariant culture (a date written before the player's locale changed).
    /// </summary>
    public static bool TryReadDate(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var culture = CultureInfo.CurrentCulture;
        return DateTime.TryParseExact(text, "G", culture, DateTimeStyles.AllowWhiteSpaces, out date)
            || DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out date)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out date);
    }

    /// <summary>A stored date, or yesterday when absent; a date that does not read is replaced by yesterday, with a warning.</summary>
    private static DateTime ReadDate(string key)
    {
        var yesterday = Now.Yesterday();
        if (!Store.HasKey(key)) return yesterday;
        var text = Store.GetString(key, "");
        if (TryReadDate(text, out var date)) return date;
        CurrentWorld.Log.Warning($"The stored date {key} ('{text}') could not be read; counting it as yesterday");
        Store.SetString(key, DateText(yesterday));
        return yesterday;
    }

    private static void WriteDay(string key, bool today) => Store.SetString(key, DateText(today ? Now : Now.Yesterday()));

    /// <summary>Today's result: whether it was claimed, and the won piece (none when there is no result today).</summary>
    public static (bool claimed, PickerWheelPiece? piece) winnerPiece
    {
        get
        {
            if (!Store.HasKey(WinnerPieceKey)) return (false, null);
            var text = Store.GetString(WinnerPieceKey, "");
            // Claimed flag, icon name, date; the date may itself hold commas, so it takes the rest of the text.
            var fields = text.Split(',', 3);
            if (fields.Length < 3 || !TryReadDate(fields[2], out var date))
            {
                CurrentWorld.Log.Warning($"The stored {WinnerPieceKey} ('{text}') could not be read; counting it as no result today");
                Store.SetString(WinnerPieceKey, "false,none," + DateText(Now.Yesterday()));
                return (false, null);
            }
            if (date.Date != Now.Date || fields[1] == "none") return (false, null);
            return (fields[0] == "true", FindPiece(fields[1]));
        }
        set => Store.SetString(WinnerPieceKey,
            (value.claimed ? "true" : "false") + "," + (value.piece?.IconName ?? "none") + "," + DateText(Now));
    }

    private static PickerWheelPiece? FindPiece(string iconName)
    {
        var pieces = instance?.wheelPieces;
        if (pieces == null) return null;
        foreach (var p in pieces)
            if (p != null && p.IconName == iconName) return p;
        return null;
    }

    /// <summary>True until the wheel logic has run once; any write marks it as run.</summary>
    public static bool IsFirstTime
    {
        get => !Store.HasKey(FirstTimeKey);
        set => Store.SetInt(FirstTimeKey, 1);
    }

    public static bool hasShownForTheDay
    {
        get => ReadDate(LastShownKey).Date == Now.Date;
        set => WriteDay(LastShownKey, value);
    }

    public static bool hasGivenTicketForTheDay
    {
        get => ReadDate(LastTicketKey).Date == Now.Date;
        set => WriteDay(LastTicketKey, value);
    }

    // ---------------------------------------------------------------- opening

    protected override void Start()
    {
        SetTodaysPieces();
        pickerWheel.OnTick = PlayTick;
        legend?.Refresh();

        if (IsFirstTime || hasShownRouletteOnThisSession)
        {
            hasGivenTicketForTheDay = true;
        }
        else if (!(winnerPiece.piece != null && hasShownForTheDay))
        {
            hasShownRouletteOnThisSession = true;
            hasShownForTheDay = true;
            ShowPanel();
            if (!hasGivenTicketForTheDay)
            {
                if (EconomySystem.GetCurrentTickets() <= 0)
                    this.ExecuteInEndOfFrame(() => this.ExecuteInEndOfFrame(GiveFreeTicket));
                hasGivenTicketForTheDay = true;
            }
        }

        ApplyStoredState();

        hasShownRouletteOnThisSession = true;
        IsFirstTime = false;
    }

    /// <summary>The state today's stored result calls for: claimed, waiting, or ready to spin.</summary>
    private void ApplyStoredState()
    {
        var (claimed, piece) = winnerPiece;
        if (claimed) ClaimedAndLockedState();
        else if (piece != null) NotClaimedLockedState();
        else NotClaimedAndNotLockedState();
    }

    private void SetTodaysPieces()
    {
        piecesDay = Now.Date;
        pickerWheel.SetPieces(GetRandomPieces());
    }

    /// <summary>
    /// The seed of a calendar day's wheel, made of its date alone, so every start of the game on one day draws the
    /// same wheel and restarting cannot bring up a better one.
    /// </summary>
    public static int DaySeed(DateTime day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>Today's wheel, drawn from the seed of today's date.</summary>
    public PickerWheelPiece[] GetRandomPieces() => GetRandomPieces(new Random(DaySeed(Now.Date)));

    /// <summary>
    /// A wheel: catalogue pieces 0, 3 and 4, then random pieces not yet on it until it holds eight. A catalogue of
    /// fewer than eight distinct pieces (by icon name) puts all of them on the wheel, with a warning.
    /// </summary>
    public PickerWheelPiece[] GetRandomPieces(Random random)
    {
        var wheel = new List<PickerWheelPiece>(WheelSize);
        bool OnWheel(PickerWheelPiece p) => wheel.Exists(w => w.IconName == p.IconName);
        foreach (int i in fixedPieces)
            if (i < wheelPieces.Length && wheelPieces[i] is { } p && !OnWheel(p)) wheel.Add(p);

        var left = new List<PickerWheelPiece>();
        foreach (var p in wheelPieces)
            if (p != null && !OnWheel(p) && !left.Exists(l => l.IconName == p.IconName)) left.Add(p);
        if (wheel.Count + left.Count < WheelSize)
            World.Log.Warning($"The wheel catalogue holds {wheel.Count + left.Count} distinct pieces, fewer than {WheelSize}; all of them are on the wheel");
        while (wheel.Count < WheelSize && left.Count > 0)
        {
            int k = (random ?? World.Random).Next(left.Count);
            wheel.Add(left[k]);
            left.RemoveAt(k);
        }
        return wheel.ToArray();
    }

    /// <summary>The day's free ticket, with a word to the player so that the new ticket is not a mystery.</summary>
    private void GiveFreeTicket()
    {
        EconomySystem.AddTickets(1);
        freeTicketNote?.SetActive(true);
    }

    /// <summary>Opens the panel (the automatic opening, and the wheel button in the house).</summary>
    public void ShowPanel()
    {
        bool wasOpen = panel.ActiveSelf;
        panel.SetActive(true);
        legend?.Refresh();
        if (wasOpen) return;
        // Opened again later in the run: a result from before midnight no longer counts, so the day starts afresh
        // with the new day's wheel.
        if (HasStarted && !pickerWheel.IsSpinning)
        {
            if (piecesDay != Now.Date)
            {
                SetTodaysPieces();
                legend?.Refresh();
            }
            ApplyStoredState();
        }
        PlayerSoundBank.Play("PopUpOpen");
        World.Tweens.ScaleIn(panel.Find("Panel")?.Transform);
    }

    /// <summary>Closes the panel (the decline and close buttons).</summary>
    public void HidePanel()
    {
        if (!panel.ActiveSelf) return;
        PlayerSoundBank.Play("PopUpClose");
        panel.SetActive(false);
    }

    // ---------------------------------------------------------------- spinning

    /// <summary>The spin button: the wheel's spin, with the button held down until the wheel stops.</summary>
    public void Spin()
    {
        if (!pickerWheel.Spin()) return;
        spinButton.Interactable = false;
        PlayerSoundBank.Play("ButtonClick");
    }

    private void PlayTick()
    {
        if (tickSource == null || tickClip == null) return;
        Extensions.PlayRandomPitch(tickSource, tickClip, spread: 0.05f);
    }

    public void OnSpinEnd(PickerWheelPiece piece)
    {
        winnerPiece = (false, piece);
        NotClaimedLockedState();
        if (PrizeDisplay is { } display)
        {
            World.Tweens.Kill(display.Transform);
            bool calm = GameSettingsStore.ReduceMotion;
            display.Transform.LocalScale = calm ? prizeDisplayScale * 0.96f : new Vector3(0, 0, prizeDisplayScale.Z);
            World.Tweens.Scale(display.Transform, prizeDisplayScale, calm ? 0.12f : 0.5f).SetEase(calm ? Ease.OutCubic : Ease.OutBack);
        }
        PlayerSoundBank.Play("Confetti");
        confetti?.Burst(GameSettingsStore.ReduceMotion ? 20 : 140);
    }

    // ---------------------------------------------------------------- claiming

    /// <summary>
    /// Pays one ticket for today's prize, grants it and says what was won. A prize the game cannot grant (an icon
    /// name without an amount or without coins or a potion, a potion number without a potion) costs nothing and is
    /// reported in the log.
    /// </summary>
    public void ClaimPrize()
    {
        var (claimed, piece) = winnerPiece;
        if (claimed || piece == null)
        {
            World.Log.Warning("There is no prize to claim");
            return;
        }
        if (!TryResolve(piece, out var prize, out var potion))
        {
            World.Log.Error($"The wheel prize '{piece.IconName}' cannot be granted; nothing was spent");
            return;
        }
        if (!EconomySystem.UseTicket())
        {
            PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Ticket);
            return;
        }

        string titleKey, messageKey;
        if (prize.Kind == RoulettePrizeKind.Money)
        {
            EconomySystem.AddCurrency(coinType.Coin, prize.Amount);
            titleKey = "_gotmoney";
            messageKey = "_gotmoneydesc";
        }
        else
        {
            potion!.AddItem();
            titleKey = "_gotpotion";
            messageKey = "_gotpotiondesc";
        }
        // The message names the prize: "250 coins are in your piggy bank", "Health potion: ...".
        var message = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText(messageKey), PieceLabel(piece));
        PopUpManager.Instance?.ShowSimplePopUp(LocalizationSystem.GetLocalizedText(titleKey), message, "OK", "levelUp");
        ClaimedAndLockedState();
        panel.SetActive(false);
    }

    /// <summary>What a piece grants; false when its name has no amount or names a potion that is not there.</summary>
    public bool TryResolve(PickerWheelPiece piece, out RoulettePrize prize, out StoreItem? potion)
    {
        potion = null;
        if (!RoulettePrize.TryParse(piece.IconName, out prize)) return false;
        if (prize.Kind == RoulettePrizeKind.Nothing) return false;
        if (prize.Kind == RoulettePrizeKind.Money) return prize.Amount > 0;
        int index = prize.Amount - 1;
        if (index < 0 || index >= prizePotions.Length || !IsAlive(prizePotions[index])) return false;
        potion = prizePotions[index];
        return true;
    }

    public void ShowNotEnoughTicketsPopup() => PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Ticket);

    /// <summary>Offers to throw today's result away for a ticket and spin again.</summary>
    public void Retry()
    {
        var popUps = PopUpManager.Instance;
        if (popUps == null)
        {
            World.Log.WarningOnce("no-popups", "No pop-up panel in this scene; the pop-up is not shown");
            return;
        }
        var retry = LocalizationSystem.GetLocalizedText("_retry");
        popUps.ShowPopUp(retry, LocalizationSystem.GetLocalizedText("_retrydesc"), retry, "Move", () =>
        {
            // Closed first, so the ticket offer that a short balance opens in the same panel stays on screen.
            popUps.ClosePopUp();
            SpendTicketToRetry();
        }, null, okButtonIsAd: false, closeButtonActive: true);
    }

    public void SpendTicketToRetry()
    {
        if (EconomySystem.UseTicket()) NotClaimedAndNotLockedState();
        else PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Ticket);
    }

    // ---------------------------------------------------------------- states

    /// <summary>Ready to spin.</summary>
    public void NotClaimedAndNotLockedState()
    {
        winnerPiece = (false, null);
        noThanksButton.SceneObject.SetActive(true);
        spinButton.SceneObject.SetActive(true);
        spinButton.Interactable = true;
        PrizeDisplay?.SetActive(false);
        claimPrizeButton.SceneObject.SetActive(false);
        lockRoulette.SetActive(false);
        definitiveLockedRoulette.SetActive(false);
        pickerWheel.ResetRotation();
        pickerWheel.OnSpinEnd = OnSpinEnd;
        SetDeclineCaption("_nothanks");
        if (focusScope != null) focusScope.FirstSelected = spinButton;
    }

    /// <summary>A result waits to be claimed (or thrown away for a new spin).</summary>
    public void NotClaimedLockedState()
    {
        var piece = winnerPiece.piece;
        winnerPiece = (false, piece);
        prizeReveal.Sprite = piece?.Icon;
        if (prizeName != null) prizeName.Value = piece == null ? "" : PieceLabel(piece);
        PrizeDisplay?.SetActive(true);
        claimPrizeButton.SceneObject.SetActive(true);
        noThanksButton.SceneObject.SetActive(true);
        lockRoulette.SetActive(true);
        definitiveLockedRoulette.SetActive(false);
        // No free second spin while a result waits: a new spin goes through the paid retry.
        spinButton.SceneObject.SetActive(false);
        SetDeclineCaption("_nothanks");
        if (focusScope != null) focusScope.FirstSelected = claimPrizeButton;
    }

    /// <summary>Today's prize is claimed: the wheel stays covered until tomorrow.</summary>
    public void ClaimedAndLockedState()
    {
        winnerPiece = (true, winnerPiece.piece);
        definitiveLockedRoulette.SetActive(true);
        lockRoulette.SetActive(false);
        PrizeDisplay?.SetActive(false);
        claimPrizeButton.SceneObject.SetActive(false);
        spinButton.SceneObject.SetActive(false);
        SetDeclineCaption("_close");
        if (focusScope != null) focusScope.FirstSelected = noThanksButton;
    }

    private void SetDeclineCaption(string key) => noThanksButton.SceneObject.GetComponentInChildren<LocalizedText>(true)?.ChangeKey(key);

    // ---------------------------------------------------------------- texts

    /// <summary>What a piece gives, in the player's language: "250 coins" or the potion's name.</summary>
    public string PieceLabel(PickerWheelPiece piece)
    {
        if (!RoulettePrize.TryParse(piece.IconName, out var prize)) return piece.IconName;
        string amount = prize.Amount.ToString(CultureInfo.InvariantCulture);
        switch (prize.Kind)
        {
            case RoulettePrizeKind.Money:
                return string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_piece_coins"), amount);
            case RoulettePrizeKind.Potion:
                int index = prize.Amount - 1;
                if (index >= 0 && index < prizePotions.Length && IsAlive(prizePotions[index]) && prizePotions[index].itemName is { } name)
                    return LocalizationSystem.GetLocalizedText(name.key);
                return LocalizationSystem.GetLocalizedText("_piece_potion");
            default:
                return piece.IconName;
        }
    }
}
