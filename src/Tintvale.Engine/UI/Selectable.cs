namespace Tintvale.Engine;

/// <summary>
/// Base of the elements that take presses. A press lands on the top-most graphic under the pointer that
/// catches presses, then goes to the nearest selectable at or above it; a release over the same element
/// is a click. While held it looks pressed: the element and its children shrink a little and darken.
/// </summary>
public abstract class Selectable : Component
{
    private RectTransform? _rect;

    /// <summary>The element's own switch; a non-interactable fade group above also stops it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Scale of the pressed look.</summary>
    public float PressedScale { get; set; } = 0.93f;

    /// <summary>Brightness of the pressed look (1 = unchanged).</summary>
    public float PressedBrightness { get; set; } = 0.85f;

    /// <summary>Brightness while not interactable by its own switch.</summary>
    public float DisabledBrightness { get; set; } = 0.7f;

    public RectTransform? RectTransform => _rect ??= GetComponent<RectTransform>();

    /// <summary>Whether the fade groups above let it be pressed (from the last layout).</summary>
    public bool GroupsAllowInteraction { get; internal set; } = true;

    /// <summary>Frame of the last layout that reached it (it was active under a canvas).</summary>
    internal int LayoutFrame = -1;

    /// <summary>0 at rest to 1 fully pressed; eases both ways.</summary>
    internal float PressAmount;

    /// <summary>True while a press that began on it is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable by its own switch, its fade groups, and active and enabled.</summary>
    public bool IsInteractable => Interactable && GroupsAllowInteraction && IsActiveAndEnabled && !IsDestroyRequested;

    /// <summary>Runs the element's click as the event system does after a press and release.</summary>
    public abstract void Click();
}

/// <summary>A pressable element: <see cref="OnClick"/> runs on press and release over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Runs the click listeners when the button is interactable.</summary>
    public override void Click()
    {
        if (!IsInteractable) return;
        OnClick.Invoke(Scene.Log);
    }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>.
/// Optional nodes shown for each state.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    private Node? _onNode, _offNode;

    /// <summary>Shown while on (optional).</summary>
    public Node? OnNode
    {
        get => _onNode;
        set { _onNode = value; ApplyVisual(); }
    }

    /// <summary>Shown while off (optional).</summary>
    public Node? OffNode
    {
        get => _offNode;
        set { _offNode = value; ApplyVisual(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ApplyVisual();
            OnValueChanged.Invoke(value, Scene.Log);
        }
    }

    /// <summary>Sets the state and its look without raising the event (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ApplyVisual();
    }

    public override void Click()
    {
        if (!IsInteractable) return;
        IsOn = !_isOn;
    }

    protected override void Awake() => ApplyVisual();

    private void ApplyVisual()
    {
        _onNode?.SetActive(_isOn);
        _offNode?.SetActive(!_isOn);
    }
}
