/*
 * Checks how scripted pointer and key actions become per-frame input state. Record queues a script
 * on a HeadlessRunner's input, steps the scene frame by frame and writes one line per frame, and
 * the tests compare that transcript with the expected one in full.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Input;

public class ScriptedInputTests
{
    /// <summary>One line per frame: touch phase (or -), mouse down/held/up, pointer x, keys.</summary>
    private static List<string> Record(Action<ScriptedInput> script, int frames)
    {
        var scene = new Scene();
        var run = new HeadlessRunner(scene);
        // The whole script runs before the first step, so its actions have to be queued and played
        // out over the frames that follow.
        script(run.Input);
        var lines = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            run.Step();
            var input = scene.Input;
            string touch = input.TouchCount > 0 ? input.GetTouch(0).Phase.ToString() : "-";
            string mouse = $"{(input.GetMouseButtonDown(0) ? "D" : ".")}{(input.GetMouseButton(0) ? "H" : ".")}{(input.GetMouseButtonUp(0) ? "U" : ".")}";
            string keys = input.GetKeyDown(Key.Space) ? " Space" : "";
            lines.Add($"{touch} {mouse} {input.PointerPosition.X}{keys}");
        }
        return lines;
    }

    [Fact]
    public void A_tap_is_a_press_in_one_frame_and_a_release_in_the_next()
    {
        Assert.Equal(new[] { "Began DH. 10", "Ended ..U 10", "- ... 10" }, Record(i => i.Tap(new Vector2(10, 20)), 3));
    }

    [Fact]
    public void A_held_press_stays_stationary_until_released_and_keys_last_one_frame()
    {
        // Press takes frame 1, Idle(2) frames 2 and 3, the key frame 4 and the release frame 5;
        // frame 6 shows that nothing lingers.
        var lines = Record(i =>
        {
            i.Press(new Vector2(5, 5));
            i.Idle(2);
            i.PressKey(Key.Space);
            i.Release();
        }, 6);
        Assert.Equal(new[] { "Began DH. 5", "Stationary .H. 5", "Stationary .H. 5", "Stationary .H. 5 Space", "Ended ..U 5", "- ... 5" }, lines);
    }
}
