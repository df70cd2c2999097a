/*
 * Checks when routines step, what they wait for and what ends them. Fixture supplies a scene, a
 * runner with frames of 0.1 s and a Host component whose routines write to its own list, from
 * which the tests read the number and order of steps. Starting a routine runs it to its first
 * yield at once; the runner's steps then carry it on.
 */
using System.Collections;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Holds the routines' own traces; warnings and errors from the engine go to the scene's
        /// log instead.
        /// </summary>
        public readonly List<string> Log = new();

        public IEnumerator Waits(float seconds)
        {
            Log.Add($"begin {Time.Time:F3}");
            yield return new WaitForSeconds(seconds);
            Log.Add($"end {Time.Time:F3}");
        }

        public IEnumerator Counts()
        {
            // The loop has no end of its own, so when the ticks stop, something outside the
            // routine has stopped it.
            for (int i = 0; ; i++)
            {
                Log.Add($"tick {i}");
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Log.Add("outer");
            // Yielding another enumerator nests it: this method goes on only after Inner has run
            // to its end.
            yield return Inner();
            Log.Add("outer again");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return null;
            Log.Add("inner done");
        }
    }

    private static (Scene scene, HeadlessRunner run, Host host) Fixture()
    {
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        var host = scene.CreateNode("host").AddComponent<Host>();
        return (scene, new HeadlessRunner(scene, 0.1f), host);
    }

    [Theory]
    // time scale, frames of 0.1 s until it ends (0: still waiting after 30 frames)
    [InlineData(1f, 5)]
    [InlineData(0.5f, 10)]
    [InlineData(0f, 0)]
    public void WaitForSeconds_counts_game_time(float timeScale, int framesToEnd)
    {
        var (scene, run, host) = Fixture();
        scene.Time.TimeScale = timeScale;
        var h = host.StartRoutine(host.Waits(0.5f));
        Assert.Single(host.Log); // runs to its first yield at once
        // StepUntil returns the number of frames taken, or -1 at the limit. At scale 0.5 a frame
        // adds 0.05 s of game time, so 0.5 s takes 10 frames; at scale 0 no time passes and the
        // wait never ends.
        int frames = run.StepUntil(() => !scene.Routines.IsRunning(h), 30);
        Assert.Equal(framesToEnd == 0 ? -1 : framesToEnd, frames);
    }

    [Fact]
    public void Stopping_a_routine_ends_it_before_its_next_step()
    {
        var (scene, run, host) = Fixture();
        var h = host.StartRoutine(host.Counts());
        // "tick 0" was written by the start itself, so two steps bring the list to "tick 2", and
        // the three steps after the stop add nothing.
        run.Step(2);
        host.StopRoutine(h);
        run.Step(3);
        Assert.Equal(new[] { "tick 0", "tick 1", "tick 2" }, host.Log);
        Assert.False(scene.Routines.IsRunning(h));
        host.StopRoutine(h); // stopping twice is harmless
        // A default handle, which belongs to no routine, is accepted as well.
        host.StopRoutine(default);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_routine_ends_with_its_owner(string how)
    {
        var (scene, run, host) = Fixture();
        var h = host.StartRoutine(host.Counts());
        run.Step();
        switch (how)
        {
            case "disable": host.Enabled = false; break;
            case "deactivate": host.Node.SetActive(false); break;
            default: scene.Destroy(host.Node); break;
        }
        run.Step(3);
        Assert.False(scene.Routines.IsRunning(h));
        // The start and the first step write two ticks. Destroy is deferred, so the next step
        // still writes a third, while disabling or deactivating stops the routine before that
        // step.
        Assert.Equal(how == "destroy" ? 3 : 2, host.Log.Count); // a destroyed owner still runs out its frame
        if (how == "destroy") return;

        // Enabling again does not resume it, and a disabled owner cannot start one.
        host.Enabled = false;
        // The refusal shows as an invalid handle and a warning that names the node, not as an
        // exception.
        Assert.False(host.StartRoutine(host.Counts()).IsValid);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'host'"));
        host.Enabled = true;
        host.Node.SetActive(true);
        run.Step(2);
        // Still the two ticks from before: neither the old routine nor the refused one has run.
        Assert.Equal(2, host.Log.Count);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_first_and_WaitUntil_polls_each_frame()
    {
        var (scene, run, host) = Fixture();
        host.StartRoutine(host.Outer());
        // The start runs Outer into Inner's first yield, and two steps are enough to finish Inner
        // and then the rest of Outer.
        run.Step(2);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer again" }, host.Log);

        bool open = false;
        int resumed = 0;
        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            resumed = scene.Time.FrameCount;
        }
        // Started on the scene directly, without a component as its owner.
        var h = scene.Routines.Start(Gate());
        run.Step(3);
        Assert.True(scene.Routines.IsRunning(h));
        open = true;
        run.Step();
        // The frame recorded inside the routine equals the current one, so the wait ended in the
        // first step after the condition became true.
        Assert.Equal(scene.Time.FrameCount, resumed);
        Assert.False(scene.Routines.IsRunning(h));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_dropped()
    {
        var (scene, run, _) = Fixture();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        // The throw comes after the first yield, so it happens inside a step and not in Start; the
        // step must log it and carry on.
        var h = scene.Routines.Start(Bad());
        run.Step(2);
        Assert.False(scene.Routines.IsRunning(h));
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine broke"));
    }
}
