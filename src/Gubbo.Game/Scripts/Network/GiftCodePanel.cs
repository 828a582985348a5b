using System.Globalization;
using System.Text;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The gift-code screen: the player types a code on the on-screen keys or the keyboard (letters, digits, Backspace,
/// Enter to redeem) and redeems it; the line under the code says what was granted, or why nothing was.
/// </summary>
public sealed class GiftCodePanel : Component
{
    public const int MaxCodeLength = 16;

    public SceneObject panel = null!;
    public Transform? panelBody;
    public Text codeText = null!;
    public Text message = null!;

    private readonly StringBuilder code = new();

    public string Code => code.ToString();
    public bool IsOpen => panel.ActiveSelf;

    public void Open()
    {
        PlayerSoundBank.Play("PopUpOpen");
        code.Clear();
        Refresh("");
        panel.SetActive(true);
        World.Tweens.ScaleIn(panelBody);
    }

    public void Close()
    {
        PlayerSoundBank.Play("PopUpClose");
        panel.SetActive(false);
    }

    /// <summary>
    /// The keyboard, while the screen is open (it is the only thing that updates then: the screen's object is off
    /// when closed). Enter redeems unless the focus ring just used it to press a button.
    /// </summary>
    protected override void Update()
    {
        var input = World.Input;
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) Type((char)('A' + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (input.GetKeyDown(k)) Type((char)('0' + (k - Key.Digit0)));
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Enter) && !World.Ui.Focus.ConsumedKeys) Redeem();
    }

    public void Type(char c)
    {
        if (code.Length >= MaxCodeLength || !char.IsAsciiLetterOrDigit(c)) return;
        PlayerSoundBank.Play("ButtonClick");
        code.Append(char.ToUpperInvariant(c));
        Refresh("");
    }

    public void Backspace()
    {
        if (code.Length == 0) return;
        code.Length--;
        Refresh("");
    }

    public void Redeem()
    {
        if (code.Length == 0) return;
        var codes = RequestCodes.instance;
        var result = codes == null ? RedeemResult.NotReady : codes.Redeem(Code, out var granted);
        string text = result switch
        {
            RedeemResult.Granted => string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_code_ok"),
                Describe(RequestCodes.instance!.codeInfo[Code])),
            RedeemResult.AlreadyUsed => LocalizationSystem.GetLocalizedText("_code_used"),
            RedeemResult.NotReady => LocalizationSystem.GetLocalizedText("_code_notready"),
            _ => LocalizationSystem.GetLocalizedText("_code_invalid"),
        };
        PlayerSoundBank.Play(result == RedeemResult.Granted ? "newevolutionshow" : "error");
        if (result == RedeemResult.Granted) code.Clear();
        Refresh(text);
    }

    /// <summary>The reward in the player's language, with the capped amount actually granted.</summary>
    public static string Describe(CodeData entry)
    {
        int n = int.TryParse(entry.data, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        string Count(string wordKey, int cap)
        {
            int granted = Math.Clamp(n, 0, cap);
            string word = LocalizationSystem.GetLocalizedText(wordKey);
            return granted.ToString(CultureInfo.InvariantCulture) + " " + (granted == 1 ? word : word + "S");
        }
        return entry.type switch
        {
            CodeType.money => Count("_word_coin", RequestCodes.MaxCoins),
            CodeType.tickets => Count("_word_ticket", RequestCodes.MaxTickets),
            CodeType.skippers => Count("_word_skipper", RequestCodes.MaxSkippers),
            _ => LocalizationSystem.GetLocalizedText("_skin_" + entry.data.ToLowerInvariant()),
        };
    }

    private void Refresh(string feedback)
    {
        codeText.Value = code.Length == 0 ? "—" : Code;
        message.Value = feedback;
    }
}
