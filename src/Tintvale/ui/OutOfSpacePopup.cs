using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The lost level: Retry plays it again, Close goes home; each costs a life. One press locks the popup
/// until its next showing, so a double tap cannot spend two lives.
/// </summary>
public class OutOfSpacePopup : BasePopup
{
    internal Button? retryButton;
    internal Button? closeButton;

    /// <summary>The slot pictures, left to right, and the row they show.</summary>
    internal Image?[] parkedRiders = Array.Empty<Image?>();
    internal WaitingSlotsManager? waitingSlots;

    /// <summary>The cost line ("-1 life"); a try-out saves nothing, so there it says no life is lost.</summary>
    internal Text? lifeCostText;
    internal const string TryOutCostLine = "No life lost";

    /// <summary>Extra listeners, run after the built-in handling.</summary>
    internal readonly UiEvent onRetryClicked = new();
    internal readonly UiEvent onCloseClicked = new();

    private bool interactionLocked;

    public bool IsInteractionLocked => interactionLocked;

    protected override void OnEnable()
    {
        Register(retryButton, HandleRetryClicked);
        Register(closeButton, HandleCloseClicked);
    }

    protected override void OnDestroy()
    {
        Unregister(retryButton, HandleRetryClicked);
        Unregister(closeButton, HandleCloseClicked);
        base.OnDestroy();
    }

    public override void Show()
    {
        interactionLocked = false;
        SetButtonsInteractable(true);
        ShowParkedColours();
        base.Show();
    }

    // Each slot picture takes the colour of the shooter parked there; an empty slot shows none.
    private void ShowParkedColours()
    {
        if (waitingSlots == null) return;
        for (int i = 0; i < parkedRiders.Length; i++)
        {
            var rider = parkedRiders[i];
            if (rider == null) continue;
            var follower = i < waitingSlots.SlotCount ? waitingSlots.GetSlotAt(i)?.CurrentFollower : null;
            bool parked = follower != null && !follower.IsDestroyed;
            if (rider.Node.ActiveSelf != parked) rider.Node.SetActive(parked);
            if (!parked) continue;
            var colour = follower!.BodyColor;
            rider.Color = colour;
            rider.ShadowColor = colour.Scaled(0.6f);
        }
    }

    private void SetButtonsInteractable(bool value)
    {
        SetInteractable(retryButton, value);
        SetInteractable(closeButton, value);
    }

    private void HandleRetryClicked()
    {
        if (interactionLocked) return;
        interactionLocked = true;
        SetButtonsInteractable(false);
        Sound?.PlayButtonClickSound();
        Controller?.RetryCurrentLevelAfterOutOfSpace();
        onRetryClicked.Invoke(Scene.Log);
    }

    private void HandleCloseClicked()
    {
        if (interactionLocked) return;
        interactionLocked = true;
        SetButtonsInteractable(false);
        Sound?.PlayButtonClickSound();
        var game = Controller;
        if (game != null)
        {
            game.TryConsumeLife(1);
            game.ExitToHomeAfterOutOfSpace();
        }
        onCloseClicked.Invoke(Scene.Log);
    }
}
