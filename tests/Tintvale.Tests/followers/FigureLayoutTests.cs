using System.Numerics;
using System.Text;
using Tintvale.Engine;
using Tintvale.Tests.Support;
using Tintvale.Tests.UI;

namespace Tintvale.Tests.Followers;

/// <summary>
/// The figures as the camera draws them (540 × 960), frame by frame over whole levels played by the
/// autoplayer: what a player would see overlap, poke out or jump.
/// </summary>
public class FigureLayoutTests
{
    private const int Width = 540, Height = 960;

    // On the belt's outer side: the figure's footprint may reach this far past the wall in a shot's bounce.
    private const float OuterWallSlack = 0.12f;

    // Two riders' numbers may touch by a corner pixel or two as they round a turn, never more.
    private const float NumberOverlapPixels = 30f;

    // Numbers apart is not enough: the bodies are drawn too. A pace apart on a side run, which the camera
    // foreshortens, the nearer figure used to cover half of the one behind (0.5 of the smaller box).
    private const float BodyOverlapShare = 0.38f;

    // Seen from the camera a side-run figure's top stands further out than its feet: it used to reach 17 px
    // past the belt's outer edge, at the view's edge.
    private const float SideRunReachPixels = 12f;

    // A far-run figure stands up above the belt's far edge; at most about its eyes (it used to be 50 px).
    private const float FarRunRisePixels = 42f;

    [Theory]
    [InlineData(2)]  // two columns: riders land close together at the boarding corner
    [InlineData(10)] // four columns, shooters parked
    [InlineData(36)] // riders land almost together just behind one another, a follower flying in after them
    [InlineData(55)] // the largest shipped level
    public void Over_a_whole_level_numbers_stay_apart_riders_inside_the_belt_and_nothing_jumps(int level)
    {
        var faults = new Faults();
        int busyFrames = 0;
        var seen = new Dictionary<Follower, (Vector3 Offset, FollowerState State)>();
        var all = new List<Follower>();
        var result = AutoPlayer.Play(level, new AutoPlayOptions
        {
            AfterFrame = (ctx, frame) =>
            {
                ctx.Scene.Screen.SetSize(Width, Height);
                var camera = ctx.Camera;
                var belt = ctx.Conveyor;
                all.Clear();
                ctx.Scene.FindAll(all);
                all.RemoveAll(f => f.IsDestroyRequested || !f.IsActiveAndEnabled);
                var onBelt = all.Where(f => f.State == FollowerState.IN_CONVEYOR).ToList();
                if (onBelt.Count >= 2) busyFrames++;

                // A follower flying up from the columns passes under the riders ahead of its landing spot.
                foreach (var flier in all)
                {
                    if (flier.State is not (FollowerState.TRANSFER_QUEUE_TO_CONVEYOR or FollowerState.TRANSFER_WAITING_TO_CONVEYOR)) continue;
                    var number = NumberBox(camera, flier);
                    foreach (var rider in onBelt)
                    {
                        float overlap = Area(Overlap(number, NumberBox(camera, rider)));
                        faults.Check(overlap <= NumberOverlapPixels, frame,
                            $"the number of {flier.AmmoCount} flying in runs into rider {rider.AmmoCount}'s by {overlap:0} px²");
                    }
                }

                for (int i = 0; i < onBelt.Count; i++)
                {
                    float outside = OutsideOuterWall(belt, onBelt[i]);
                    faults.Check(outside <= OuterWallSlack, frame, $"a rider reaches {outside:0.00} past the belt's outer wall");
                    CheckOnScreenAgainstTheBeltsEdge(camera, belt, onBelt[i], faults, frame);
                    var body = FigureBox(camera, onBelt[i]);
                    for (int j = i + 1; j < onBelt.Count; j++)
                    {
                        float overlap = Area(Overlap(NumberBox(camera, onBelt[i]), NumberBox(camera, onBelt[j])));
                        faults.Check(overlap <= NumberOverlapPixels, frame,
                            $"riders' numbers {onBelt[i].AmmoCount} and {onBelt[j].AmmoCount} overlap by {overlap:0} px² (at {onBelt[i].ConveyorDistanceAlongPath:0.00}{onBelt[i].FigureShift:+0.00;-0.00} and {onBelt[j].ConveyorDistanceAlongPath:0.00}{onBelt[j].FigureShift:+0.00;-0.00} of {belt.TotalLength:0.0})");
                        var other = FigureBox(camera, onBelt[j]);
                        float share = Area(Overlap(body, other)) / MathF.Max(1f, MathF.Min(Area(body), Area(other)));
                        faults.Check(share <= BodyOverlapShare, frame,
                            $"riders {onBelt[i].AmmoCount} and {onBelt[j].AmmoCount} are drawn one over the other ({share:0.00} of a body)");
                    }
                }

                foreach (var f in all)
                {
                    // A spent rider's "0" would read as "10" beside another's "1".
                    if (f.State == FollowerState.RELEASE && f.AmmoCount == 0)
                        faults.Check(!f.ammoTextMesh!.Enabled, frame, "a spent rider shows its 0 while it shrinks");
                    if (f.RotationRoot.LossyScale.X < 0.05f) continue; // shrunk to nothing: not drawn
                    // Where the figure is drawn relative to its place never jumps from one frame to the next.
                    var offset = f.figureRoot!.Position - f.Node.Position;
                    if (seen.TryGetValue(f, out var before))
                        faults.Check((offset - before.Offset).Length() <= 0.3f, frame,
                            $"a figure ({before.State} → {f.State}) jumped {(offset - before.Offset).Length():0.00} from its last frame's spot (scale {f.RotationRoot.LossyScale.X:0.00}, shift {f.FigureShift:0.00}, at {f.ConveyorDistanceAlongPath:0.00})");
                    seen[f] = (offset, f.State);
                }
            },
        });
        // Whether the autoplayer wins is its own affair; the run must have had riders together to look at.
        Assert.True(busyFrames >= 200, $"only {busyFrames} frames with two riders or more ({result})");
        faults.AssertNone();
    }

