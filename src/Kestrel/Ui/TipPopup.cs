/*
 * Shows one message at a time: Show stores the text and opens the screen, OK or the close button
 * dismisses it with a click, and Esc closes it silently through the base Back.
 */
using Tintvale.Engine;

namespace Kestrel;

/// <summary>The framework's common tip: one message and an OK button, over whatever is on screen.</summary>
public sealed class TipPopup : KestrelScreen
{
    public Text? MessageText { get; set; }
    public Button? OkButton { get; set; }
    public Button? CloseButton { get; set; }

    public string Message { get; private set; } = "";

    protected override void OnEnable()
    {
        Wire(OkButton, HandleOk);
        Wire(CloseButton, HandleOk);
    }

    protected override void OnDestroy()
    {
        Unwire(OkButton, HandleOk);
        Unwire(CloseButton, HandleOk);
    }

    public void Show(string message)
    {
        Message = message ?? "";
        if (MessageText != null) MessageText.Value = Message;
        Log.Info($"tip: {Message}");
        // Runs even while a tip is open: the new text replaces the old, and the screen moves to
        // the top.
        Open();
    }

    private void HandleOk()
    {
        if (!IsOpen) return;
        Click();
        Close();
    }
}
