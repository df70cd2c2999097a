using System.Numerics;
using Raylib_cs;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Text from a signed-distance atlas: the fill and its outline in one pass of a small shader, smooth at any
/// size. PERF: an outline from offset copies costs a pass over the glyphs' pixels per copy (the UI's
/// outlines took twelve, the world labels four, and thin gaps inside a digit stayed open).
/// </summary>
public sealed class SdfText : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform float outlineWidth;  // atlas pixels beyond the glyph's edge
        uniform float dilate;        // atlas pixels added to the glyph itself (bold)
        uniform float spread;        // atlas pixels across the texture's 0..1 range
        uniform float bridge;        // 1: the outline runs across narrow openings (the closed glyph in red)
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float d = (texel.a - 0.5) * spread + dilate;
            float closed = (mix(texel.a, texel.r, bridge) - 0.5) * spread + dilate;
            // One screen pixel of soft edge, whatever the size drawn.
            float fw = max(fwidth(d), 1e-4);
            float fill = clamp(d / fw + 0.5, 0.0, 1.0) * fragColor.a;
            float line = clamp((closed + outlineWidth) / fw + 0.5, 0.0, 1.0) * outlineColor.a;
            float a = fill + line * (1.0 - fill);
            vec3 rgb = (fragColor.rgb * fill + outlineColor.rgb * line * (1.0 - fill)) / max(a, 1e-4);
            finalColor = vec4(rgb, a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _outlineColor, _outlineWidth, _dilate, _bridge;
    private Vector4 _lastColor = new(-1f);
    private float _lastWidth = -1f, _lastDilate = -1f, _lastBridge = -1f;
    private bool _active;

    private SdfText(Shader shader, float spread)
    {
        _shader = shader;
        Spread = spread;
        _outlineColor = Raylib.GetShaderLocation(shader, "outlineColor");
        _outlineWidth = Raylib.GetShaderLocation(shader, "outlineWidth");
        _dilate = Raylib.GetShaderLocation(shader, "dilate");
        _bridge = Raylib.GetShaderLocation(shader, "bridge");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "spread"), spread, ShaderUniformDataType.Float);
    }

    /// <summary>Atlas pixels across the distance texture's 0..1 range.</summary>
    public float Spread { get; }

    /// <summary>The shader for an atlas whose 0..1 range spans <paramref name="spread"/> atlas pixels, or null when it does not compile.</summary>
    public static SdfText? Create(float spread)
    {
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader)) return null;
        return new SdfText(shader, spread);
    }

    /// <summary>
    /// Text drawn from here to <see cref="End"/> gets this outline (widths in atlas pixels: screen pixels
    /// × the font's base size ÷ the size drawn). Unchanged settings keep the batch going.
    /// </summary>
    /// <param name="bridge">The outline runs across a glyph's narrow openings (small labels, whose outline is too thin to close them).</param>
    public void Use(Raylib_cs.Color outline, float outlineWidth, float dilate, bool bridge = false)
    {
        float b = bridge ? 1f : 0f;
        var color = outline.A == 0 ? Vector4.Zero : new Vector4(outline.R / 255f, outline.G / 255f, outline.B / 255f, outline.A / 255f);
        if (outline.A == 0) outlineWidth = 0f;
        if (!_active)
        {
            Raylib.BeginShaderMode(_shader);
            _active = true;
        }
        if (color == _lastColor && outlineWidth == _lastWidth && dilate == _lastDilate && b == _lastBridge) return;
        // Vertices already queued must be drawn with the settings they were queued under.
        Rlgl.DrawRenderBatchActive();
        if (color != _lastColor) Raylib.SetShaderValue(_shader, _outlineColor, color, ShaderUniformDataType.Vec4);
        if (outlineWidth != _lastWidth) Raylib.SetShaderValue(_shader, _outlineWidth, outlineWidth, ShaderUniformDataType.Float);
        if (dilate != _lastDilate) Raylib.SetShaderValue(_shader, _dilate, dilate, ShaderUniformDataType.Float);
        if (b != _lastBridge) Raylib.SetShaderValue(_shader, _bridge, b, ShaderUniformDataType.Float);
        _lastBridge = b;
        _lastColor = color;
        _lastWidth = outlineWidth;
        _lastDilate = dilate;
    }

    public void End()
    {
        if (!_active) return;
        Raylib.EndShaderMode();
        _active = false;
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