    [Fact]
    public void Parked_figures_stand_in_their_slots_under_the_belt_and_are_tapped_where_their_numbers_show()
    {
        // Four blue shooters at the front of four columns and no blue cube: each rides a lap and parks.
        string level = FollowerWorld.LevelJson(new[] { "RRRRRRRR", "RRRRRRRR" }, 4, "B3", "B3", "B3", "B3", "R9", "R9", "R9", "R9");
        using var game = new GameFixture(new Dictionary<string, string> { ["Levels/level_1.json"] = level });
        game.Scene.Screen.SetSize(Width, Height);
        game.Game.StartGameplayAtLevel(1);
        game.Step();
        var queue = game.Context.FollowerQueue!;
        var blues = queue.Followers.Where(f => f!.AmmoCount == 3).Select(f => f!).ToList();
        foreach (var f in blues)
        {
            game.StepUntil(() => game.Game.GetWaitBeforeNextConveyorBoardAttempt() <= 0f && f.State == FollowerState.IN_QUEUE && f.CanTapToConveyorFromQueue, 600);
            ScreenPlay.TapFollower(game, f);
        }
        Assert.True(game.StepUntil(() => blues.All(f => f.State == FollowerState.IN_WAITING && f.FigureSettled), 60 * 30) >= 0,
            "the blue shooters never all parked");

        var camera = game.Context.Camera;
        float nearRunZ = game.Context.Conveyor.BakedSegments[0].a.Z;
        foreach (var f in blues)
        {
            var slot = f.ReservedWaitingSlot!;
            var pad = ScreenBox(camera, slot.Node.GetComponentInChildren<MeshRenderer>()!);
            var figure = FigureBox(camera, f);
            float wall = camera.WorldToScreenPoint(new Vector3(slot.Node.Position.X, -BeltWallDepth, nearRunZ - BeltHalfWidth)).Y;
            string where = $"slot at x {slot.Node.Position.X:0.00}";
            Assert.True(figure.Y0 >= wall, $"{where}: the parked figure's top {figure.Y0:0} is over the belt's near wall ({wall:0})");
            Assert.True(figure.X0 >= pad.X0 && figure.X1 <= pad.X1, $"{where}: the figure {figure.X0:0}..{figure.X1:0} is wider than its pad {pad.X0:0}..{pad.X1:0}");
            float middle = (figure.Y0 + figure.Y1) / 2f, padMiddle = (pad.Y0 + pad.Y1) / 2f;
            Assert.True(MathF.Abs(middle - padMiddle) <= 8f, $"{where}: the figure's middle {middle:0} is off its pad's {padMiddle:0}");

            var tap = camera.WorldToScreenPoint(f.TapPoint);
            var number = NumberBox(camera, f);
            Assert.True(tap.X >= number.X0 && tap.X <= number.X1 && tap.Y >= number.Y0 && tap.Y <= number.Y1,
                $"{where}: tapped at ({tap.X:0}, {tap.Y:0}), off its number {number.X0:0}..{number.X1:0} × {number.Y0:0}..{number.Y1:0}");
            // The number's upper edge and middle reach this follower, not a queued one standing in front (its
            // lower edge may lie behind a queued figure, which then takes the tap, as the player sees it).
            foreach (float y in new[] { number.Y0 + 2f, (number.Y0 + number.Y1) / 2f })
            {
                var ray = camera.ScreenPointToRay(new Vector2((number.X0 + number.X1) / 2f, y));
                bool hit = game.Scene.Physics.Raycast(ray, 1000f, f.info.tapLayerMask, out var struck);
                var other = hit ? struck.Collider.GetComponentInParent<Follower>() : null;
                Assert.True(other == f, $"{where}: a tap on the parked number at y {y:0} strikes {(other == null ? "nothing" : "a follower " + other.State)}");
            }
        }

        // And a tap sends it back to the belt from there.
        var back = blues[0];
        game.StepUntil(() => game.Game.GetWaitBeforeNextConveyorBoardAttempt() <= 0f, 120);
        ScreenPlay.TapFollower(game, back);
        Assert.Equal(FollowerState.TRANSFER_WAITING_TO_CONVEYOR, back.State);
    }

