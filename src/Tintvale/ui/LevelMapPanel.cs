using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

public enum LevelMapState { Done, Next, Locked }

/// <summary>
/// Every shipped level as a thumbnail of its picture, three to a row: finished levels can be played again
/// (for a smaller reward, the saved level unchanged), the player's own level plays, later ones are locked.
/// The mouse wheel and the arrow keys scroll it; it opens scrolled to the player's level; Esc closes it
/// (through the back key's handler, as every screen with a close button).
/// </summary>
public class LevelMapPanel : BasePanel, IUpdatable
{
    public const int Columns = 3;

    public sealed class Item
    {
        public int level;
        public Button? button;
        public Image? card;
        public Node? doneBadge;
        public Node? nextBadge;
        public Node? lockBadge;
        public FadeGroup? look;
        public LevelMapState state;
    }

    internal Button? closeButton;
    internal RectTransform? content;
    internal readonly List<Item> items = new();
    /// <summary>Makes the cards, the first time the map opens (every scene would pay for them otherwise).</summary>
    internal Func<IEnumerable<Item>>? buildItems;
    /// <summary>Canvas units from one row to the next, and the height of the view under the header.</summary>
    internal float rowHeight = 380f;
    internal float viewHeight = 1450f;
    internal float contentTop = 260f; // the first row just under the header
    internal float wheelStep = 190f;

    private float scroll;

    /// <summary>How far the rows are scrolled up, in canvas units (0: the first row at the top).</summary>
    public float Scroll => scroll;
    public IReadOnlyList<Item> Items => items;

    public float MaxScroll => MathF.Max(0f, ((items.Count + Columns - 1) / Columns) * rowHeight - viewHeight);

    protected override void Start() => Register(closeButton, HandleClose);

    private void EnsureItems()
    {
        if (items.Count > 0 || buildItems == null) return;
        foreach (var item in buildItems())
        {
            items.Add(item);
            Register(item.button, () => HandleItem(item));
        }
        buildItems = null;
    }

    public override void Show()
    {
        EnsureItems();
        Refresh();
        // The player's own level in view, about a third of the way down.
        int current = Controller?.CurrentLevelIndex ?? 1;
        int row = (Math.Clamp(current, 1, Math.Max(1, items.Count)) - 1) / Columns;
        ScrollTo(row * rowHeight - viewHeight / 3f);
        base.Show();
    }

    /// <summary>Each level's look from the player's saved level.</summary>
    public void Refresh()
    {
        int current = Controller?.CurrentLevelIndex ?? 1;
        foreach (var item in items)
        {
            item.state = StateOf(item.level, current);
            item.doneBadge?.SetActive(item.state == LevelMapState.Done);
            item.nextBadge?.SetActive(item.state == LevelMapState.Next);
            item.lockBadge?.SetActive(item.state == LevelMapState.Locked);
            item.look?.Set(item.state == LevelMapState.Locked ? 0.55f : 1f, interactable: true, blocksTouches: true);
        }
    }

    public static LevelMapState StateOf(int level, int currentLevel) =>
        level < currentLevel ? LevelMapState.Done : level == currentLevel ? LevelMapState.Next : LevelMapState.Locked;

    void IUpdatable.Update()
    {
        if (!IsVisible) return;
        var input = Scene.Input;
        float delta = -input.ScrollWheel * wheelStep;
        if (input.GetKeyDown(Key.Down)) delta += rowHeight;
        if (input.GetKeyDown(Key.Up)) delta -= rowHeight;
        if (delta != 0f) ScrollTo(scroll + delta);
    }

    public void ScrollTo(float value)
    {
        scroll = Math.Clamp(value, 0f, MaxScroll);
        if (content != null) content.AnchoredPosition = new Vector2(0f, contentTop - scroll);
    }

    private void HandleItem(Item item)
    {
        if (item.state == LevelMapState.Locked) return; // the lock says why
        Sound?.PlayButtonClickSound();
        Controller?.StartLevelFromMap(item.level);
    }

    private void HandleClose()
    {
        if (!IsVisible) return;
        Sound?.PlayButtonClickSound();
        Controller?.UIManager?.HideLevelMap();
    }
}
