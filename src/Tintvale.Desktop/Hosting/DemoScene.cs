/*
 * Builds a fixed scene from hand-placed nodes, all under one "Demo" root. Create adds the camera,
 * the board from Picture, the belt, its riders, a bullet, the slots, the follower columns and a
 * label, then returns the scene. AddShooter assembles each figure, whether it rides, waits in a
 * slot or queues. DemoBeltPath supplies the loop's geometry, and Create asks it where the riders
 * stand, so its dimensions must be set before that. Here x runs right, y up and z away from the
 * camera.
 */
using System.Numerics;
using Tintvale.Desktop.Rendering;
using Tintvale.Engine;
using EngineColor = Tintvale.Engine.Color;

namespace Tintvale.Desktop;

/// <summary>
/// A still life of every kind of thing the game draws (board, belt, slots, shooters, bullets, labels),
/// built from engine data only: the renderer's showcase and its test picture.
/// </summary>
public static class DemoScene
{
    /// <summary>The board picture: a heart on transparent cells. '.' is empty.</summary>
    public static IReadOnlyList<string> Picture { get; } =
    [
        "............",
        "..RRR..RRR..",
        ".RRPRRRRRRR.",
        ".RPPRRRRRRR.",
        ".RRRRRRRRRR.",
        ".RRRRRRRRRR.",
        "..RRRRRRRR..",
        "...RRYYRR...",
        "....RYYR....",
        ".....RR.....",
        "............",
        "BBBBBBBBBBBB",
    ];

    /// <summary>
    /// A Picture character without an entry here, such as '.', produces no cube.
    /// </summary>
    public static IReadOnlyDictionary<char, EngineColor> Colors { get; } = new Dictionary<char, EngineColor>
    {
        ['R'] = EngineColor.FromHex(0xE8404BFF),
        ['P'] = EngineColor.FromHex(0xFF9EC4FF),
        ['Y'] = EngineColor.FromHex(0xFFD23FFF),
        ['B'] = EngineColor.FromHex(0x3C8DF0FF),
    }.AsReadOnly();

    public const float Cell = 0.5f;

