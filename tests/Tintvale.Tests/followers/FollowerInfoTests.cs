/*
 * Starts a real level and checks that its followers share one info object, so changing a setting
 * for one follower means giving it a copy.
 */
using Tintvale.Tests.Support;

namespace Tintvale.Tests.Followers;

public class FollowerInfoTests
{
    [Fact]
    public void Every_follower_of_a_level_shares_one_read_only_info_and_a_copy_changes_only_its_own()
    {
        using var game = new GameFixture();
        game.Game.StartGameplayAtLevel(1);
        game.Step();
        var followers = game.Context.FollowerQueue!.Followers.Where(f => f != null).Select(f => f!).ToList();
        Assert.True(followers.Count >= 2);
        Assert.All(followers, f => Assert.Same(followers[0].info, f.info));
        Assert.Equal(GameScene.FollowerTransferSpeed, followers[0].info.transferMoveSpeed);

        // The with expression builds a new object and assigns it to the first follower alone; the
        // second still refers to the shared one.
        followers[0].info = followers[0].info with { transferMoveSpeed = 1f };
        Assert.Equal(GameScene.FollowerTransferSpeed, followers[1].info.transferMoveSpeed);
    }
}
