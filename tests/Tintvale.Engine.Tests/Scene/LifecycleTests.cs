/*
 * Checks the order in which a scene calls the lifecycle methods of its components, and the moment
 * at which created, deactivated and destroyed objects change state. Most tests build a quiet
 * scene, attach probes that write "id.Method" into one shared list, advance with Step and compare
 * the list with an exact sequence. As the probes of a test share one list, the comparison covers
 * the order between nodes as well as within one. Several tests clear the list between steps, so
 * that the next assertion covers only what came after. Later tests cover child order, destroying
 * single components, error logging and lookups by type, name and path.
 */
using Tintvale.Engine;

namespace Tintvale.Engine.Tests.Scene_;

public class LifecycleTests
{
    /// <summary>
    /// Expected journals depend on the number of steps taken, not on this length.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Writes "name.Method" into a shared journal for every lifecycle call.</summary>
    private class Probe : Component, IUpdatable, ILateUpdatable
    {
        /// <summary>
        /// Has to be set before the probe is added to an active node, because Awake runs inside
        /// AddComponent and already writes here.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        /// <summary>
        /// Runs within Update, after the journal entry, so a test can create, destroy or throw in
        /// the middle of a frame and still see that Update was reached.
        /// </summary>
        public Action<Probe>? OnUpdate;
        protected override void Awake() => Journal.Add(Id + ".Awake");
        protected override void OnEnable() => Journal.Add(Id + ".OnEnable");
        protected override void Start() => Journal.Add(Id + ".Start");
        void IUpdatable.Update() { Journal.Add(Id + ".Update"); OnUpdate?.Invoke(this); }
        void ILateUpdatable.LateUpdate() => Journal.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Journal.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// Has no behaviour and writes no journal entries, so it can serve as a target for lookups by
    /// type without changing an expected sequence.
    /// </summary>
    private sealed class Marker : Component { }

    /// <summary>
    /// Keeps the log off standard error, so errors provoked on purpose do not clutter the test
    /// output; they can still be read from scene.Log.
    /// </summary>
    private static Scene NewScene() => new(new SceneServices { Log = new Log { ToStandardError = false } });

    /// <summary>
    /// Fills in every field before the node receives the probe, since Awake and OnEnable may run
    /// before AddComponent returns. Passing enabled as false lets a test separate waking from
    /// enabling.
    /// </summary>
    private static Probe AddProbe(Node node, List<string> journal, string id, bool enabled = true) =>
        node.AddComponent(new Probe { Journal = journal, Id = id, Enabled = enabled });

    [Fact]
    public void An_active_component_awakes_and_enables_at_once_then_starts_before_its_first_update()
    {
        var scene = NewScene();
        var j = new List<string>();
        var node = scene.CreateNode("a");
        AddProbe(node, j, "a");
        // No step has run yet, so both entries must have come from within AddComponent.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);
        scene.Step(Dt);
        scene.Step(Dt);
        // Two steps give two Update and LateUpdate pairs but a single Start, which comes before
        // the first Update.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, j);
    }

    /// <summary>Implements only the late phase: it must get no Update, and the Update-only one no LateUpdate.</summary>
    private sealed class LateOnly : Component, ILateUpdatable
    {
        public List<string> Journal = null!;
        void ILateUpdatable.LateUpdate() => Journal.Add("late.LateUpdate");
    }

    private sealed class UpdateOnly : Component, IUpdatable
    {
        public List<string> Journal = null!;
        void IUpdatable.Update() => Journal.Add("update.Update");
    }

