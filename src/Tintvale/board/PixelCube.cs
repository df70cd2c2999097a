using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// One board cube: its level-wide colour index, its display colour, whether a bullet is already on
/// its way, and the pop it plays when hit before it disappears. It counts as on the board until its
/// object is destroyed, so a popping cube still keeps the level running.
/// </summary>
public class PixelCube : Component
{
    /// <summary>The cube's share of a cell: a small gap keeps neighbouring cubes readable.</summary>
    public const float CubeFillOfCell = 0.92f;

    // A small squash before the cube shrinks away: it bursts into chunks (BoardEffects) rather than
    // swelling over its neighbours.
    private const float PopPeakScale = 1.06f;
    private const float PopEndScale = 0f;
    private const float PopStepFraction = 0.5f;
    private const float MinPopDuration = 0.01f;

    // ---- designer fields ----

    public MeshRenderer? pixelRenderer;
    public Color pixelColor = Color.White;
    public int colorIndex = LevelFile.NoColorIndex;
    public bool isAssignBullet;

    /// <summary>Total length of the pop, in seconds.</summary>
    public float destroyPopDuration = 0.22f;

    // ---- run time ----

    // Handed over by the board that spawned the cube.
    internal BoardManager? board;
    internal SoundManager? sound;
    internal BoardEffects? effects;

    private TweenHandle destroyPopSequence;
    private Action? popFinished;
    // Sized for the cube template's one collider when the cube is built, so the pop itself allocates nothing.
    private readonly List<Collider> colliderBuffer = new(2);

    public Color PixelColor => pixelColor;
    public int ColorIndex => colorIndex;
    public bool IsAssignBullet => isAssignBullet;

    /// <summary>True from the first frame of the pop: rays and bullets no longer find the cube.</summary>
    public bool IsPopping => destroyPopSequence.IsActive;

    protected override void Awake()
    {
        EnsureRenderer();
        popFinished = OnPopFinished;
    }

    protected override void OnEnable() => ApplyColorToRenderer();

    protected override void OnDestroy()
    {
        KillDestroyPopTween();
        if (board is { IsDestroyed: false }) board.NotifyPixelCubeRemovedFromBoard(this);
    }

    /// <summary>What an edit in the editor does.</summary>
    public void OnValidate()
    {
        EnsureRenderer();
        ApplyColorToRenderer();
        if (destroyPopDuration < MinPopDuration) destroyPopDuration = MinPopDuration;
    }

    public void SetColorIndex(int index) => colorIndex = index;

    public void SetPixelColor(Color color)
    {
        pixelColor = color;
        ApplyColorToRenderer();
    }

    /// <summary>Applies an HTML colour string; an empty or unparsable one changes nothing and answers false.</summary>
    public bool ApplyCellColorFromHtml(string? htmlColor)
    {
        if (string.IsNullOrWhiteSpace(htmlColor) || !LevelFile.TryParseHtmlColor(htmlColor, out var color)) return false;
        SetPixelColor(color);
        return true;
    }

    public void SetAssignBullet(bool value) => isAssignBullet = value;

    /// <summary>The hit effect: colliders off at once, a swell and shrink, then the cube is destroyed.</summary>
    public void PlayDestroyPopThenDestroy()
    {
        if (Node.IsDestroyRequested) return;
        sound?.PlayPixelCubeDestroySound();
        if (effects != null && pixelRenderer != null)
            effects.CubeBurst(Node.Position, pixelColor, pixelRenderer.LocalSize.X * Node.LossyScale.X);
        KillDestroyPopTween();

        colliderBuffer.Clear();
        Node.GetComponentsInChildren(colliderBuffer, includeInactive: true);
        foreach (var c in colliderBuffer) c.Enabled = false;
        colliderBuffer.Clear();

        float step = MathF.Max(MinPopDuration, destroyPopDuration) * PopStepFraction;
        destroyPopSequence = Tweens.Sequence()
            .Append(Tweens.Scale(Node, PopPeakScale, step).SetEase(Ease.OutQuad))
            .Append(Tweens.Scale(Node, PopEndScale, step).SetEase(Ease.InBack))
            .OnComplete(popFinished!);
    }

    private void OnPopFinished()
    {
        destroyPopSequence = default;
        Scene.Destroy(Node);
    }

    private void EnsureRenderer()
    {
        if (pixelRenderer != null && !pixelRenderer.IsDestroyed) return;
        pixelRenderer = Node.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    private void ApplyColorToRenderer()
    {
        if (pixelRenderer == null || pixelRenderer.IsDestroyed) return;
        pixelRenderer.SetColor(pixelColor);
    }

    private void KillDestroyPopTween()
    {
        if (destroyPopSequence.IsActive) destroyPopSequence.Kill(complete: false);
        destroyPopSequence = default;
        Tweens.KillAll(Node);
    }

    /// <summary>
    /// The built-in cube: a rounded box filling most of a cell, drawn as a voxel, with a box collider on the
    /// cube layer. Used when the scene assigns no cube template.
    /// </summary>
    public static Template<Component> CreateTemplate(float cellSize)
    {
        float size = cellSize * CubeFillOfCell;
        return new Template<Component>("PixelCube", (scene, parent) =>
        {
            var node = scene.CreateNode("PixelCube", parent);
            node.Layer = GameLayers.PixelCube;
            // Resting on the board plane: the cube's centre sits half a cube above it.
            node.LocalPosition = new Vector3(0f, size * 0.5f, 0f);
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Shape = MeshShape.RoundedBox;
            renderer.Hints = RenderHints.Voxel;
            renderer.LocalSize = new Vector3(size);
            var collider = node.AddComponent<BoxCollider>();
            collider.Size = new Vector3(size);
            return node.AddComponent<PixelCube>();
        });
    }
}
