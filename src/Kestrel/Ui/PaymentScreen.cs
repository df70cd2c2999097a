using Tintvale.Engine;

namespace Kestrel;

/// <summary>What the payment screen asks the player to confirm.</summary>
/// <param name="IsTest">A sandbox purchase: the screen says that no money is taken.</param>
public sealed record PaymentRequest(string Title, string PriceText, bool IsTest);

/// <summary>
/// The framework's payment screen. It asks the player to confirm one purchase and answers exactly once:
/// Buy answers true; Cancel, the close button, Esc, or the screen going away answers false.
/// </summary>
public sealed class PaymentScreen : KestrelScreen
{
    public const string TestNote = "Test purchase: no money is taken.";

    public Text? TitleText { get; set; }
    public Text? PriceText { get; set; }
    public Text? NoteText { get; set; }
    public Button? BuyButton { get; set; }
    public Button? CancelButton { get; set; }
    public Button? CloseButton { get; set; }

    private Action<bool>? _answer;

    public PaymentRequest? Request { get; private set; }

    protected override void OnEnable()
    {
        Wire(BuyButton, HandleBuy);
        Wire(CancelButton, HandleCancel);
        Wire(CloseButton, HandleCancel);
    }

    protected override void OnDestroy()
    {
        Unwire(BuyButton, HandleBuy);
        Unwire(CancelButton, HandleCancel);
        Unwire(CloseButton, HandleCancel);
        // A screen torn down with its scene still answers its caller.
        Answer(false);
    }

    /// <summary>Asks for one purchase. While one waits, another request is answered false at once.</summary>
    public void Show(PaymentRequest request, Action<bool> onAnswer)
    {
        if (_answer != null)
        {
            Log.Warning($"payment for '{request.Title}' refused: another payment is waiting");
            onAnswer(false);
            return;
        }
        Request = request;
        _answer = onAnswer;
        if (TitleText != null) TitleText.Value = request.Title;
        if (PriceText != null) PriceText.Value = request.PriceText;
        if (NoteText != null) NoteText.Value = request.IsTest ? TestNote : "";
        if (BuyButton != null) BuyButton.Interactable = true;
        Open();
    }

    public override void Back() => HandleCancel();

    private void HandleBuy()
    {
        if (_answer == null) return;
        Click();
        Close();
        Answer(true);
    }

    private void HandleCancel()
    {
        if (_answer == null) return;
        Click();
        Close();
        Answer(false);
    }

    private void Answer(bool confirmed)
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(confirmed);
    }
}