    public static Scene Create(SceneServices? services = null)
    {
        var scene = new Scene(services);
        var root = scene.CreateNode("Demo");

        var cameraNode = scene.CreateNode("Main Camera", root);
        cameraNode.LocalPosition = new Vector3(0f, 16.5f, -11.2f);
        cameraNode.LocalEulerAngles = new Vector3(58f, 0f, 0f);
        var camera = cameraNode.AddComponent<Engine.Camera>();
        camera.FieldOfView = 42f;
        camera.Background = new EngineColor(0.58f, 0.72f, 0.88f);
        scene.MainCamera = camera;

        var board = scene.CreateNode("Board", root);
        board.LocalPosition = new Vector3(0f, 0f, 1.2f);
        // The width comes from the first row, so the other rows must be at least as long.
        int rows = Picture.Count, cols = Picture[0].Length;
        for (int row = 0; row < rows; row++)
        for (int col = 0; col < cols; col++)
        {
            char c = Picture[row][col];
            if (!Colors.TryGetValue(c, out var color)) continue;
            var cube = scene.CreateNode($"Cube {col},{row}", board);
            // Centres the picture on the board node, with row 0 farthest away. With 12 by 12
            // cells, column 0 is at x = -5.5 * 0.5 = -2.75 and row 0 at z = 2.75. Raising the cube
            // by half a cell rests it on the board's plane.
            cube.LocalPosition = new Vector3((col - (cols - 1) / 2f) * Cell, Cell / 2f, ((rows - 1) / 2f - row) * Cell);
            cube.LocalScale = new Vector3(Cell);
            var r = cube.AddComponent<MeshRenderer>();
            r.Hints = RenderHints.Voxel;
            r.SetColor(color);
        }

        var belt = scene.CreateNode("Belt", root);
        // Same x and z as the board, so the loop runs round it: the picture reaches 3 units from
        // the centre, the belt 4.1.
        belt.LocalPosition = new Vector3(0f, 0.1f, 1.2f);
        var path = belt.AddComponent<DemoBeltPath>();
        path.HalfWidth = 4.1f;
        path.HalfDepth = 4.1f;
        path.CornerRadius = 1.1f;

        // Riders on the belt, facing along it, with their ammunition.
        var riders = new (float distance, char color, int ammo)[] { (2.5f, 'R', 20), (9.0f, 'Y', 5), (15.5f, 'B', 10) };
        foreach (var (distance, color, ammo) in riders)
        {
            // PointAt includes the belt node's position, while AddShooter sets a local one; the
            // two agree because the root is left unmoved.
            var p = path.PointAt(distance);
            // A point slightly further on gives the direction of travel. Atan2(x, z) makes 0
            // degrees face +z; the rider at 2.5 is moving along -x and gets -90.
            var ahead = path.PointAt(distance + 0.1f);
            AddShooter(scene, root, p, MathF.Atan2(ahead.X - p.X, ahead.Z - p.Z) * 180f / MathF.PI, Colors[color], ammo);
        }
        // A bullet in flight from the first rider.
        var bullet = scene.CreateNode("Bullet", root);
        bullet.LocalPosition = new Vector3(2.4f, 0.7f, -1.1f);
        bullet.LocalScale = new Vector3(0.22f);
        var br = bullet.AddComponent<MeshRenderer>();
        br.Shape = MeshShape.Sphere;
        br.SetColor(EngineColor.FromHex(0xFF6F78FF));
        br.Lit = false;

        // Waiting slots: pads in a row below the belt, one taken.
        for (int i = 0; i < 5; i++)
        {
            var pad = scene.CreateNode($"Slot {i}", root);
            pad.LocalPosition = new Vector3((i - 2) * 1.3f, 0.02f, -4.6f);
            pad.LocalScale = new Vector3(1.0f, 0.08f, 1.0f);
            var pr = pad.AddComponent<MeshRenderer>();
            pr.Shape = MeshShape.RoundedBox;
            pr.SetColor(EngineColor.FromHex(0xD9E2EEFF));
        }
        // Stands on slot 0, whose x is (0 - 2) * 1.3 = -2.6; the height 0.06 is the pad's 0.02
        // plus half its 0.08 thickness.
        AddShooter(scene, root, new Vector3(-2.6f, 0.06f, -4.6f), 0f, Colors['P'], 15);

        // Follower columns below the slots.
        var columns = new[] { "RYB", "BRP", "YRR" };
        // The first letter of a column is its front follower, nearest the slots. Each next one
        // stands 1.05 further back with 5 more shots: 5, 10, 15.
        for (int c = 0; c < columns.Length; c++)
        for (int i = 0; i < columns[c].Length; i++)
            AddShooter(scene, root, new Vector3((c - 1) * 2.2f, 0f, -6.2f - i * 1.05f), 0f, Colors[columns[c][i]], (i + 1) * 5);

        var slotLabel = scene.CreateNode("Belt slots", root).AddComponent<TextLabel>();
        slotLabel.Node.LocalPosition = new Vector3(3.3f, 0.2f, 6.3f);
        slotLabel.Text = "3/5";
        slotLabel.Size = 0.55f;
        slotLabel.OutlineWidth = 0.1f;
        return scene;
    }

    /// <summary>
    /// The parts are children placed relative to the ground point, so moving or turning the parent
    /// node carries them all. The nose sits at +z, which makes heading 0 face away from the camera.
    /// </summary>
    private static void AddShooter(Scene scene, Node parent, Vector3 at, float heading, EngineColor color, int ammo)
    {
        var node = scene.CreateNode("Shooter", parent);
        node.LocalPosition = at;
        node.LocalEulerAngles = new Vector3(0f, heading, 0f);
        var shadow = scene.CreateNode("Shadow", node);
        shadow.LocalPosition = new Vector3(0f, 0.02f, 0f);
        shadow.LocalScale = new Vector3(0.95f, 1f, 0.95f);
        var sr = shadow.AddComponent<MeshRenderer>();
        sr.Shape = MeshShape.Disc;
        sr.Lit = false;
        sr.SetColor(new EngineColor(0.05f, 0.07f, 0.12f, 0.45f));
        var body = scene.CreateNode("Body", node);
        body.LocalPosition = new Vector3(0f, 0.45f, 0f);
        body.LocalScale = new Vector3(0.62f, 0.9f, 0.62f);
        var r = body.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Capsule;
        r.SetColor(color);
        var head = scene.CreateNode("Head", node);
        head.LocalPosition = new Vector3(0f, 1.0f, 0f);
        head.LocalScale = new Vector3(0.5f);
        var hr = head.AddComponent<MeshRenderer>();
        hr.Shape = MeshShape.Sphere;
        hr.SetColor(color);
        var nose = scene.CreateNode("Nose", node);
        nose.LocalPosition = new Vector3(0f, 0.55f, 0.32f);
        nose.LocalScale = new Vector3(0.22f, 0.22f, 0.22f);
        var nr = nose.AddComponent<MeshRenderer>();
        nr.Shape = MeshShape.RoundedBox;
        nr.SetColor(EngineColor.FromHex(0x2B2F3AFF));
        var label = scene.CreateNode("Ammo", node).AddComponent<TextLabel>();
        label.Node.LocalPosition = new Vector3(0f, 1.55f, 0f);
        label.Text = ammo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Size = 0.5f;
        label.OutlineWidth = 0.12f;
    }
}

