/*
 * Checks how a scene's clock turns frame deltas into scaled and unscaled time. Scene.Step is fed
 * raw deltas, including negative, NaN and overlong ones, which it limits. HeadlessRunner drives
 * the same clock with a fixed step and can run until a condition holds.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Time;

public class GameClockTests
{
    [Theory]
    // time scale, frames of 0.1 s: expected game time (unscaled time is always frames × 0.1)
    [InlineData(1f, 10, 1f)]
    [InlineData(0f, 10, 0f)]
    [InlineData(2f, 10, 2f)]
    [InlineData(-1f, 10, 0f)]          // a negative scale is read as 0
    [InlineData(float.NaN, 10, 0f)]
    public void Scaled_time_follows_the_time_scale_and_unscaled_time_always_runs(float scale, int frames, float expected)
    {
        var scene = new Scene();
        scene.Time.TimeScale = scale;
        for (int i = 0; i < frames; i++) scene.Step(0.1f);
        Assert.Equal(expected, scene.Time.Time, 4);
        Assert.Equal(frames * 0.1f, scene.Time.UnscaledTime, 4);
        Assert.Equal(0.1f, scene.Time.UnscaledDeltaTime, 5);
        // The last frame's delta already includes the scale: at scale 2 it is 2 / 10 = 0.2 for a
        // 0.1 s frame.
        Assert.Equal(expected / frames, scene.Time.DeltaTime, 4);
        Assert.Equal(frames, scene.Time.FrameCount);
    }

    [Theory]
    [InlineData(5f, 1f / 3f)]          // a hitch is clamped
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Odd_frame_deltas_are_tamed(float delta, float expected)
    {
        var scene = new Scene();
        scene.Step(delta);
        Assert.Equal(expected, scene.Time.UnscaledDeltaTime, 5);
    }
}

public class HeadlessRunnerTests
{
    [Theory]
    [InlineData(1f / 60f, 60, 1f)]
    [InlineData(0.5f, 4, 2f)]     // longer than the hitch clamp: still taken whole
    public void The_runner_steps_whole_fixed_deltas(float step, int frames, float expectedTime)
    {
        var scene = new Scene();
        // Four steps of 0.5 s must give 2 s; clamped to 1/3 s each they would give only 1.33 s.
        var run = new HeadlessRunner(scene, step);
        run.Step(frames);
        Assert.Equal(expectedTime, scene.Time.Time, 3);
        Assert.Equal(frames, scene.Time.FrameCount);
    }

    [Fact]
    public void StepUntil_reports_the_frames_taken_or_minus_one()
    {
        var scene = new Scene();
        var run = new HeadlessRunner(scene);
        // The condition is tested before the first step, so one that already holds costs 0 frames
        // and the next count still starts from frame 0.
        Assert.Equal(0, run.StepUntil(() => true));
        Assert.Equal(30, run.StepUntil(() => scene.Time.FrameCount >= 30));
        Assert.Equal(-1, run.StepUntil(() => false, maxFrames: 5));
    }
}
