using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// The belt's slot counter: how many riders it may carry at once, shown as an "available/max" label
/// and as a stack of cards (one per free slot). Pure bookkeeping: followers reserve a slot before
/// boarding and release it once when they leave the belt.
/// </summary>
public partial class ConveyorPolylinePath
{
    private const float FlyUpFraction = 0.45f;
    private const float MinFlyDuration = 0.02f;

    // ---- designer fields (slots) ----

    /// <summary>Number of belt slots (at least 1 in use).</summary>
    public int maxSlots = 5;

    /// <summary>World-space label showing available/max.</summary>
    public TextLabel? slotsTextMesh;

    /// <summary>Slots taken; a designer may set a starting state.</summary>
    public int occupiedSlots;

    /// <summary>The followers riding now, and spent ones still shrinking on the belt (drawing only: the belt's
    /// spacing reads it; nothing of play does).</summary>
    internal readonly List<Follower> riders = new(8);

    /// <summary>The followers flying to the boarding point now (drawing only, like <see cref="riders"/>).</summary>
    internal readonly List<Follower> landing = new(8);

    /// <summary>The card stack, bottom first; one active card per free slot.</summary>
    public Node?[] conveyorSlotStackCards = Array.Empty<Node?>();

    public float slotCardFlyDuration = 0.35f;
    public float slotCardFlyArcHeight = 1.2f;
    public Vector3 slotCardFlyTargetOffset = new(0f, 0.8f, 0f);

    // ---- run time ----

    private Vector3[]? cardStackRestLocalPos;
    private Quaternion[]? cardStackRestLocalRot;
    private bool cardStackRestCaptured;
    private readonly HashSet<int> cardIndicesMidFlight = new();
    private bool isConveyorInitialized;

    // PERF: one completion callback per card and one label text per count, made once,
    // so reserving, releasing and flying allocate nothing.
    private Action[]? cardFlyFinishedCallbacks;
    private string[]? slotLabelTexts;

    public int MaxSlots => Math.Max(1, maxSlots);
    public int OccupiedSlots => Math.Clamp(occupiedSlots, 0, MaxSlots);
    public int AvailableSlots => MaxSlots - OccupiedSlots;

    /// <summary>Cards flying now (read-only view, for tests and tools).</summary>
    public IReadOnlySet<int> CardIndicesMidFlight => cardIndicesMidFlight;

    public bool TryReserveSlotDataOnly()
    {
        if (AvailableSlots == 0) return false;
        occupiedSlots = Math.Clamp(occupiedSlots + 1, 0, MaxSlots);
        RefreshSlotsTextMeshOnly();
        return true;
    }

    public void ReleaseSlot()
    {
        if (occupiedSlots <= 0) return;
        occupiedSlots = Math.Clamp(occupiedSlots - 1, 0, MaxSlots);
        RefreshSlotsText();
    }

    /// <summary>Sends the top remaining card in an arc to a follower that has just arrived on the belt.</summary>
    public void PlaySlotCardArrivalFlyEffect(Node? follower)
    {
        if (follower == null || follower.IsDestroyed) return;
        var cards = conveyorSlotStackCards;
        if (cards == null || cards.Length == 0) return;
        int cardIndex = Math.Clamp(AvailableSlots, 0, cards.Length - 1);
        if (!IsPresent(cards[cardIndex])) return;
        cardIndicesMidFlight.Add(cardIndex);
        RefreshSlotStackCards();
        StartSlotCardFlyToFollowerThenHide(cardIndex, follower);
    }

    public void InitializeConveyorSystem()
    {
        if (!isConveyorInitialized)
        {
            isConveyorInitialized = true;
            EnsureCardStackRestCaptured();
            RefreshSlotsText();
        }
        MarkGeometryDirty();
    }

    public void ResetRuntimeStateForLevelReload()
    {
        KillAllSlotCardTweens();
        cardIndicesMidFlight.Clear();
        occupiedSlots = 0;
        EnsureCardStackRestCaptured();
        RefreshSlotsText();
    }

    /// <summary>What an edit in the editor does: rebuild the path, clamp the counts, capture the cards again.</summary>
    public void OnValidate()
    {
        MarkGeometryDirty();
        if (maxSlots < 1) maxSlots = 1;
        occupiedSlots = Math.Clamp(occupiedSlots, 0, maxSlots);
        cardStackRestCaptured = false;
        if (slotCardFlyDuration < MinFlyDuration) slotCardFlyDuration = MinFlyDuration;
        if (slotCardFlyArcHeight < 0f) slotCardFlyArcHeight = 0f;
        RefreshSlotsText();
    }

    protected override void OnDestroy()
    {
        KillAllSlotCardTweens();
        cardIndicesMidFlight.Clear();
        EnsureCardStackRestCaptured();
        RefreshSlotsText();
    }

