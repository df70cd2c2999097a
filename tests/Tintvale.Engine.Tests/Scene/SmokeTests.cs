/*
 * Runs three short checks from end to end: lifecycle order with deferred destroy, a single move
 * tween, and a sequence of tweens. Each test builds its own scene and drives it only through Step,
 * so tweens advance by the step time and not by the clock.
 */
using System.Numerics;
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Scene_;

public class SmokeTests
{
    private sealed class Probe : Component, IUpdatable, ILateUpdatable
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        void IUpdatable.Update() => Calls.Add("Update");
        void ILateUpdatable.LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_frame_order_and_destroy_is_deferred()
    {
        var scene = new Scene();
        var node = scene.CreateNode("a");
        var p = node.AddComponent<Probe>();
        scene.Step(1 / 60f);
        scene.Destroy(node);
        // The request alone changes nothing yet; the node lives through one more step, hence the
        // second Update and LateUpdate in the list.
        Assert.False(node.IsDestroyed);
        scene.Step(1 / 60f);
        Assert.True(node.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, p.Calls);
    }

    [Fact]
    public void Move_tween_reaches_target_and_completes_once()
    {
        var scene = new Scene();
        var node = scene.CreateNode("a");
        int completes = 0;
        var h = scene.Tweens.Move(node, new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => completes++);
        // Forty steps make about 0.67 seconds, well past the 0.5 second tween, so a second
        // completion would show in the spare frames.
        for (int i = 0; i < 40; i++) scene.Step(1 / 60f);
        Assert.Equal(10f, node.Position.X, 3);
        Assert.Equal(1, completes);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Sequence_runs_children_in_order()
    {
        var scene = new Scene();
        var node = scene.CreateNode("a");
        var log = new List<string>();
        var seq = scene.Tweens.Sequence();
        seq.Append(scene.Tweens.Move(node, new Vector3(1, 0, 0), 0.1f).OnComplete(() => log.Add("m1")));
        seq.AppendCallback(() => log.Add("cb"));
        seq.Append(scene.Tweens.Move(node, new Vector3(1, 2, 0), 0.1f).OnComplete(() => log.Add("m2")));
        seq.OnComplete(() => log.Add("done"));
        // Thirty steps make 0.5 seconds, enough for two moves of 0.1 seconds each. The sequence
        // reports its own completion after that of its last child.
        for (int i = 0; i < 30; i++) scene.Step(1 / 60f);
        Assert.Equal(new[] { "m1", "cb", "m2", "done" }, log);
        Assert.Equal(new Vector3(1, 2, 0), node.Position);
    }
}
