using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tintvale.Engine;

namespace Tintvale.Desktop.Rendering;

/// <summary>World-space text labels, drawn flat on the screen over the 3D scene, centred on their point, with an outline.</summary>
public sealed unsafe class LabelPainter
{
    private static readonly Vector2[] OutlineDirections = BuildDirections();

    private readonly FontSet _fonts;
    private readonly TextCache _texts;

    public LabelPainter(FontSet fonts, TextCache texts)
    {
        _fonts = fonts;
        _texts = texts;
    }

    /// <summary>Draws every active label; positions are the game's screen pixels, offset by the letterbox.</summary>
    public void Draw(Scene scene, Engine.Camera camera, Letterbox area)
    {
        var labels = scene.Labels;
        var up = camera.Node.Up;
        var offset = new Vector2(area.X, area.Y);
        Begin();
        for (int i = 0; i < labels.Count; i++)
            if (TryPlace(labels[i], camera, up, out var placed)) Draw(placed, offset);
        End();
    }

    /// <summary>Where and how large a label is drawn this frame (game pixels); false when it is not drawn.</summary>
    public static bool TryPlace(TextLabel label, Engine.Camera camera, Vector3 cameraUp, out LabelPlacement placed)
    {
        placed = default;
        if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f) return false;
        var world = label.WorldPosition;
        var at = camera.WorldToScreenPoint(world);
        if (at.Z <= 0f || float.IsNaN(at.X)) return false;
        var top = camera.WorldToScreenPoint(world + cameraUp * label.Size);
        float pixels = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(top.X, top.Y));
        if (pixels < 2f) return false;
        // Pixels per world unit as measured up the screen, taken across too.
        float maxWidth = label.MaxWidth > 0f ? label.MaxWidth * pixels / label.Size : float.PositiveInfinity;
        placed = new LabelPlacement(label.Text, new Vector2(at.X, at.Y), pixels, label.Color, label.OutlineColor, label.OutlineWidth, maxWidth);
        return true;
    }

    public void Draw(in LabelPlacement p, Vector2 offset) =>
        DrawCentred(p.Text, p.Centre + offset, p.Pixels, p.Color, p.Outline, p.OutlineShare, p.MaxWidth);

    /// <summary>The box (game pixels, y down) that <see cref="Draw(in LabelPlacement, Vector2)"/> paints within.</summary>
    public (Vector2 Min, Vector2 Max) Extent(in LabelPlacement p)
    {
        var (_, pixels, _, size) = Fit(p.Text, p.Pixels, p.MaxWidth);
        // Glyphs may reach a little past their advance; the outline's copies go out by its width.
        float reach = p.OutlineShare * pixels * 1.25f + pixels * 0.08f + 2f;
        var origin = new Vector2(MathF.Round(p.Centre.X - size.X / 2f), MathF.Round(p.Centre.Y - size.Y / 2f));
        return (origin - new Vector2(reach), origin + size + new Vector2(reach));
    }

    // The text's native copy, the size it is drawn at (shrunk to the widest allowed), its spacing and drawn size.
    private (nint Native, float Pixels, float Spacing, Vector2 Size) Fit(string text, float pixels, float maxWidth)
    {
        var font = _fonts.Font;
        sbyte* native = _texts.Get(text);
        float spacing = pixels / 24f;
        var size = Raylib.MeasureTextEx(font, native, pixels, spacing);
        if (size.X > maxWidth && size.X > 0f)
        {
            pixels *= maxWidth / size.X;
            spacing = pixels / 24f;
            size = Raylib.MeasureTextEx(font, native, pixels, spacing);
        }
        return ((nint)native, pixels, spacing, size);
    }

    private bool _batched;

    /// <summary>
    /// Labels drawn from here to <see cref="End"/> share one switch to the text shader (draw nothing else
    /// in between); without it each label switches on its own.
    /// </summary>
    public void Begin() => _batched = true;

    public void End()
    {
        _batched = false;
        _fonts.Batch?.Flush();
        _fonts.Sdf?.End();
    }

    /// <param name="outlineShare">Outline thickness as a share of the text's height.</param>
    /// <param name="maxWidth">Widest the text may be, in pixels: a longer one is drawn smaller.</param>
    public void DrawCentred(string text, Vector2 centre, float pixels, Engine.Color color, Engine.Color outline, float outlineShare, float maxWidth = float.PositiveInfinity)
    {
        var font = _fonts.Font;
        var (fitted, fittedPixels, spacing, size) = Fit(text, pixels, maxWidth);
        sbyte* native = (sbyte*)fitted;
        pixels = fittedPixels;
        float outlinePixels = outlineShare * pixels;
        var origin = new Vector2(MathF.Round(centre.X - size.X / 2f), MathF.Round(centre.Y - size.Y / 2f));
        if (_fonts.Sdf is { } sdf)
        {
            // One pass: the outline is the true distance round the letters, so narrow gaps inside a digit
            // (the notch of a 5) fill with it instead of showing the body through.
            bool outlined = outlinePixels >= 0.5f && outline.A > 0f;
            if (_fonts.Batch is { } batch)
            {
                // PERF: queued with the other labels, each with its outline in its vertices: all of them in one
                // draw at End (a change of outline colour ended the batch when Raylib drew them).
                batch.Text(font, MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)native), origin, pixels, spacing, ToRaylib(color),
                    outlined ? ToRaylib(outline.WithAlpha(outline.A * color.A)) : default, outlined ? outlineShare * font.BaseSize : 0f, 0f, bridge: true);
                if (!_batched) batch.Flush();
                return;
            }
            sdf.Use(outlined ? ToRaylib(outline.WithAlpha(outline.A * color.A)) : default, outlined ? outlineShare * font.BaseSize : 0f, 0f, bridge: true);
            Raylib.DrawTextEx(font, native, origin, pixels, spacing, ToRaylib(color));
            if (!_batched) sdf.End();
            return;
        }
        if (outlinePixels >= 0.5f && outline.A > 0f)
        {
            var o = ToRaylib(outline.WithAlpha(outline.A * color.A));
            foreach (var d in OutlineDirections) Raylib.DrawTextEx(font, native, origin + d * outlinePixels, pixels, spacing, o);
        }
        Raylib.DrawTextEx(font, native, origin, pixels, spacing, ToRaylib(color));
    }

    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // PERF: four diagonal copies make the outline (each copy costs a full pass over the glyphs' pixels, and
    // shooters' numbers are large); offset 0.85 of the width along each axis, they leave the straight
    // sides a little thinner than eight copies would, which does not show at these sizes.
    private static Vector2[] BuildDirections()
    {
        var dirs = new Vector2[4];
        for (int i = 0; i < 4; i++) dirs[i] = new Vector2(MathF.Cos((i + 0.5f) * MathF.PI / 2f), MathF.Sin((i + 0.5f) * MathF.PI / 2f)) * MathF.Sqrt(2f) * 0.85f;
        return dirs;
    }
}

/// <summary>A world label placed on the screen for one frame (game pixels, y down).</summary>
public readonly record struct LabelPlacement(string Text, Vector2 Centre, float Pixels, Engine.Color Color, Engine.Color Outline, float OutlineShare, float MaxWidth);
