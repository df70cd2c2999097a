/*
 * Asks whether to quit: Ask opens the screen, Quit passes the request to the app, and Stay, the
 * close button and Esc all lead to the same closing handler.
 */
using Tintvale.Engine;

namespace Kestrel;

/// <summary>The framework's exit screen: "Quit?" with Quit (the game saves, then the window closes) and Stay.</summary>
public sealed class ExitPrompt : KestrelScreen
{
    public Button? QuitButton { get; set; }
    public Button? StayButton { get; set; }
    public Button? CloseButton { get; set; }

    protected override void OnEnable()
    {
        Wire(QuitButton, HandleQuit);
        Wire(StayButton, HandleStay);
        Wire(CloseButton, HandleStay);
    }

    protected override void OnDestroy()
    {
        Unwire(QuitButton, HandleQuit);
        Unwire(StayButton, HandleStay);
        Unwire(CloseButton, HandleStay);
    }

    public void Ask()
    {
        // Opening again would move this screen to the top of the open list and call its shell's
        // Show once more.
        if (!IsOpen) Open();
    }

    public override void Back() => HandleStay();

    private void HandleQuit()
    {
        if (!IsOpen) return;
        Click();
        // Leaves the screen open; without an app nothing happens.
        App?.RequestQuit();
    }

    private void HandleStay()
    {
        if (!IsOpen) return;
        Click();
        Close();
    }
}
