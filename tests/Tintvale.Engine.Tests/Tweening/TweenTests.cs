/*
 * Exercises the tween system of a scene: moving, fading, shaking, counting, delays, sequences,
 * handles and easing curves. Most tests start tweens on a scene from Fixture, advance it with the
 * headless runner and then look at node state, callback order and the scene's log. Time is counted
 * in frames of 1/60 s, so a 0.5 s tween needs 30 frames, and tests step a few more before
 * expecting it to be over. Exceptions thrown in callbacks end up in the scene's log, which is why
 * several tests finish by checking that it is empty.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The smallest possible fade target. Alpha starts at 1, so a fade to 0.25 or 0 has a visible
    /// distance to cover.
    /// </summary>
    private sealed class Fader : Component, IFadeTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    private static (Scene scene, HeadlessRunner run, Node node) Fixture()
    {
        // The log stays off standard error but still collects entries, so tests can assert on
        // them.
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        return (scene, new HeadlessRunner(scene), scene.CreateNode("target"));
    }

    /// <summary>
    /// These names must match the cases in Start. A name without a case falls through to the
    /// sequence there and would be tested as one without any warning.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "move", "localMove", "scale", "rotate", "fade", "shake", "path", "arc", "count", "delay", "sequence" };

    /// <summary>Starts a 0.5 s tween of the kind and returns a check of its end state.</summary>
    private static (TweenHandle handle, Func<bool> atEnd) Start(string kind, Scene scene, Node node)
    {
        // The offset parent makes local and world space differ: a local target of (1, 0, 0) must
        // show up as world (101, 0, 0).
        var parent = scene.CreateNode("parent");
        parent.Position = new Vector3(100, 0, 0);
        switch (kind)
        {
            case "move": return (scene.Tweens.Move(node, new Vector3(1, 2, 3), 0.5f), () => Near(node.Position, new Vector3(1, 2, 3)));
            case "localMove":
                node.SetParent(parent);
                return (scene.Tweens.LocalMove(node, new Vector3(1, 0, 0), 0.5f), () => Near(node.Position, new Vector3(101, 0, 0)));
            case "scale": return (scene.Tweens.Scale(node, 2f, 0.5f), () => Near(node.LocalScale, new Vector3(2)));
            // DeltaAngle compares around the circle, so an equivalent angle a full turn away would
            // also count as reached.
            case "rotate": return (scene.Tweens.LocalRotate(node, new Vector3(0, 90, 0), 0.5f), () => MathF.Abs(MathUtil.DeltaAngle(node.LocalEulerAngles.Y, 90)) < 0.01f);
            case "fade":
                var f = node.AddComponent<Fader>();
                return (scene.Tweens.Fade(f, 0.25f, 0.5f), () => MathF.Abs(f.Alpha - 0.25f) < 1e-5f);
            // A shake ends where it began, so its end check is simply that the node is back at (5,
            // 5, 5), which is also true before it starts.
            case "shake":
                node.Position = new Vector3(5, 5, 5);
                return (scene.Tweens.ShakePosition(node, 0.5f, new Vector3(1, 1, 0)), () => Near(node.Position, new Vector3(5, 5, 5)));
            case "path": return (scene.Tweens.PathMove(node, new Vector3(1, 1, 0), new Vector3(2, 0, 0), 0.5f), () => Near(node.Position, new Vector3(2, 0, 0)));
            case "arc": return (scene.Tweens.Arc(node, new Vector3(4, 0, 0), 2f, 0.5f), () => Near(node.Position, new Vector3(4, 0, 0)));
            case "count":
                int value = 0;
                // The setter writes to a captured local, and the returned check reads that same
                // variable later.
                return (scene.Tweens.CountUp(0, 40, 0.5f, v => value = v), () => value == 40);
            case "delay":
                bool called = false;
                return (scene.Tweens.DelayedCall(0.5f, () => called = true), () => called);
            default:
                // 0.2 + 0.1 + 0.2 s adds up to the same 0.5 s as the other kinds, so the shared
                // tests can use the same frame counts.
                var seq = scene.Tweens.Sequence()
                    .Append(scene.Tweens.Move(node, new Vector3(1, 0, 0), 0.2f))
                    .AppendInterval(0.1f)
                    .Append(scene.Tweens.Scale(node, 3f, 0.2f));
                return (seq, () => Near(node.Position, new Vector3(1, 0, 0)) && Near(node.LocalScale, new Vector3(3)));
        }
    }

    /// <summary>
    /// Positions are sums of floats, so they are compared by distance and not for exact equality.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_reaches_its_end_and_completes_once_then_its_kill_callback(string kind)
    {
        var (scene, run, node) = Fixture();
        var (h, atEnd) = Start(kind, scene, node);
        // Both callbacks write to one list, so it proves their order as well as their number.
        var calls = new List<string>();
        h.OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // 15 frames are 0.25 s, half of the tween. The 20 that follow bring it to about 0.58 s,
        // past the 0.5 s end.
        run.Step(15);
        Assert.True(h.IsActive);
        Assert.Empty(calls);
        run.Step(20);
        Assert.True(atEnd());
        Assert.False(h.IsActive);
        Assert.Equal(new[] { "complete", "kill" }, calls);
        Assert.Empty(scene.Log.Entries);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Kill_without_complete_stops_where_it_is_and_never_completes(string kind)
    {
        var (scene, run, node) = Fixture();
        var (h, atEnd) = Start(kind, scene, node);
        var calls = new List<string>();
        h.OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // 10 frames are about 0.17 s, well before the end. The 60 frames after the kill would be
        // enough for a tween that was still running to finish and call complete.
        run.Step(10);
        h.Kill();
        Assert.False(h.IsActive);
        run.Step(60);
        Assert.Equal(new[] { "kill" }, calls);
        if (kind != "shake") Assert.False(atEnd()); // a shake is back home at rest anyway only by chance
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Kill_with_complete_jumps_to_the_end_and_completes_at_once(string kind)
    {
        var (scene, run, node) = Fixture();
        var (h, atEnd) = Start(kind, scene, node);
        var calls = new List<string>();
        h.OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // At 0.05 s the sequence is still in its first move. Completing it must therefore also
        // apply the scale step that has not begun.
        run.Step(3);
        h.Kill(complete: true);
        Assert.True(atEnd());
        Assert.Equal(new[] { "complete", "kill" }, calls);
        // Runs well past the natural end to show that neither callback comes a second time.
        run.Step(60);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_tween_killed_before_its_first_step_never_moves_or_completes()
    {
        var (scene, run, node) = Fixture();
        bool completed = false;
        var h = scene.Tweens.Move(node, Vector3.One, 0.1f).OnComplete(() => completed = true);
        // No frame has run yet, so the tween has not had a chance to touch the node, which must
        // stay at its starting point of zero.
        h.Kill();
        run.Step(20);
        Assert.Equal(Vector3.Zero, node.Position);
        Assert.False(completed);
    }

    [Fact]
    public void Stale_handles_ignore_calls_after_their_tween_object_is_reused()
    {
        var (scene, run, node) = Fixture();
        // This handle is kept after its tween is gone. Later calls through it must not reach the
        // tween that takes over the pooled object.
        var old = scene.Tweens.Move(node, Vector3.One, 0.1f);
        old.Kill();
        run.Step(); // recycled into the pool
        var fresh = scene.Tweens.Move(node, new Vector3(5, 0, 0), 0.1f).SetEase(Ease.Linear);
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);
        old.Kill(complete: true);
        // If any of these calls got through, fresh would be held back by 10 s and miss its target,
        // or the exception would land in the log checked below.
        old.SetEase(Ease.InBounce).SetDelay(10f).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.True(fresh.IsActive);
        run.Step(10);
        Assert.Equal(5f, node.Position.X, 4);
        Assert.Empty(scene.Log.Entries);
        // A default handle belongs to no tween, so it reads as inactive and can be killed without
        // effect.
        Assert.False(default(TweenHandle).IsActive);
        default(TweenHandle).Kill(); // harmless
    }

    [Theory]
    // time scale, unscaled, frames at 1/60: expected progress of a linear 1 s move
    [InlineData(1f, false, 30, 0.5f)]
    [InlineData(0f, false, 30, 0f)]
    [InlineData(0f, true, 30, 0.5f)]
    [InlineData(0.5f, false, 30, 0.25f)]
    [InlineData(0.5f, true, 30, 0.5f)]
    public void Unscaled_tweens_run_on_real_time_scaled_ones_on_game_time(float timeScale, bool unscaled, int frames, float expected)
    {
        var (scene, run, node) = Fixture();
        scene.Time.TimeScale = timeScale;
        // For example, 30 frames are 0.5 s of real time. At scale 0.5 the scaled tween has seen
        // 0.25 s of its 1 s and stands at 0.25, while the unscaled one stands at 0.5.
        scene.Tweens.Move(node, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).SetUnscaled(unscaled);
        run.Step(frames);
        Assert.Equal(expected, node.Position.X, 3);
    }

    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0f, false, false)]
    [InlineData(0f, true, true)]
    public void Delayed_calls_fire_once_after_their_delay(float timeScale, bool unscaled, bool fires)
    {
        var (scene, run, _) = Fixture();
        scene.Time.TimeScale = timeScale;
        int calls = 0;
        scene.Tweens.DelayedCall(0.25f, () => calls++).SetUnscaled(unscaled);
        run.Step(14); // 0.233 s
        Assert.Equal(0, calls);
        // Now about 1.23 s in, several times the delay, so a call that wrongly repeated would show
        // up as a count above 1.
        run.Step(60);
        Assert.Equal(fires ? 1 : 0, calls);
    }

    [Fact]
    public void A_delayed_tween_holds_still_and_starts_from_where_the_node_is_when_the_delay_ends()
    {
        var (scene, run, node) = Fixture();
        // The start point is read when the delay ends, not when the tween is made.
        scene.Tweens.Move(node, new Vector3(10, 0, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        run.Step(15);
        Assert.Equal(0f, node.Position.X);
        node.Position = new Vector3(6, 0, 0); // moved by something else during the delay
        // Frame 45 is 0.75 s: the delay is over and the move is half done. From 6 to 10 that is 8;
        // a start remembered from creation would give 5.
        run.Step(15 + 15);
        Assert.Equal(8f, node.Position.X, 1);
        run.Step(20);
        Assert.Equal(10f, node.Position.X, 4);
    }

    [Fact]
    public void Sequences_place_appends_intervals_callbacks_and_joins_in_time()
    {
        var (scene, run, node) = Fixture();
        var other = scene.CreateNode("other");
        var events = new List<(string what, float at)>();
        float Now() => scene.Time.Time;
        // Planned times: the first move runs from 0 to 0.5 s with the joined scale beside it until
        // 0.25 s, the interval lasts until 1.0 s, its callback comes there, and the second move
        // ends at 1.5 s. Join shares the start of the step appended before it and does not push
        // later steps back.
        var seq = scene.Tweens.Sequence()
            .AppendCallback(() => events.Add(("start", Now())))
            .Append(scene.Tweens.Move(node, new Vector3(1, 0, 0), 0.5f).OnComplete(() => events.Add(("move", Now()))))
            .Join(scene.Tweens.Scale(other, 2f, 0.25f).OnComplete(() => events.Add(("joined", Now()))))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add(("after interval", Now())))
            .Append(scene.Tweens.Move(node, new Vector3(1, 1, 0), 0.5f))
            .OnComplete(() => events.Add(("done", Now())));
        run.Step(120);
        Assert.False(seq.IsActive);
        Assert.Equal(new[] { "start", "joined", "move", "after interval", "done" }, events.Select(e => e.what));
        // The opening callback is expected at 1/60 s and not at 0, because nothing in a sequence
        // runs until the first frame is stepped.
        float[] expected = { 1 / 60f, 0.25f, 0.5f, 1.0f, 1.5f };
        // An event can only fire on a frame, so it may come up to one frame after its planned
        // time; the extra 0.001 s covers float rounding.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(events[i].at, expected[i] - 0.001f, expected[i] + 1 / 60f + 0.001f);
        Assert.Equal(new Vector3(1, 1, 0), node.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_kills_or_completes_its_children(bool complete)
    {
        var (scene, run, node) = Fixture();
        var log = new List<string>();
        var first = scene.Tweens.Move(node, new Vector3(1, 0, 0), 0.2f).OnComplete(() => log.Add("first")).OnKill(() => log.Add("first end"));
        var second = scene.Tweens.Move(node, new Vector3(1, 1, 0), 0.2f).OnComplete(() => log.Add("second")).OnKill(() => log.Add("second end"));
        // A sequence nested in another one. Its callback shows whether completing the outer
        // sequence also plays out the inner one.
        var inner = scene.Tweens.Sequence().AppendCallback(() => log.Add("inner callback"));
        var seq = scene.Tweens.Sequence().Append(first).Append(second).Append(inner).OnComplete(() => log.Add("sequence"));
        // At 0.05 s the first move is still running and the second has not started, so the kill
        // must deal with both kinds of child.
        run.Step(3);
        seq.Kill(complete);
        run.Step(60);
        Assert.False(first.IsActive || second.IsActive || inner.IsActive || seq.IsActive);
        if (complete)
        {
            // Children finish in sequence order, each one's complete before its own kill callback,
            // and the sequence's own completion comes last.
            Assert.Equal(new[] { "first", "first end", "second", "second end", "inner callback", "sequence" }, log);
            Assert.Equal(new Vector3(1, 1, 0), node.Position);
        }
        else
        {
            // Without completion, even the child that never started gets its kill callback, while
            // no completion and no inner callback runs.
            Assert.Equal(new[] { "first end", "second end" }, log);
            Assert.True(node.Position.X < 1f);
        }
    }

    [Fact]
    public void KillAll_on_a_target_kills_only_its_tweens()
    {
        var (scene, run, node) = Fixture();
        var other = scene.CreateNode("other");
        var fader = other.AddComponent<Fader>();
        bool completed = false;
        var a = scene.Tweens.Move(node, Vector3.One, 1f).OnComplete(() => completed = true);
        var b = scene.Tweens.Scale(node, 2f, 1f);
        var c = scene.Tweens.Move(other, Vector3.One, 1f);
        var d = scene.Tweens.Fade(fader, 0f, 1f);
        // A delayed call moves nothing by itself. SetTarget ties it to the node, which makes it
        // the third tween counted below.
        var e = scene.Tweens.DelayedCall(1f, () => { }).SetTarget(node);
        run.Step();
        Assert.True(scene.Tweens.IsTweening(node));
        Assert.Equal(3, scene.Tweens.KillAll(node));
        Assert.False(a.IsActive || b.IsActive || e.IsActive);
        Assert.True(c.IsActive && d.IsActive);
        Assert.False(scene.Tweens.IsTweening(node));
        // The fade is filed under the component and not under its node. Only that one is counted,
        // although another tween is moving the same node.
        Assert.Equal(1, scene.Tweens.KillAll(fader, complete: true));
        Assert.Equal(0f, fader.Alpha);
        // 1.5 s is past the 1 s duration, so a killed move that lived on would have completed by
        // now.
        run.Step(90);
        Assert.False(completed);
    }

    [Fact]
    public void Tweens_of_destroyed_targets_end_quietly()
    {
        var (scene, run, node) = Fixture();
        var faderNode = scene.CreateNode("fader");
        var fader = faderNode.AddComponent<Fader>();
        // This node is not animated. It only serves as the target of the delayed call and the link
        // of the sequence, so destroying it must end both.
        var linked = scene.CreateNode("linked");
        var log = new List<string>();
        scene.Tweens.Move(node, Vector3.One, 1f).OnComplete(() => log.Add("move complete")).OnKill(() => log.Add("move end"));
        scene.Tweens.Fade(fader, 0f, 1f).OnComplete(() => log.Add("fade complete"));
        scene.Tweens.DelayedCall(0.5f, () => log.Add("call")).SetTarget(linked);
        var seq = scene.Tweens.Sequence().Append(scene.Tweens.Move(node, Vector3.UnitX, 0.2f)).SetLink(linked);
        // About 0.08 s, before any of these tweens is due to end, so each one is cut off midway.
        run.Step(5);
        scene.Destroy(node);
        scene.Destroy(faderNode);
        scene.Destroy(linked);
        run.Step(90);
        // The move's kill callback still runs after its node is destroyed, but no completion does
        // and the delayed call never fires.
        Assert.Equal(new[] { "move end" }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, scene.Tweens.ActiveCount);
        Assert.Empty(scene.Log.Entries);
    }

    [Fact]
    public void Local_rotation_takes_the_shortest_way()
    {
        var (scene, run, node) = Fixture();
        // From 350° to 10° is 20° forward through 0, or 340° backward. On the short way the node
        // is never more than 10° from 0; on the long way it would pass 180°.
        node.LocalEulerAngles = new Vector3(0, 350, 0);
        scene.Tweens.LocalRotate(node, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        float maxAway = 0f;
        for (int i = 0; i < 70; i++)
        {
            run.Step();
            maxAway = MathF.Max(maxAway, MathF.Abs(MathUtil.DeltaAngle(0f, node.LocalEulerAngles.Y)));
        }
        Assert.True(maxAway <= 10.01f, $"swung {maxAway}° away from 0 instead of crossing it");
        Assert.Equal(10f, node.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Arc_rises_to_its_height_at_mid_time_and_path_passes_its_via_point()
    {
        var (scene, run, node) = Fixture();
        var pathNode = scene.CreateNode("path");
        scene.Tweens.Arc(node, new Vector3(4, 0, 0), 2f, 1f).SetEase(Ease.Linear);
        scene.Tweens.PathMove(pathNode, new Vector3(1, 3, 0), new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        // Tracked over both loops because the path may pass its via point before or after
        // mid-time.
        float nearestVia = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            run.Step();
            nearestVia = MathF.Min(nearestVia, Vector3.Distance(pathNode.Position, new Vector3(1, 3, 0)));
        }
        // After 30 frames the linear 1 s arc is at half time: x is halfway from 0 to 4, and y is
        // at the full height of 2.
        Assert.Equal(new Vector3(2, 2, 0).X, node.Position.X, 2);
        Assert.Equal(2f, node.Position.Y, 2);
        for (int i = 0; i < 40; i++)
        {
            run.Step();
            nearestVia = MathF.Min(nearestVia, Vector3.Distance(pathNode.Position, new Vector3(1, 3, 0)));
        }
        // Positions are only sampled once per frame, so the closest sample may miss the via point
        // slightly; 0.1 allows for that.
        Assert.True(nearestVia < 0.1f, $"path came only within {nearestVia} of its via point");
        Assert.Equal(new Vector3(4, 0, 0), pathNode.Position);
    }

    [Fact]
    public void Count_up_writes_whole_numbers_in_order_ending_on_the_target()
    {
        var (scene, run, _) = Fixture();
        var seen = new List<int>();
        // 15 steps over 30 frames is half a number per frame, so the first value written can be 10
        // or 11 depending on rounding.
        scene.Tweens.CountUp(10, 25, 0.5f, seen.Add).SetEase(Ease.Linear);
        run.Step(40);
        Assert.Equal(25, seen[^1]);
        // Pairs each value with the next one. Repeats are allowed; a step backward is not.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second));
        Assert.InRange(seen[0], 10, 11);
    }

    [Theory]
    // strength, vibrato, randomness, fade out
    [InlineData(1f, 0f, 0f, 10, 0f, true)]
    [InlineData(0f, 0.5f, 0f, 10, 90f, true)]
    [InlineData(1f, 1f, 1f, 20, 45f, false)]
    [InlineData(2f, 0f, 0f, 5, 0f, false)]
    public void Shake_stays_within_its_strength_on_each_axis_and_ends_at_rest(float sx, float sy, float sz, int vibrato, float randomness, bool fadeOut)
    {
        var (scene, run, node) = Fixture();
        // A home away from the origin catches a shake that returns to zero instead of to where it
        // started.
        var home = new Vector3(3, 4, 5);
        node.LocalPosition = home;
        var strength = new Vector3(sx, sy, sz);
        scene.Tweens.ShakePosition(node, 1f, strength, vibrato, randomness, fadeOut);
        var peak = Vector3.Zero;
        float earlyPeak = 0f, latePeak = 0f;
        // The shake lasts 60 frames; the remaining ten show that the node then rests exactly at
        // home.
        for (int i = 0; i < 70; i++)
        {
            run.Step();
            var off = Vector3.Abs(node.LocalPosition - home);
            peak = Vector3.Max(peak, off);
            // The early window covers the first third of a second. The late one stops just short
            // of the end, so the return to rest is not mistaken for fading.
            if (i < 20) earlyPeak = MathF.Max(earlyPeak, off.Length());
            else if (i > 40 && i < 58) latePeak = MathF.Max(latePeak, off.Length());
        }
        Assert.Equal(home, node.LocalPosition);
        Assert.True(peak.X <= sx + 1e-4f && peak.Y <= sy + 1e-4f && peak.Z <= sz + 1e-4f, $"peak {peak} beyond strength {strength}");
        float strongest = MathF.Max(sx, MathF.Max(sy, sz));
        // A lower bound is needed as well, since a shake that does nothing would pass the strength
        // limit above.
        Assert.True(earlyPeak >= 0.4f * strongest, $"barely shook: {earlyPeak}");
        if (fadeOut) Assert.True(latePeak < earlyPeak * 0.8f, $"did not fade: {earlyPeak} then {latePeak}");
    }

    [Fact]
    public void Shakes_without_randomness_swing_back_and_forth_on_one_line()
    {
        var (scene, run, node) = Fixture();
        scene.Tweens.ShakePosition(node, 1f, new Vector3(1, 1, 1), vibrato: 10, randomness: 0f, fadeOut: false);
        var offsets = new List<Vector3>();
        // Stops at 55 of 60 frames so that only the running shake is sampled. The node starts at
        // the origin, so its local position is the offset itself.
        for (int i = 0; i < 55; i++) { run.Step(); offsets.Add(node.LocalPosition); }
        var dir = Vector3.Normalize(offsets.MaxBy(o => o.LengthSquared()));
        // With dir of length 1, the length of the cross product is the distance of the offset from
        // the line. The signs of the dot products below then show that it swings to both sides.
        foreach (var o in offsets)
            Assert.True(Vector3.Cross(dir, o).Length() < 1e-3f, $"{o} is off the line {dir}");
        Assert.Contains(offsets, o => Vector3.Dot(o, dir) > 0.3f);
        Assert.Contains(offsets, o => Vector3.Dot(o, dir) < -0.3f);
    }

    /// <summary>
    /// Each row can be worked out by hand: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and InBounce is
    /// the mirror of OutBounce, 1 - 0.765625 = 0.234375. The ends must be exactly 0 and 1, without
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Easing_curves_have_their_usual_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [InlineData(Ease.InBack, true)]
    [InlineData(Ease.OutBack, false)]
    [InlineData(Ease.InElastic, true)]
    [InlineData(Ease.OutElastic, false)]
    public void Back_and_elastic_curves_overshoot(Ease ease, bool below)
    {
        // Samples 0.01 to 0.99. In curves must dip below 0 and Out curves must rise above 1
        // somewhere between their fixed ends.
        var values = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToArray();
        Assert.True(below ? values.Min() < 0f : values.Max() > 1f);
    }

    [Fact]
    public void Callbacks_that_throw_are_logged_and_the_tween_still_ends()
    {
        var (scene, run, node) = Fixture();
        bool killed = false;
        // The exception thrown on completion must not keep the kill callback from running or the
        // handle from going inactive.
        var h = scene.Tweens.Move(node, Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom")).OnKill(() => killed = true);
        scene.Tweens.CountUp(0, 3, 0.1f, _ => throw new InvalidOperationException("setter"));
        run.Step(10);
        Assert.False(h.IsActive);
        Assert.True(killed);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("setter"));
    }
}
