using Tintvale.Engine;

namespace Kestrel;

/// <summary>
/// The framework's rate-us prompt. The player's answer is stored: "Later" asks again next time,
/// "Never" and a rating are final. There is no app store page on the desktop, so a rating is thanked
/// for and kept, nothing is opened.
/// </summary>
public sealed class RateUsPrompt : KestrelScreen
{
    public const string AnswerPrefKey = "kestrel.rateUs.answer";
    public const string ThanksMessage = "Thanks for rating Tintvale!";

    public enum Answer { None = 0, Later = 1, Never = 2, Rated = 3 }

    public Button? RateButton { get; set; }
    public Button? LaterButton { get; set; }
    public Button? NeverButton { get; set; }
    public Button? CloseButton { get; set; }

    /// <summary>The stored answer (none before the first).</summary>
    public Answer StoredAnswer => App == null ? Answer.None : (Answer)Math.Clamp(App.Prefs.GetInt(AnswerPrefKey, 0), 0, 3);

    /// <summary>True while the prompt may still be shown.</summary>
    public bool MayAsk => StoredAnswer is Answer.None or Answer.Later;

    protected override void OnEnable()
    {
        Wire(RateButton, HandleRate);
        Wire(LaterButton, HandleLater);
        Wire(NeverButton, HandleNever);
        Wire(CloseButton, HandleLater);
    }

    protected override void OnDestroy()
    {
        Unwire(RateButton, HandleRate);
        Unwire(LaterButton, HandleLater);
        Unwire(NeverButton, HandleNever);
        Unwire(CloseButton, HandleLater);
    }

    /// <summary>Opens the prompt unless the player has answered it for good; true when it opened.</summary>
    public bool Ask()
    {
        if (!MayAsk)
        {
            Log.Info($"rate-us prompt not shown: the player answered '{StoredAnswer}'");
            return false;
        }
        Open();
        return true;
    }

    public override void Back() => HandleLater();

    private void HandleRate()
    {
        if (!TryAnswer(Answer.Rated)) return;
        App?.Ui.OpenTip(ThanksMessage);
    }

    private void HandleLater() => TryAnswer(Answer.Later);

    private void HandleNever() => TryAnswer(Answer.Never);

    private bool TryAnswer(Answer answer)
    {
        if (!IsOpen) return false;
        Click();
        if (App != null)
        {
            App.Prefs.SetInt(AnswerPrefKey, (int)answer);
            App.Prefs.Save();
        }
        Log.Info($"rate-us answered: {answer}");
        Close();
        return true;
    }
}
