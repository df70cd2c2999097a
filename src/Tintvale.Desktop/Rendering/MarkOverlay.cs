using System.Numerics;
using Raylib_cs;
using Tintvale.Engine;
using EngineColor = Tintvale.Engine.Color;

namespace Tintvale.Desktop.Rendering;

/// <summary>
/// Stamps each renderer's <see cref="MeshRenderer.Mark"/> on the faces turned to the camera: a box's top and
/// the side facing the viewer, a round shape's upper front. The icons are painted once into a mipmapped atlas,
/// so a mark a dozen pixels wide stays clean; each frame is one batch of textured quads, depth-tested against
/// the scene and drawn in a dark or light ink, whichever stands out from the colour under it.
/// </summary>
public sealed class MarkOverlay : IDisposable
{
    private const int Quads = 0x0007;
    private const int Cell = 128, Columns = 4, Rows = 4;
    private const float MarkShare = 0.72f;  // of the face's width
    private const float Lift = 0.012f;      // off the face, in the face's own units
    private static readonly EngineColor DarkInk = new(0.09f, 0.1f, 0.13f, 0.88f);
    private static readonly EngineColor LightInk = new(1f, 1f, 1f, 0.94f);
    private static readonly EngineColor BadgeInk = new(0.09f, 0.1f, 0.13f, 0.9f);
    private const int BadgeCell = Columns * Rows - 1; // a plain disc under a shooter's mark
    // Where a shooter's badge sits and how big, as shares of its body's width and height.
    private const float BadgeRight = 0.44f, BadgeUp = 0.42f, BadgeSize = 0.17f;

    private readonly Dictionary<int, int> _cells = new();
    private readonly List<(Matrix4x4 World, EngineColor Color, int Cell, bool Box)> _marked = new();
    private RenderTexture2D _atlas;
    private bool _atlasReady;
    private int _painted;