/// <summary>The demo's belt: a rounded rectangle loop around the board.</summary>
public sealed class DemoBeltPath : Component, IBeltPath
{
    public float HalfWidth { get; set; } = 4f;
    public float HalfDepth { get; set; } = 4f;
    /// <summary>
    /// Should not exceed HalfWidth or HalfDepth, or the straight sides get a negative length. Zero
    /// gives square corners.
    /// </summary>
    public float CornerRadius { get; set; } = 1f;

    public bool IsLive => IsActiveAndEnabled;

    public float Width => BeltDecor.WidthFor(this);

    /// <summary>
    /// Four straight sides plus four quarter circles, which make one full circle. The demo's 4.1,
    /// 4.1 and 1.1 give 12 + 12 + 6.91 = 30.91. It has to match the legs in PointAt, which wraps
    /// distances by it.
    /// </summary>
    public float Length
    {
        get
        {
            float r = CornerRadius;
            return 4f * (HalfWidth - r) + 4f * (HalfDepth - r) + MathF.Tau * r;
        }
    }

    /// <summary>Clockwise seen from above, starting at the middle of the near side.</summary>
    public Vector3 PointAt(float distance)
    {
        // sx and sz are the straight parts of the sides, and arc is the length of one
        // quarter-circle corner.
        float r = CornerRadius, sx = 2f * (HalfWidth - r), sz = 2f * (HalfDepth - r), arc = MathF.PI / 2f * r;
        float total = Length;
        // The second modulo brings negative distances into range: on a loop of 30.91, -1 becomes
        // 29.91.
        float d = ((distance % total) + total) % total;
        // Start at (0, −HalfDepth) heading −x, then the legs in order.
        var origin = Node.Position;
        float half = sx / 2f;
        if (d < half) return origin + new Vector3(-d, 0, -HalfDepth);
        d -= half;
        // Each leg is a corner followed by the straight after it, beginning at the near left
        // corner. A corner must end where its straight starts, and the last straight is only half
        // a side because the walk began mid-side.
        var legs = new (Vector3 cornerCentre, float startAngle, Vector3 from, Vector3 dir, float length)[]
        {
            (new(-(HalfWidth - r), 0, -(HalfDepth - r)), -MathF.PI / 2f, new(-HalfWidth, 0, -(HalfDepth - r)), Vector3.UnitZ, sz),
            (new(-(HalfWidth - r), 0, HalfDepth - r), MathF.PI, new(-(HalfWidth - r), 0, HalfDepth), Vector3.UnitX, sx),
            (new(HalfWidth - r, 0, HalfDepth - r), MathF.PI / 2f, new(HalfWidth, 0, HalfDepth - r), -Vector3.UnitZ, sz),
            (new(HalfWidth - r, 0, -(HalfDepth - r)), 0f, new(HalfWidth - r, 0, -HalfDepth), -Vector3.UnitX, half),
        };
        foreach (var (centre, start, from, dir, length) in legs)
        {
            if (d < arc)
            {
                // Arc length over radius is the angle turned; it is subtracted because clockwise
                // from above means a falling angle. The first corner goes from -90 to -180
                // degrees, from the near side to the left side.
                float a = start - d / r;
                return origin + centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
            d -= arc;
            if (d < length) return origin + from + dir * d;
            d -= length;
        }
        // Reached only when rounding leaves a remainder after the last leg; the loop closes here,
        // so the start point is the answer.
        return origin + new Vector3(0, 0, -HalfDepth);
    }
}