    [Fact]
    public void Only_the_phases_a_component_implements_run_and_its_stage_only_moves_forward()
    {
        var scene = NewScene();
        var j = new List<string>();
        var root = scene.CreateNode("root");
        // Switched off before anything is added, so the components stay at Created and each later
        // stage can be observed on its own.
        root.SetActive(false);
        var late = root.AddComponent(new LateOnly { Journal = j });
        root.AddComponent(new UpdateOnly { Journal = j });
        var marker = root.AddComponent<Marker>();
        Assert.Equal(LifeStage.Created, late.Stage);

        root.SetActive(true);
        Assert.Equal(LifeStage.Awoken, late.Stage);
        scene.Step(Dt);
        // LateOnly was added first, yet its entry comes second: the phase decides the order before
        // the order of adding does.
        Assert.Equal(new[] { "update.Update", "late.LateUpdate" }, j);
        Assert.Equal(LifeStage.Started, late.Stage);
        // The marker implements no phase at all and still reaches Started with the first step.
        Assert.Equal(LifeStage.Started, marker.Stage);

        scene.Destroy(late);
        Assert.Equal(LifeStage.Started, late.Stage); // still answers until the end of the frame
        scene.Step(Dt);
        Assert.Equal(LifeStage.Destroyed, late.Stage);
        // Switching a node off and on enables its living components again; a destroyed one must
        // not be brought back by it.
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(LifeStage.Destroyed, late.Stage);
    }

