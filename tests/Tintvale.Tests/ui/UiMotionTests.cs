using Tintvale.Engine;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.UI;

/// <summary>
/// The home screen's idle motion (floating cubes, the breathing Play button) moves on the screen's pixel grid:
/// the desktop repaints what changed in the UI's draw list, so a move of a fraction of a pixel must not change it.
/// </summary>
public class UiMotionTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(724, 1288)]
    public void Idle_motion_on_the_home_screen_steps_in_whole_pixels(int width, int height)
    {
        using var game = new GameFixture();
        game.Scene.Screen.SetSize(width, height);
        var events = EventSystem.Of(game.Scene);
        game.Step(5);
        var play = game.Ui().HomePanel!.playButton!;
        float k = play.GetComponentInParent<Canvas>()!.ScaleFactor;

        var rest = new Dictionary<Graphic, Rect>();
        var last = new Dictionary<Graphic, Rect>();
        var changes = new Dictionary<Graphic, int>();
        const int frames = 192;   // one whole float of the cubes (3.2 s), two breaths of the button
        for (int f = 0; f < frames; f++)
        {
            game.Step();
            var seen = new HashSet<Graphic>();
            foreach (var cmd in events.BuildDrawList().AsSpan())
            {
                // The first rounded rectangle of each is its body (the cubes' shadows come first, the button's too).
                if (cmd.Kind != UiDrawKind.RoundedRect || cmd.Source is not Image image || !seen.Add(image)) continue;
                bool cube = image.Node.Name == "Cube";
                if (!cube && image != play.GetComponent<Image>()) continue;
                if (rest.TryAdd(image, cmd.Rect)) { last[image] = cmd.Rect; continue; }
                if (cube)
                {
                    float dy = cmd.Rect.Y - rest[image].Y;
                    Assert.True(MathF.Abs(dy - MathF.Round(dy)) < 1e-3f, $"a cube moved {dy} px, off the pixel grid");
                }
                if (!cmd.Rect.Equals(last[image])) changes[image] = changes.GetValueOrDefault(image) + 1;
                last[image] = cmd.Rect;
            }
        }

        Assert.Equal(6, rest.Count);
        foreach (var (image, n) in changes)
        {
            // A float of 14 units up and down crosses 4 × 14 × k pixel rows; the button grows 3.5 % twice,
            // two pixels at a time. Moved a fraction of a pixel each frame, each changed in every frame.
            float bound = image.Node.Name == "Cube"
                ? 4f * 14f * k + 4f
                : 4f * (0.035f * MathF.Max(rest[image].Width, rest[image].Height) / 2f) + 4f;
            Assert.True(n <= bound, $"{image.Node.Name} changed in {n} of {frames} frames (at most {bound:0} expected)");
        }
    }
}
