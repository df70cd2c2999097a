/*
 * Checks which component answers through the static instance properties. Sound, adverts and
 * purchases keep their first holder: a duplicate is destroyed, and the slot empties when the
 * holder goes. Controllers, boards and booster managers belong to a scene, and their slots follow
 * the scene the host loaded last. GameScene.Create places the shared services once per GameHost,
 * while GameLinks refuses a component whose collaborator is absent. The slots outlive a single
 * test, so scenes are cleared or disposed even when an assertion fails.
 */
using Tintvale.Engine;
using Tintvale.Tests.Board;
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Game;

public class SingletonRuleTests
{
    /// <summary>
    /// The slot is passed as a function so that it is read at each check; a plain value would be
    /// fixed when the row is built.
    /// </summary>
    public static TheoryData<string, Func<Node, Component>, Func<Component?>> QuietSingletons => new()
    {
        { "sound", n => n.AddComponent<SoundManager>(), () => SoundManager.Instance },
        { "adverts", n => n.AddComponent<AdsControl>(), () => AdsControl.Instance },
        { "purchases", n => n.AddComponent<IAPManager>(), () => IAPManager.instance },
    };

    [Theory]
    [MemberData(nameof(QuietSingletons))]
    public void A_duplicate_destroys_itself_and_only_the_holder_frees_the_slot(string name, Func<Node, Component> add, Func<Component?> live)
    {
        var scene = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        var runner = new HeadlessRunner(scene);
        try
        {
            var first = add(scene.CreateNode("First " + name));
            // No step has run yet: adding the component is enough to claim the slot.
            Assert.Same(first, live());

            var second = add(scene.CreateNode("Second " + name));
            // The step lets the duplicate's destruction take effect before it is checked; its
            // going must not empty the slot, which still belongs to the first.
            runner.Step();
            Assert.True(second.IsDestroyed);
            Assert.Same(first, live());

            scene.Destroy(first.Node);
            runner.Step();
            // The slot must read null once its holder is gone, and only then can a third component
            // claim it.
            Assert.Null(live());

            var third = add(scene.CreateNode("Third " + name));
            Assert.Same(third, live());
        }
        finally { scene.Clear(); }
        // Clearing the scene has to free the slot too, so the next row starts with an empty one.
        Assert.Null(live());
    }

    [Fact]
    public void A_board_left_in_another_scene_does_not_keep_a_new_scene_from_its_board()
    {
        using var rig = new BoardRig();
        var other = new Scene(new SceneServices { Log = new Log { ToStandardError = false } });
        try
        {
            var board = other.CreateNode("Board").AddComponent<BoardManager>();
            // The rig's board already exists, yet the newcomer takes the slot and the older one
            // stays alive: boards in different scenes do not count as duplicates.
            Assert.Same(board, BoardManager.Instance);
            Assert.False(rig.Board.IsDestroyed);
        }
        finally { other.Clear(); }
    }
}

public class SingletonScopeTests
{
    [Fact]
    public void Two_scenes_in_one_process_each_answer_with_their_own_controller()
    {
        using var a = new GameFixture();
        using var b = new GameFixture();
        Assert.NotSame(a.Game, b.Game);
        // The booster manager reads the level of its own scene's controller, not of the scene built last.
        PlayerLevel(a, 30);
        PlayerLevel(b, 1);
        // Scene b was built last and stands at level 1, so a lookup through the latest scene would
        // wrongly report Fever as locked for a.
        Assert.True(a.Boosters.IsBoosterUnlocked(BoosterType.Fever));
        Assert.False(b.Boosters.IsBoosterUnlocked(BoosterType.Fever));

        // The static surface answers with the scene the current host loaded last.
        Assert.Same(b.Game, GameManager.Instance);
        // Loading a again must move the controller, board and booster slots together, or the
        // static properties would mix two scenes.
        a.Context.Host.Load(a.Scene);
        Assert.Same(a.Game, GameManager.Instance);
        Assert.Same(a.Context.Board, BoardManager.Instance);
        Assert.Same(a.Boosters, BoosterManager.Instance);
    }

    [Fact]
    public void What_survives_scene_loads_is_placed_once_per_host_and_the_rest_once_per_scene()
    {
        // Both scenes get the same host, which is what makes them share the services compared
        // below.
        var host = new GameHost();
        var first = GameScene.Create(Quiet(), host);
        var second = GameScene.Create(Quiet(), host);
        try
        {
            Assert.Same(first.SoundManager, second.SoundManager);
            Assert.Same(first.Purchases, second.Purchases);
            Assert.Same(first.Ads, second.Ads);
            // The second scene must not hold a sound manager of its own, not even an unused one.
            Assert.Empty(second.Scene.FindAll<SoundManager>());
            Assert.Same(first.SoundManager, SoundManager.Instance);

            Assert.NotSame(first.GameManager, second.GameManager);
            Assert.Same(second.GameManager, GameManager.Instance);
            Assert.Same(host.Face, AppFaceMgr.Instance);
            // Another host brings another Face, so sharing is per host and not per process.
            Assert.NotSame(host.Face, new GameHost().Face);
        }
        finally
        {
            second.Scene.Clear();
            first.Scene.Clear();
        }
    }

    [Fact]
    public void A_component_whose_required_collaborator_is_missing_fails_the_linking_by_name()
    {
        var scene = new Scene(Quiet());
        var root = scene.CreateNode("Root");
        root.SetActive(false);
        root.AddComponent<BoosterPanel>();
        // Nothing here provides a BoosterManager, so linking must throw, and the message must name
        // both the panel and what it lacks.
        var e = Assert.Throws<InvalidOperationException>(() => new GameLinks().LinkAll(root));
        Assert.Contains("BoosterPanel", e.Message);
        Assert.Contains("BoosterManager", e.Message);
    }

    /// <summary>
    /// Sets the level directly instead of through SetCurrentLevelIndex, which also saves it.
    /// </summary>
    private static void PlayerLevel(GameFixture f, int level) => f.Game.currentLevelIndex = level;

    private static SceneServices Quiet() => new() { Log = new Log { ToStandardError = false } };
}