    [Fact]
    public void Objects_created_inactive_wake_only_when_activated_parents_first()
    {
        var scene = NewScene();
        var j = new List<string>();
        var root = scene.CreateNode("root");
        root.SetActive(false);
        var child = scene.CreateNode("child", root);
        AddProbe(root, j, "root");
        AddProbe(child, j, "child");
        scene.Step(Dt);
        Assert.Empty(j);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch, which nobody touched, while ActiveInHierarchy also
        // depends on the parent, which is off.
        Assert.True(child.ActiveSelf);

        root.SetActive(true);
        // Waking goes node by node: the root gets both Awake and OnEnable before the child gets
        // its Awake. In a step, by contrast, each phase covers both nodes before the next phase
        // begins.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, j);
        j.Clear();
        scene.Step(Dt);
        Assert.Equal(new[] { "root.Start", "child.Start", "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate" }, j);

        j.Clear();
        root.SetActive(false);
        // Off and on again between two steps produces the four disable and enable calls at once.
        // Awake and Start belong to the first activation only, so neither appears a second time.
        root.SetActive(true);
        scene.Step(Dt);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "root.OnEnable", "child.OnEnable", "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate" }, j);
    }

    /// <summary>
    /// Switches its node off from inside OnEnable. The base call comes first, so the OnEnable entry
    /// is written before the OnDisable that SetActive triggers.
    /// </summary>
    private sealed class SelfDeactivating : Probe
    {
        protected override void OnEnable()
        {
            base.OnEnable();
            Node.SetActive(false);
        }
    }

    [Fact]
    public void A_node_switched_off_by_its_own_OnEnable_wakes_nothing_more()
    {
        var scene = NewScene();
        var j = new List<string>();
        var node = scene.CreateNode("a");
        // The node stays off until both components and the child are in place; otherwise the first
        // one would wake while being added, with nothing after it to hold back.
        node.SetActive(false);
        node.AddComponent(new SelfDeactivating { Journal = j, Id = "first" });
        AddProbe(node, j, "second");
        AddProbe(scene.CreateNode("child", node), j, "child");
        // Activation reaches "first", whose OnEnable switches the node off again while the
        // activation is still under way. It has to notice this and leave "second" and the child
        // without even an Awake.
        node.SetActive(true);
        // A step is added to show that nothing was left waiting: "first" was awake and enabled for
        // a moment but gets no Start.
        scene.Step(Dt);
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "first.OnDisable" }, j);
        Assert.False(node.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_disabled_at_creation_awakes_but_waits_for_enabling()
    {
        var scene = NewScene();
        var j = new List<string>();
        var node = scene.CreateNode("a");
        // Awake needs only an active node; OnEnable and Start also need the component to be
        // enabled.
        var p = AddProbe(node, j, "a", enabled: false);
        scene.Step(Dt);
        Assert.Equal(new[] { "a.Awake" }, j);
        Assert.False(p.IsActiveAndEnabled);

        p.Enabled = true;
        scene.Step(Dt);
        p.Enabled = false;
        scene.Step(Dt);
        p.Enabled = true;
        scene.Step(Dt);
        // Three steps follow the first enabling. The first gives Start, Update and LateUpdate, the
        // second nothing because the probe is disabled, and the third only Update and LateUpdate,
        // since Start is not repeated.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, j);
    }

    [Fact]
    public void A_component_added_during_update_wakes_at_once_and_starts_next_frame()
    {
        var scene = NewScene();
        var j = new List<string>();
        var spawner = AddProbe(scene.CreateNode("spawner"), j, "s");
        // FrameCount reads 2 during the second step, so exactly one probe is spawned, in the
        // middle of that frame's update phase.
        spawner.OnUpdate = s => { if (s.Time.FrameCount == 2) AddProbe(scene.CreateNode("late"), j, "late"); };
        scene.Step(Dt);
        j.Clear();
        scene.Step(Dt);
        // The new probe wakes inside the spawner's Update, but has not started and so gets no
        // LateUpdate in this frame.
        Assert.Equal(new[] { "s.Update", "late.Awake", "late.OnEnable", "s.LateUpdate" }, j);
        j.Clear();
        scene.Step(Dt);
        // Start runs ahead of the whole update phase, so "late.Start" comes even before the Update
        // of the older spawner.
        Assert.Equal(new[] { "late.Start", "s.Update", "late.Update", "s.LateUpdate", "late.LateUpdate" }, j);
    }

    [Fact]
    public void A_node_destroyed_during_update_answers_until_the_end_of_the_frame_then_is_gone()
    {
        var scene = NewScene();
        var j = new List<string>();
        var victimNode = scene.CreateNode("victim");
        var victim = AddProbe(victimNode, j, "v");
        var marker = victimNode.AddComponent<Marker>();
        // Stays null until the callback has done its check, and Assert.True fails on null too, so
        // a callback that never ran cannot pass unnoticed.
        bool? answeredInFrame = null;
        var killer = AddProbe(scene.CreateNode("killer"), j, "k");
        killer.OnUpdate = k =>
        {
            if (k.Time.FrameCount != 2) return;
            // The victim was created before the killer, so its Update has already run in this
            // frame. It still gets its LateUpdate after the request, and only then OnDisable and
            // OnDestroy.
            scene.Destroy(victimNode);
            answeredInFrame = !victimNode.IsDestroyed && victimNode.IsDestroyRequested && victimNode.GetComponent<Marker>() == marker
                && scene.FindFirst<Marker>() == marker && scene.FindNode("victim") == victimNode;
        };
        scene.Step(Dt);
        j.Clear();
        scene.Step(Dt);
        Assert.True(answeredInFrame);
        Assert.Equal(new[] { "v.Update", "k.Update", "v.LateUpdate", "k.LateUpdate", "v.OnDisable", "v.OnDestroy" }, j);
        Assert.True(victimNode.IsDestroyed);
        Assert.True(victim.IsDestroyed && marker.IsDestroyed);
        // Inactive objects are included, so a null here means the marker is gone and not merely
        // skipped.
        Assert.Null(scene.FindFirst<Marker>(includeInactive: true));
        Assert.Null(scene.FindNode("victim"));
        Assert.DoesNotContain(victimNode, scene.Roots);

        j.Clear();
        scene.Step(Dt);
        Assert.Equal(new[] { "k.Update", "k.LateUpdate" }, j);
    }

    [Fact]
    public void Destroying_a_parent_disables_the_whole_tree_then_destroys_children_first()
    {
        var scene = NewScene();
        var j = new List<string>();
        var parent = scene.CreateNode("parent");
        var child = scene.CreateNode("child", parent);
        var grandchild = scene.CreateNode("grandchild", child);
        var sleeping = scene.CreateNode("sleeping", parent);
        // Switched off before its probe is added, so that probe never awakes. It must then write
        // nothing at all, not even OnDestroy, although its node is destroyed with the rest.
        sleeping.SetActive(false);
        AddProbe(parent, j, "p");
        AddProbe(child, j, "c");
        AddProbe(grandchild, j, "g");
        AddProbe(sleeping, j, "never awoken");
        scene.Step(Dt);
        j.Clear();

        scene.Destroy(parent);
        Assert.Empty(j); // deferred
        scene.Step(Dt);
        // The tree still gets one full frame after the request. Disabling then runs downwards (p,
        // c, g) and destroying upwards (g, c, p), so the whole tree is already disabled when the
        // first OnDestroy runs.
        Assert.Equal(new[]
        {
            "p.Update", "c.Update", "g.Update", "p.LateUpdate", "c.LateUpdate", "g.LateUpdate",
            "p.OnDisable", "c.OnDisable", "g.OnDisable", "g.OnDestroy", "c.OnDestroy", "p.OnDestroy",
        }, j);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed && sleeping.IsDestroyed);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void Destroy_outside_a_frame_waits_for_the_end_of_the_next_one_and_immediate_destroy_does_not()
    {
        var scene = NewScene();
        var j = new List<string>();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        AddProbe(a, j, "a");
        AddProbe(b, j, "b");
        scene.Destroy(a);
        scene.Destroy(a); // twice is once
        // Both nodes are dealt with before any step, so the difference in IsDestroyed below comes
        // from the kind of destroy alone.
        scene.DestroyImmediate(b);
        Assert.False(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        scene.Step(Dt);
        Assert.True(a.IsDestroyed);
        Assert.Equal(1, j.Count(x => x == "a.OnDestroy"));
        // The filter drops the two wake-up entries of b. What remains must hold no Start or
        // Update, because b was gone before the first frame.
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, j.Where(x => x.StartsWith("b.", StringComparison.Ordinal) && x != "b.Awake" && x != "b.OnEnable"));
    }

    [Fact]
    public void Children_destroyed_in_a_frame_leave_their_parent_in_order_and_the_rest_keep_theirs()
    {
        var scene = new Scene();
        var board = scene.CreateNode("board");
        // Names carry the creation index (c0 to c49), so the expected order can be worked out from
        // the indexes that were destroyed.
        var cubes = Enumerable.Range(0, 50).Select(i => scene.CreateNode($"c{i}", board)).ToList();
        // Several in one frame, then more in a later one, and one destroyed at once in between.
        foreach (int i in new[] { 3, 0, 49, 17 }) scene.Destroy(cubes[i]);
        scene.Step(0.016f);
        scene.DestroyImmediate(cubes[25]);
        foreach (int i in new[] { 18, 1 }) scene.Destroy(cubes[i]);
        scene.Step(0.016f);

        // The order of the requests was mixed on purpose, as a set shows: only which children went
        // matters, not when. Seven of fifty go, so 43 remain.
        var gone = new HashSet<int> { 3, 0, 49, 17, 25, 18, 1 };
        var expected = Enumerable.Range(0, 50).Where(i => !gone.Contains(i)).Select(i => $"c{i}").ToList();
        Assert.Equal(expected, board.Children.Select(n => n.Name).ToList());
        Assert.Equal(expected.Count, board.ChildCount);
        // Six of the destroyed indexes lie below 30 (0, 1, 3, 17, 18 and 25), so c30 has to report
        // sibling index 24.
        Assert.Equal(expected.IndexOf("c30"), cubes[30].GetSiblingIndex());
        Assert.All(gone, i => Assert.True(cubes[i].IsDestroyed));

        // The list stays usable: a new child goes last, a moved one leaves, sibling order can be changed.
        var late = scene.CreateNode("late", board);
        cubes[2].SetParent(null);
        // "late" was last until now. Moving c4 behind it leaves "late" second to last, which the
        // next two assertions check.
        cubes[4].SetAsLastSibling();
        Assert.Equal("c4", board.GetChild(board.ChildCount - 1).Name);
        Assert.Equal("late", board.GetChild(board.ChildCount - 2).Name);
        Assert.DoesNotContain(board.Children, n => n.Name == "c2");
        Assert.Same(late, board.FindChild("late"));
    }

    [Fact]
    public void Destroying_one_component_leaves_its_node_and_siblings()
    {
        var scene = NewScene();
        var j = new List<string>();
        var node = scene.CreateNode("a");
        var p = AddProbe(node, j, "p");
        // A second component on the same node, there to show that destroying the probe leaves it
        // alone.
        node.AddComponent<Marker>();
        scene.Step(Dt);
        scene.Destroy(p);
        Assert.Same(p, node.GetComponent<Probe>()); // still answers in its frame
        scene.Step(Dt);
        Assert.Null(node.GetComponent<Probe>());
        Assert.NotNull(node.GetComponent<Marker>());
        Assert.False(node.IsDestroyed);
        Assert.Contains("p.OnDestroy", j);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_frame_goes_on()
    {
        var scene = NewScene();
        var j = new List<string>();
        var bad = AddProbe(scene.CreateNode("bad"), j, "bad");
        // "bad" is created first, so its exception comes before "good" has its turn in the same
        // update phase.
        bad.OnUpdate = _ => throw new InvalidOperationException("broken");
        AddProbe(scene.CreateNode("good"), j, "good");
        scene.Step(Dt);
        Assert.Contains("good.Update", j);
        Assert.Contains("good.LateUpdate", j);
        // The log entry has to carry both the exception's message and the quoted name of the node,
        // so that the failing object can be found.
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken") && e.Message.Contains("'bad'"));
    }

    [Theory]
    // include inactive: which markers are found under the root (a depth-first order)
    [InlineData(false, new[] { "root", "a", "a1" })]
    [InlineData(true, new[] { "root", "a", "a1", "b", "b1" })]
    public void Lookups_in_children_and_across_the_scene_skip_inactive_objects_unless_asked(bool includeInactive, string[] expected)
    {
        var scene = NewScene();
        var root = scene.CreateNode("root");
        var a = scene.CreateNode("a", root);
        var a1 = scene.CreateNode("a1", a);
        var b = scene.CreateNode("b", root);
        var b1 = scene.CreateNode("b1", b);
        foreach (var n in new[] { root, a, a1, b, b1 }) n.AddComponent<Marker>();
        // Makes b1 inactive as well, through its parent, which is why the row without inactive
        // objects lacks both names.
        b.SetActive(false);
        var disabled = scene.CreateNode("disabled component");
        disabled.AddComponent(new Marker { Enabled = false });

        var inChildren = new List<Marker>();
        root.GetComponentsInChildren(inChildren, includeInactive);
        Assert.Equal(expected, inChildren.Select(m => m.Node.Name));

        // Disabled components are found: only inactive objects are skipped.
        var all = scene.FindAll<Marker>(includeInactive);
        // This node is a second root created after the first, so its marker follows the whole tree
        // of "root".
        Assert.Equal(expected.Append("disabled component"), all.Select(m => m.Node.Name));
        Assert.Same(root.GetComponent<Marker>(), scene.FindFirst<Marker>(includeInactive));

        // The search starts at b itself, which is inactive: without the flag even its own marker
        // is skipped and the result is null.
        Assert.Same(includeInactive ? b.GetComponent<Marker>() : null, b.GetComponentInChildren<Marker>(includeInactive));
        Assert.Same(a.GetComponent<Marker>(), a.GetComponentInChildren<Marker>(includeInactive)); // its own first
        var bare = scene.CreateNode("bare", b1);
        // The upward lookup gets no flag and finds the marker on b1 in both rows, although b1 is
        // inactive.
        Assert.Same(b1.GetComponent<Marker>(), bare.GetComponentInParent<Marker>());
        Assert.Null(bare.GetComponent<Marker>());
    }

    [Fact]
    public void Children_are_found_by_name_and_path()
    {
        var scene = NewScene();
        var root = scene.CreateNode("root");
        var panel = scene.CreateNode("Panel", root);
        var button = scene.CreateNode("Button", panel);
        Assert.Same(panel, root.FindChild("Panel"));
        // A slash separates levels, and each part is looked up among the direct children of the
        // node found before it.
        Assert.Same(button, root.FindChild("Panel/Button"));
        Assert.Null(root.FindChild("Button")); // direct children only
        Assert.Same(button, root.FindDescendant("Button"));
        // A path that breaks off at its last part gives null, not the deepest node that did match.
        Assert.Null(root.FindChild("Panel/Nope"));
        Assert.Same(button, scene.FindNode("Button"));
    }
}
