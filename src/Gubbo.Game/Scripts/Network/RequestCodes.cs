using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

public enum CodeType { money = 0, skin = 1, tickets = 2, skippers = 3 }

/// <summary>One gift code: its type and its data (an amount, or for a skin the skin's name).</summary>
public sealed class CodeData
{
    public CodeType type;
    public string code;
    public string data;

    public CodeData(string code, CodeType type, string data)
    {
        this.code = code;
        this.type = type;
        this.data = data;
    }

    public string GetRewardString() => type switch
    {
        CodeType.money => data + " monedas",
        CodeType.skin => "skin de " + data,
        CodeType.tickets => data + " tickets",
        CodeType.skippers => data + " skippers",
        _ => "desconocido",
    };
}

public enum RedeemResult { Granted, Unknown, AlreadyUsed, NotReady }

/// <summary>
/// The server's gift-code table, downloaded once per run into memory. The first one created survives scene loads;
/// a later one removes itself.
/// </summary>
public sealed class RequestCodes : Component
{
    public const string UsedKeyPrefix = "UsedGiftCode_";
    /// <summary>The most one code grants, whatever the table says.</summary>
    public const int MaxCoins = 10000, MaxTickets = 50, MaxSkippers = 10;

    public static RequestCodes? instance => SingleInstance.Of<RequestCodes>();

    public Dictionary<string, CodeData> codeInfo = new(StringComparer.Ordinal);
    public bool initialized { get; private set; }
    /// <summary>Full address of the codes table; set by the scene.</summary>
    public string codesUrl = "";
    public double downloadTimeout = 15;
    /// <summary>Skin name keys in wardrobe order, for skin codes; set by the scene.</summary>
    public IReadOnlyList<string> skinKeys = Array.Empty<string>();

    protected override void Awake() => SingleInstance.ClaimFirstAcrossScenes(this);

    protected override void Start()
    {
        if (instance == this && codesUrl.Length > 0) StartRoutine(Load());
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    private IEnumerator<Wait> Load()
    {
        var info = new RequestServerInfo(WebLimits.Text.WithTimeout(downloadTimeout));
        var download = info.RequestInfoFromWeb(codesUrl, -1);
        while (download.MoveNext()) yield return download.Current;
        if (!info.success)
        {
            World.Log.Error("Failed to get info");
            yield break;
        }
        codeInfo = ServerData.ParseCodes(info.data, w => World.Log.Warning(w));
        initialized = true;
        World.Log.Info($"Gift codes ready: {codeInfo.Count}");
    }

    public bool RequestValue(string key, out CodeData? result)
    {
        result = null;
        return initialized && codeInfo.TryGetValue(key, out result);
    }

    public static bool IsUsed(string code) => World.Current.Prefs.GetInt(UsedKeyPrefix + code, 0) == 1;

    /// <summary>
    /// Grants a code's reward once per player: coins, tickets and skippers through the ledger (capped), a skin by
    /// putting it on. The code is marked used and saved before the reward is handed out, so a crash cannot grant it twice.
    /// </summary>
    public RedeemResult Redeem(string code, out CodeData? granted)
    {
        granted = null;
        if (!initialized) return RedeemResult.NotReady;
        if (!RequestValue(code, out var entry) || entry == null) return RedeemResult.Unknown;
        if (IsUsed(code)) return RedeemResult.AlreadyUsed;
        int skin = -1;
        if (entry.type == CodeType.skin)
        {
            skin = SkinIndex(entry.data);
            if (skin < 0)
            {
                World.Log.Warning($"Gift code names the skin '{entry.data}', which the wardrobe does not have");
                return RedeemResult.Unknown;
            }
        }
        var prefs = World.Prefs;
        prefs.SetInt(UsedKeyPrefix + code, 1);
        prefs.Save();
        switch (entry.type)
        {
            case CodeType.money: EconomySystem.AddCurrency(coinType.Coin, Amount(entry, MaxCoins)); break;
            case CodeType.tickets: EconomySystem.AddCurrency(coinType.Ticket, Amount(entry, MaxTickets)); break;
            case CodeType.skippers: EconomySystem.AddCurrency(coinType.Skipper, Amount(entry, MaxSkippers)); break;
            case CodeType.skin:
                if (PlayerAppereance.instance is { IsDestroyed: false } look) look.ChangeSkin(skin);
                else prefs.SetInt(PlayerAppereance.SkinKey, skin);
                break;
        }
        granted = entry;
        World.Log.Info($"Gift code redeemed: {entry.GetRewardString()}");
        return RedeemResult.Granted;
    }

    private static int Amount(CodeData entry, int cap) =>
        int.TryParse(entry.data, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 0, cap) : 0;

    private int SkinIndex(string name)
    {
        for (int i = 0; i < skinKeys.Count; i++)
            if (string.Equals(skinKeys[i], "_skin_" + name, StringComparison.OrdinalIgnoreCase) || skinKeys[i] == name) return i;
        return -1;
    }
}
