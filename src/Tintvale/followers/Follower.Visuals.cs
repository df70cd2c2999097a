using System.Numerics;
using Tintvale.Engine;

namespace Tintvale;

// Looks: the body colour is the colour it destroys, the label its ammunition; a bounce on each shot,
// the fever hat and the shadow.
public partial class Follower
{
    internal const string RotationRootName = "Root";
    internal const string BodyRootName = "bodyRoot";
    internal const string BodyRootAltPath = "Root/Body/bodyRoot";
    internal const string FeverHatName = "Hat";

    /// <summary>Height above its feet at which a player taps this follower (see <see cref="TapPoint"/>).</summary>
    public float tapPointHeight = 0.45f;

    /// <summary>
    /// Where a player taps this follower: where its number shows, the part a column's next row never covers
    /// (the row nearer the camera hides a follower's lower half), following the figure where it is drawn.
    /// </summary>
    public Vector3 TapPoint => Node.Position + FigureOffset + new Vector3(0f, tapPointHeight * FigureScale, 0f);
    internal const string BodyRendererChildName = "Body";
    private const float BounceStepFraction = 0.5f;

    public bool ApplyBodyColorFromHtml(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!LevelFile.TryParseHtmlColor(text, out var parsed)) return false;
        SetBodyColor(parsed);
        return true;
    }

    public void SetBodyColor(Color color)
    {
        bodyColor = color;
        ApplyBodyColor();
    }

    /// <summary>Pushes the body colour to the renderer's own colour override; the shared look is untouched.</summary>
    public void ApplyBodyColor()
    {
        if (bodyRenderer == null) return;
        bodyRenderer.SetColor(bodyColor);
        links.Marks?.Mark(bodyRenderer, bodyColor);
    }

    public void RefreshAmmoText()
    {
        if (ammoTextMesh == null) return;
        ammoTextMesh.Text = NumberText.Of(ammoCount);
    }

    public void SetShadowActive(bool active) => shadowObject?.SetActive(active);

    public void SetFeverHatActive(bool active)
    {
        ResolveFeverHat();
        if (feverHatObject != null && !feverHatObject.IsDestroyed) feverHatObject.SetActive(active);
    }

    private void PlayShootBodyBounce()
    {
        ResolveBodyRoot();
        if (bodyRoot == null) return;
        KillShootBodyBounceTween();
        var baseScale = bodyRootBaseLocalScale;
        bodyRoot.LocalScale = baseScale;
        float step = Math.Max(0.01f, info.shootBodyBounceDuration) * BounceStepFraction;
        var peak = new Vector3(baseScale.X * info.shootBodyBounceScaleXz, baseScale.Y, baseScale.Z * info.shootBodyBounceScaleXz);
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Scale(bodyRoot, peak, step).SetEase(Ease.OutQuad));
        seq.Append(Tweens.Scale(bodyRoot, baseScale, step).SetEase(Ease.InQuad));
        seq.OnComplete(finishShootBodyBounce!);
        seq.OnKill(clearShootBodyBounceTween!);
        shootBodyBounceTween = seq;
    }

    /// <summary>True while the shot bounce runs.</summary>
    internal bool IsBouncing => shootBodyBounceTween.IsActive;

    private void ResolveFollowerRotationRoot()
    {
        followerRotationRoot ??= Node.FindChild(RotationRootName);
    }

    private void ResolveBodyRoot()
    {
        if (bodyRoot != null) return;
        bodyRoot = Node.FindChild(BodyRootName) ?? Node.FindChild(BodyRootAltPath) ?? followerRotationRoot?.FindChild(BodyRootName);
        if (bodyRoot != null) bodyRootBaseLocalScale = bodyRoot.LocalScale;
    }

    private void ResolveFeverHat()
    {
        feverHatObject ??= Node.FindChild(FeverHatName);
    }

    private void EnsureBodyRenderer()
    {
        if (bodyRenderer != null) return;
        var child = Node.FindChild(BodyRendererChildName);
        bodyRenderer = child != null
            ? child.GetComponentInChildren<MeshRenderer>(includeInactive: true)
            : Node.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }
}