    internal void EnsureInitialized()
    {
        if (!isConveyorInitialized) InitializeConveyorSystem();
    }

    internal void RefreshSlotsText()
    {
        RefreshSlotsTextMeshOnly();
        RefreshSlotStackCards();
    }

    internal void RefreshSlotsTextMeshOnly()
    {
        EnsureInitialized();
        if (slotsTextMesh == null || slotsTextMesh.IsDestroyed) return;
        slotsTextMesh.Text = SlotLabelText(AvailableSlots, MaxSlots);
    }

    private string SlotLabelText(int available, int max)
    {
        if (slotLabelTexts == null || slotLabelTexts.Length != max + 1)
        {
            slotLabelTexts = new string[max + 1];
            for (int i = 0; i <= max; i++) slotLabelTexts[i] = $"{i}/{max}";
        }
        return slotLabelTexts[available];
    }

    internal void RefreshSlotStackCards()
    {
        var cards = conveyorSlotStackCards;
        if (cards == null || cards.Length == 0) return;
        EnsureCardStackRestCaptured();
        int shown = Math.Min(MaxSlots, cards.Length);
        int available = AvailableSlots;
        bool haveRest = cardStackRestLocalPos != null && cardStackRestLocalRot != null;
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            if (!IsPresent(card) || cardIndicesMidFlight.Contains(i)) continue;
            bool on = i < available && i < shown;
            if (on && haveRest && i < cardStackRestLocalPos!.Length && i < cardStackRestLocalRot!.Length)
            {
                card!.LocalPosition = cardStackRestLocalPos[i];
                card.LocalRotation = cardStackRestLocalRot[i];
            }
            if (card!.ActiveSelf != on) card.SetActive(on);
        }
    }

    internal void EnsureCardStackRestCaptured()
    {
        var cards = conveyorSlotStackCards;
        if (cards == null || cards.Length == 0) return;
        if (cardStackRestCaptured && cardStackRestLocalPos != null && cardStackRestLocalPos.Length == cards.Length) return;
        cardStackRestLocalPos = new Vector3[cards.Length];
        cardStackRestLocalRot = new Quaternion[cards.Length];
        cardFlyFinishedCallbacks = new Action[cards.Length];
        for (int i = 0; i < cards.Length; i++)
        {
            int index = i;
            cardFlyFinishedCallbacks[i] = () => FinishSlotCardFly(index);
            cardStackRestLocalRot[i] = Quaternion.Identity;
            var card = cards[i];
            if (!IsPresent(card)) continue;
            cardStackRestLocalPos[i] = card!.LocalPosition;
            cardStackRestLocalRot[i] = card.LocalRotation;
        }
        cardStackRestCaptured = true;
    }

    internal void StartSlotCardFlyToFollowerThenHide(int cardIndex, Node target)
    {
        EnsureCardStackRestCaptured();
        var card = conveyorSlotStackCards[cardIndex]!;
        Tweens.KillAll(card);
        if (!card.ActiveSelf) card.SetActive(true);

        var start = card.Position;
        var end = target.Position + slotCardFlyTargetOffset;
        var apex = (start + end) * 0.5f + Vector3.UnitY * slotCardFlyArcHeight;
        float duration = MathF.Max(MinFlyDuration, slotCardFlyDuration);
        Tweens.Sequence()
            .Append(Tweens.Move(card, apex, duration * FlyUpFraction).SetEase(Ease.OutQuad))
            .Append(Tweens.Move(card, end, duration * (1f - FlyUpFraction)).SetEase(Ease.InQuad))
            .SetTarget(card) // so killing the card's tweens kills the whole flight
            .OnComplete(cardFlyFinishedCallbacks![cardIndex]);
    }

    internal void FinishSlotCardFly(int cardIndex)
    {
        cardIndicesMidFlight.Remove(cardIndex);
        var cards = conveyorSlotStackCards;
        if (cards != null && cardIndex >= 0 && cardIndex < cards.Length && IsPresent(cards[cardIndex]))
        {
            var card = cards[cardIndex]!;
            Tweens.KillAll(card);
            if (cardStackRestLocalPos != null && cardStackRestLocalRot != null
                && cardIndex < cardStackRestLocalPos.Length && cardIndex < cardStackRestLocalRot.Length)
            {
                card.LocalPosition = cardStackRestLocalPos[cardIndex];
                card.LocalRotation = cardStackRestLocalRot[cardIndex];
            }
            card.SetActive(false);
        }
        RefreshSlotsText();
    }

    internal void KillAllSlotCardTweens()
    {
        var cards = conveyorSlotStackCards;
        if (cards == null) return;
        foreach (var card in cards)
            if (IsPresent(card)) Tweens.KillAll(card!);
    }
}