    /// <summary>Gathers this frame's marked renderers and paints any icon not yet in the atlas (outside 3D mode).</summary>
    public void Prepare(Scene scene)
    {
        _marked.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mark.IsNone || !r.IsActiveAndEnabled || r.Color.A <= 0.004f) continue;
            int cell = CellFor(scene.Icons, r.Mark);
            if (cell < 0) continue;
            _marked.Add((r.WorldMatrix, r.Color, cell, r.Shape is MeshShape.Cube or MeshShape.RoundedBox));
        }
    }

    /// <summary>Whether any mark was gathered this frame.</summary>
    public bool Any => _marked.Count > 0;

    /// <summary>Draws the gathered marks; call inside the scene's 3D pass, with its matrices set.</summary>
    public void Draw(Engine.Camera camera)
    {
        if (_marked.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetTexture(_atlas.Texture.Id);
        Rlgl.Begin(Quads);
        var eye = camera.Node.Position;
        var cameraUp = camera.Node.Up;
        foreach (var (world, color, cell, box) in _marked)
        {
            var ink = Luminance(color) > 0.5f ? DarkInk : LightInk;
            var centre = world.Translation;
            var ax = new Vector3(world.M11, world.M12, world.M13);
            var ay = new Vector3(world.M21, world.M22, world.M23);
            var az = new Vector3(world.M31, world.M32, world.M33);
            var toEye = Vector3.Normalize(eye - centre);
            if (box)
            {
                // The top, upright as seen from the camera; then the side most turned to it.
                var up = Vector3.Normalize(ay);
                var (side, sideHalf) = MostFacing(ax, az, toEye);
                if (Vector3.Dot(up, toEye) > 0.05f)
                    Quad(centre + ay * (0.5f + Lift), -side, Vector3.Cross(up, -side), sideHalf, ink, cell);
                if (Vector3.Dot(side, toEye) > 0.25f)
                    Quad(centre + side * sideHalf * (1f + 2f * Lift), up, Vector3.Cross(side, up), ay.Length() * 0.5f, ink, cell);
            }
            else
            {
                // A round figure (a shooter): a dark badge on its upper right as the viewer sees it, above the
                // number on its middle (low beside the number, a dot read as a decimal point), held in front of
                // the whole body so that no part of the disc sinks into the curved surface.
                float width = ax.Length(), height = ay.Length(), depth = az.Length();
                var right = Vector3.Normalize(Vector3.Cross(toEye, cameraUp));
                var up = Vector3.Cross(right, toEye);
                var at = centre + right * (width * BadgeRight) + up * (height * BadgeUp) + toEye * (MathF.Max(width, depth) * 0.5f);
                float badge = width * BadgeSize / MarkShare;
                // A rider on the right-hand run would have its badge cut by the view's edge: moved in to it.
                float edge = camera.WorldToScreenPoint(at + right * badge).X, inside = camera.Scene.Screen.Width - 2f;
                if (edge > inside)
                {
                    float perUnit = edge - camera.WorldToScreenPoint(at + right * (badge - 1f)).X;
                    if (perUnit > 1e-3f) at -= right * ((edge - inside) / perUnit);
                }
                Quad(at, up, right, badge, BadgeInk, BadgeCell);
                Quad(at + toEye * 0.01f, up, right, badge * 0.78f, LightInk, cell);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // The horizontal face normal (of ±x, ±z) most turned to the eye, and the half extent along it.
    // (The right of a face seen from outside is normal × up: the engine's axes are left-handed.)
    private static (Vector3 Normal, float Half) MostFacing(Vector3 ax, Vector3 az, Vector3 toEye)
    {
        var nx = Vector3.Normalize(ax);
        var nz = Vector3.Normalize(az);
        float dx = Vector3.Dot(nx, toEye), dz = Vector3.Dot(nz, toEye);
        return MathF.Abs(dz) >= MathF.Abs(dx)
            ? (dz >= 0 ? nz : -nz, az.Length() * 0.5f)
            : (dx >= 0 ? nx : -nx, ax.Length() * 0.5f);
    }

    // A square mark at centre, its up along `up`, its right along `right`, `half` the face's half width.
    private static void Quad(Vector3 centre, Vector3 up, Vector3 right, float half, EngineColor ink, int cell)
    {
        float s = half * MarkShare;
        var u = Vector3.Normalize(up) * s;
        var r = Vector3.Normalize(right) * s;
        float u0 = (cell % Columns) / (float)Columns, v0 = (cell / Columns) / (float)Rows;
        float u1 = u0 + 1f / Columns, v1 = v0 + 1f / Rows;
        // Render textures are stored bottom row first: the cell's top is at the larger v.
        Rlgl.Color4ub(ink.R8, ink.G8, ink.B8, ink.A8);
        Vertex(centre - r + u, u0, 1f - v0);
        Vertex(centre - r - u, u0, 1f - v1);
        Vertex(centre + r - u, u1, 1f - v1);
        Vertex(centre + r + u, u1, 1f - v0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static float Luminance(EngineColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    // The icon's cell in the atlas, painting it the first time; -1 when it has no drawing or the atlas is full.
    private int CellFor(IconTable icons, UiIcon icon)
    {
        if (_cells.TryGetValue(icon.Id, out int cell)) return cell;
        var drawing = icons.Drawing(icon);
        if (drawing == null || _painted >= BadgeCell) { _cells[icon.Id] = -1; return -1; }
        if (!_atlasReady)
        {
            _atlas = Raylib.LoadRenderTexture(Cell * Columns, Cell * Rows);
            _atlasReady = true;
            Raylib.BeginTextureMode(_atlas);
            Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
            Raylib.DrawCircle((BadgeCell % Columns) * Cell + Cell / 2, (BadgeCell / Columns) * Cell + Cell / 2, Cell / 2 - 6, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
        }
        cell = _painted++;
        _cells[icon.Id] = cell;
        Raylib.BeginTextureMode(_atlas);
        // White, so that the ink colour tints it; a little inset keeps mipmaps from bleeding between cells.
        var box = new Rectangle((cell % Columns) * Cell + 8, (cell / Columns) * Cell + 8, Cell - 16, Cell - 16);
        UiIconPainter.Draw(drawing, box, 0f, EngineColor.White);
        Raylib.EndTextureMode();
        var texture = _atlas.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        _atlas.Texture = texture;
        Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Trilinear);
        return cell;
    }

    public void Dispose()
    {
        if (_atlasReady) Raylib.UnloadRenderTexture(_atlas);
    }
}
