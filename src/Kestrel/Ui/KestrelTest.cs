using System.Text.RegularExpressions;
using Tintvale.Engine;

namespace Kestrel;

/// <summary>
/// Developer screen for the bridge (the command line's --kestrel-test), not part of the game's flow.
/// Exit opens the exit screen; Pay opens the payment screen with a fixed test item when the player is
/// logged in (shown only with the shop switch on); Back returns to the game. Keys: P payment, A account,
/// T tip, each with test data.
/// </summary>
public sealed partial class KestrelTest : KestrelScreen, IUpdatable
{
    public const string TestTip = "This is a test tip.";

    public Button? ExitButton { get; set; }
    public Button? PayButton { get; set; }
    public Button? BackButton { get; set; }
    public Text? StatusText { get; set; }

    /// <summary>The fixed item the test pays for.</summary>
    public static shopdetail TestItem() => new() { goodsid = 1, coin = "500", image = "coin", price = 99, type = "coin" };

    protected override void OnEnable()
    {
        Wire(ExitButton, HandleExit);
        Wire(PayButton, HandlePay);
        Wire(BackButton, HandleBack);
    }

    protected override void OnDestroy()
    {
        Unwire(ExitButton, HandleExit);
        Unwire(PayButton, HandlePay);
        Unwire(BackButton, HandleBack);
    }

    public void Show()
    {
        if (PayButton != null && PayButton.Node.ActiveSelf != KestrelHelper.IsShowShop) PayButton.Node.SetActive(KestrelHelper.IsShowShop);
        Open();
    }

    void IUpdatable.Update()
    {
        if (!IsVisible) return;
        var input = Scene.Input;
        if (input.GetKeyDown(Key.P)) App?.Face.Face?.OpenUIPay(TestItem());
        else if (input.GetKeyDown(Key.A)) App?.Face.Face?.OpenUIAccount(null);
        else if (input.GetKeyDown(Key.T)) App?.Face.Face?.OpenUITip(TestTip);
    }

    /// <summary>Whether an address is given and looks like an e-mail address.</summary>
    public static bool CheckUserData(string? email) => !string.IsNullOrWhiteSpace(email) && EmailPattern().IsMatch(email);

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    private void HandleExit()
    {
        Click();
        App?.Face.Face?.OpenUIExit();
    }

    private void HandlePay()
    {
        Click();
        if (App?.PlayerData.IsLoggedIn == true) App?.Face.Face?.OpenUIPay(TestItem());
        else App?.Ui.OpenTip("Not logged in: accounts are not used on this computer.");
    }

    private void HandleBack()
    {
        Click();
        Close();
    }
}
