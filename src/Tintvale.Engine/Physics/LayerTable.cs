namespace Tintvale.Engine;

/// <summary>Layer names, fixed for the life of a scene. The game adds its own to <see cref="Default"/> and hands
/// the table to the scene through <see cref="SceneServices.Layers"/>.</summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];

    /// <summary>A new table holding the engine's own layers.</summary>
    public static LayerTable Default => new LayerTable()
        .Define(0, "Default").Define(1, "TransparentFX").Define(2, "Ignore Raycast").Define(5, "UI");

    public LayerTable Define(int layer, string name)
    {
        _names[layer] = name;
        return this;
    }

    /// <summary>The layer index of a name, or −1 when unknown.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string? LayerToName(int layer) => (uint)layer < 32 ? _names[layer] : null;

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
