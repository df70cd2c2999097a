using Tintvale.Engine;

namespace Tintvale;

/// <summary>Tints the renderer on its own object with an editable colour, for scene dressing.</summary>
public class PerObjectColor : Component
{
    public Color color = Color.White;
    public MeshRenderer? rend;

    protected override void OnEnable() => Apply();

    /// <summary>What an edit in the editor does: re-apply the tint.</summary>
    public void OnValidate() => Apply();

    public void SetColor(Color value)
    {
        color = value;
        Apply();
    }

    private void Apply()
    {
        if (rend == null || rend.IsDestroyed) rend = GetComponent<MeshRenderer>();
        rend?.SetColor(color);
    }
}
