using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A coloured outline for a world-space label (the followers' ammunition, the belt's slot counter).
/// The engine's label draws its own outline ring behind the glyphs, so this drives that ring instead of
/// keeping copies of the label: the outline stays in step with a changing text for free.
/// </summary>
public class TextMeshOutline : Component, ILateUpdatable
{
    internal Color outlineColor = Color.FromHex(0x141833FF);
    /// <summary>Radius of the outline in world units; 0 hides it.</summary>
    internal float thickness = 0.045f;
    internal TextLabel? sourceText;

    public TextLabel? SourceText => sourceText;

    protected override void Awake() => EnsureSetup();

    protected override void OnEnable()
    {
        EnsureSetup();
        RefreshOutline();
    }

    void ILateUpdatable.LateUpdate() => RefreshOutline();

    protected override void OnDisable() => SetOutlineVisible(false);

    public void EnsureSetup() => sourceText ??= GetComponent<TextLabel>();

    /// <summary>Sets the outline's colour and thickness (editor-style live changes).</summary>
    public void Configure(Color color, float worldThickness)
    {
        outlineColor = color;
        thickness = MathF.Max(0f, worldThickness);
        if (IsActiveAndEnabled) RefreshOutline();
    }

    public void RefreshOutline()
    {
        var label = sourceText;
        if (label == null || label.IsDestroyed) return;
        if (thickness <= 0f)
        {
            SetOutlineVisible(false);
            return;
        }
        label.OutlineColor = outlineColor;
        // The label measures its outline as a fraction of its line height.
        label.OutlineWidth = thickness / MathF.Max(1e-4f, label.Size);
    }

    private void SetOutlineVisible(bool visible)
    {
        if (!visible && sourceText != null && !sourceText.IsDestroyed) sourceText.OutlineWidth = 0f;
    }
}