    // ---- measures ----

    private const float BeltHalfWidth = GameScene.BeltWidth / 2f;

    // The belt's side wall drops this far below its surface; from the camera its lower edge is the belt's edge.
    private const float BeltWallDepth = GameScene.BeltWidth * 0.35f;

    internal readonly record struct Box(float X0, float Y0, float X1, float Y1);

    internal static Box Overlap(Box a, Box b) => new(MathF.Max(a.X0, b.X0), MathF.Max(a.Y0, b.Y0), MathF.Min(a.X1, b.X1), MathF.Min(a.Y1, b.Y1));

    internal static float Area(Box b) => MathF.Max(0f, b.X1 - b.X0) * MathF.Max(0f, b.Y1 - b.Y0);

    internal static Box ScreenBox(Camera camera, MeshRenderer renderer)
    {
        var m = renderer.WorldMatrix;
        var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, (i >> 1 & 1) - 0.5f, (i >> 2 & 1) - 0.5f);
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
            box = new Box(MathF.Min(box.X0, p.X), MathF.Min(box.Y0, p.Y), MathF.Max(box.X1, p.X), MathF.Max(box.Y1, p.Y));
        }
        return box;
    }

    /// <summary>The screen box of everything drawn of the figure's body (body, eyes, gun).</summary>
    internal static Box FigureBox(Camera camera, Follower f)
    {
        var parts = new List<MeshRenderer>();
        f.bodyRoot!.GetComponentsInChildren(parts);
        var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var part in parts)
        {
            var b = ScreenBox(camera, part);
            box = new Box(MathF.Min(box.X0, b.X0), MathF.Min(box.Y0, b.Y0), MathF.Max(box.X1, b.X1), MathF.Max(box.Y1, b.Y1));
        }
        return box;
    }

    /// <summary>The digits' box on screen: the glyphs are about 0.6 of the line high and 0.6 of it wide each.</summary>
    internal static Box NumberBox(Camera camera, Follower f)
    {
        var label = f.ammoTextMesh!;
        var at = label.Node.Position;
        float scale = label.Node.LossyScale.Y;
        var p = camera.WorldToScreenPoint(at);
        float half = MathF.Abs(camera.WorldToScreenPoint(at + camera.Node.Up * label.Size * scale * 0.3f).Y - p.Y);
        float width = MathF.Min(label.MaxWidth > 0f ? label.MaxWidth : float.MaxValue, label.Text.Length * 0.6f * label.Size) * scale;
        float halfWidth = MathF.Abs(camera.WorldToScreenPoint(at + camera.Node.Right * width * 0.5f).X - p.X);
        return new Box(p.X - halfWidth, p.Y - half, p.X + halfWidth, p.Y + half);
    }

    /// <summary>On the straight side runs: the figure as drawn stays within the belt's outer edge; on the far
    /// run it rises no more than its eyes above the belt's far edge.</summary>
    private static void CheckOnScreenAgainstTheBeltsEdge(Camera camera, ConveyorPolylinePath belt, Follower f, Faults faults, int frame)
    {
        belt.Sample(f.ConveyorDistanceAlongPath + f.FigureShift, out var p, out var t, out _);
        t = Vector3.Normalize(t with { Y = 0f });
        var box = FigureBox(camera, f);
        if (MathF.Abs(t.X) < 0.02f)
        {
            float side = MathF.Sign(p.X);
            var edge = camera.WorldToScreenPoint(p with { X = p.X + side * BeltHalfWidth, Y = 0f });
            float reach = side > 0 ? box.X1 - edge.X : edge.X - box.X0;
            faults.Check(reach <= SideRunReachPixels, frame, $"a side-run rider {f.AmmoCount} is drawn {reach:0} px past the belt's outer edge");
        }
        else if (MathF.Abs(t.Z) < 0.02f && p.Z > 0f)
        {
            var edge = camera.WorldToScreenPoint(p with { Y = 0f, Z = p.Z + BeltHalfWidth });
            float rise = edge.Y - box.Y0;
            faults.Check(rise <= FarRunRisePixels, frame, $"a far-run rider {f.AmmoCount} stands {rise:0} px above the belt's far edge");
        }
    }

    /// <summary>How far the body's footprint reaches past the belt's outer wall (0 when inside).</summary>
    private static float OutsideOuterWall(ConveyorPolylinePath belt, Follower f)
    {
        var m = f.bodyRenderer!.WorldMatrix;
        float worst = 0f;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            var foot = Vector3.Transform(new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a)), m) with { Y = 0f };
            var onPath = belt.GetPointAtDistance(belt.GetClosestDistanceAlongPath(foot)) with { Y = 0f };
            var away = foot - onPath;
            if (Vector3.Dot(away, onPath) > 0f) worst = MathF.Max(worst, away.Length() - BeltHalfWidth);
        }
        return worst;
    }

    /// <summary>Collects the first few faults of a run with their frames, so one failure shows the pattern.</summary>
    private sealed class Faults
    {
        private readonly StringBuilder text = new();
        private int count;

        public void Check(bool ok, int frame, string what)
        {
            if (ok) return;
            if (++count <= 8) text.AppendLine($"frame {frame}: {what}");
        }

        public void AssertNone() => Assert.True(count == 0, $"{count} faults:\n{text}");
    }
}
