/*
 * Walks the layout's elements in order and appends zero or more draw commands for each, so later
 * commands paint over earlier ones. Emit maps an element to its drawn rectangle and hands it to
 * the image or text path, where Tint applies brightness and fade. Build refills and returns one
 * list the builder owns, so a result holds only until the next Build.
 */
using System.Numerics;

namespace Tintvale.Engine;

/// <summary>Turns the laid-out graphics into the draw list's primitives, with every fade, tint and pressed look applied.</summary>
internal sealed class UiDrawListBuilder
{
    private readonly UiDrawList _drawList = new();
    private IconTable _icons = null!;

    public UiDrawList Build(UiLayout layout, IconTable icons)
    {
        _icons = icons;
        _drawList.Clear();
        for (int i = 0; i < layout.Count; i++) Emit(layout[i]);
        return _drawList;
    }

    /// <summary>
    /// Anything below this rounds to 0 in an 8-bit alpha channel, since 255 / 512 is under one
    /// half.
    /// </summary>
    private const float MinAlpha = 1f / 512f;

    private void Emit(in UiLayout.UiElement e)
    {
        if (e.Alpha < MinAlpha) return;
        // The pressed look changes only this drawn rectangle, not the one presses test. With VisK
        // 0.93 and VisO.X 7, a span of 50 to 150 is drawn from 53.5 to 146.5, still centred on
        // 100.
        var r = new Rect(e.Rect.X * e.VisK + e.VisO.X, e.Rect.Y * e.VisK + e.VisO.Y, e.Rect.Width * e.VisK, e.Rect.Height * e.VisK);
        float unit = e.Unit * e.VisK;
        switch (e.Graphic)
        {
            case Image img: EmitImage(img, r, unit, e); break;
            case Text txt: EmitText(txt, r, unit, e); break;
        }
    }

    private void EmitImage(Image img, Rect r, float unit, in UiLayout.UiElement e)
    {
        float radius = MathF.Max(0f, img.CornerRadius) * unit;
        // Added before the fill so it lies beneath it.
        if (img.ShadowColor.A > 0f)
        {
            var off = img.ShadowOffset * unit;
            AddRect(UiDrawKind.RoundedRect, new Rect(r.X + off.X, r.Y + off.Y, r.Width, r.Height), Tint(img.ShadowColor, e), radius, 0f, img);
        }
        if (img.Color.A > 0f) AddRect(UiDrawKind.RoundedRect, r, Tint(img.Color, e), radius, 0f, img);
        if (img.Sheen > 0f && img.Color.A > 0f)
        {
            // On a 200 by 100 rectangle the inset is 8, giving a band 184 wide and 38.64 high, 5.6
            // below the top edge.
            float inset = MathF.Min(r.Width, r.Height) * 0.08f;
            var band = new Rect(r.X + inset, r.Y + inset * 0.7f, r.Width - 2 * inset, (r.Height - inset) * 0.42f);
            var white = new Color(1, 1, 1, MathUtil.Clamp01(img.Sheen) * img.Color.A);
            AddRect(UiDrawKind.RoundedRect, band, Tint(white, e), MathF.Max(0f, radius - inset), 0f, img);
        }
        if (img.OutlineWidth > 0f && img.OutlineColor.A > 0f)
            AddRect(UiDrawKind.RoundedRectOutline, r, Tint(img.OutlineColor, e), radius, img.OutlineWidth * unit, img);
        if (!img.Icon.IsNone)
        {
            float side = MathF.Min(r.Width, r.Height) * (1f - 2f * Math.Clamp(img.IconPadding, 0f, 0.45f));
            var c = r.Center;
            var color = Tint(img.ResolvedIconColor, e);
            // Checked before Add, which has already counted the slot when it returns; leaving
            // later would keep a half-filled command in the list.
            if (color.A < MinAlpha || side <= 0f) return;
            ref var cmd = ref _drawList.Add(UiDrawKind.Icon);
            cmd.Rect = new Rect(c.X - side / 2, c.Y - side / 2, side, side);
            cmd.Color = color;
            cmd.Icon = img.Icon;
            cmd.IconDrawing = _icons.Drawing(img.Icon);
            cmd.Rotation = img.IconRotation;
            cmd.Source = img;
        }
    }

    private void AddRect(UiDrawKind kind, Rect r, Color color, float radius, float thickness, Graphic source)
    {
        if (color.A < MinAlpha || r.Width <= 0f || r.Height <= 0f) return;
        ref var cmd = ref _drawList.Add(kind);
        cmd.Rect = r;
        cmd.Color = color;
        // Capped at half the shorter side: on a 200 by 80 rectangle a radius of 60 becomes 40.
        cmd.Radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        cmd.Thickness = thickness;
        cmd.Source = source;
    }

    private void EmitText(Text txt, Rect r, float unit, in UiLayout.UiElement e)
    {
        if (txt.Value.Length == 0) return;
        var color = Tint(txt.Color, e);
        if (color.A < MinAlpha) return;
        ref var cmd = ref _drawList.Add(UiDrawKind.Text);
        cmd.Rect = r;
        cmd.Color = color;
        cmd.Text = txt.Value;
        cmd.FontSize = MathF.Max(1f, txt.FontSize * unit);
        cmd.Align = txt.Alignment;
        cmd.Bold = txt.Bold;
        cmd.ShrinkToFit = txt.ShrinkToFit;
        cmd.WordWrap = txt.WordWrap;
        cmd.LineSpacing = txt.LineSpacing;
        // When this or the shadow branch is skipped, its fields keep the zeros left by the list's
        // Clear.
        if (txt.OutlineWidth > 0f && txt.OutlineColor.A > 0f)
        {
            cmd.OutlineColor = Tint(txt.OutlineColor, e);
            cmd.Thickness = txt.OutlineWidth * unit;
        }
        if (txt.ShadowColor.A > 0f)
        {
            cmd.ShadowColor = Tint(txt.ShadowColor, e);
            cmd.ShadowOffset = txt.ShadowOffset * unit;
        }
        cmd.Source = txt;
    }

    /// <summary>
    /// Brightness darkens only the colour channels and the fade scales only alpha, so a dimmed
    /// element stays as opaque as before.
    /// </summary>
    private static Color Tint(Color c, in UiLayout.UiElement e) =>
        new(c.R * e.Brightness, c.G * e.Brightness, c.B * e.Brightness, c.A * e.Alpha);
}
