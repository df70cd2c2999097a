using Tintvale.Engine;
using Tintvale.Tests.Board;

namespace Tintvale.Tests.Game;

public class SingletonRuleTests
{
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
            Assert.Same(first, live());

            var second = add(scene.CreateNode("Second " + name));
            runner.Step();
            Assert.True(second.IsDestroyed);
            Assert.Same(first, live());

            scene.Destroy(first.Node);
            runner.Step();
            Assert.Null(live());

            var third = add(scene.CreateNode("Third " + name));
            Assert.Same(third, live());
        }
        finally { scene.Clear(); }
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
            Assert.Same(board, BoardManager.Instance);
            Assert.False(rig.Board.IsDestroyed);
        }
        finally { other.Clear(); }
    }
}
