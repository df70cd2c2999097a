using Tintvale.Engine;

namespace Tintvale.Tests.Tools;

public class DeterminismTests
{
    internal const int Level = 8;
    private const int ShuffleFrame = 90;

    /// <summary>Plays the level with the autoplayer from a seed, using a Shuffle early on (the one random rule), and records the trace.</summary>
    private static (AutoPlayResult Result, List<(int Frame, ulong Hash)> Trace) Play(int seed, bool unwatched = false)
    {
        var trace = new GameStateTrace(every: 60);
        var result = AutoPlayer.Play(Level, new AutoPlayOptions
        {
            Unwatched = unwatched,
            Services = new SceneServices { Log = new Log { ToStandardError = false }, Seed = seed },
            AfterFrame = (ctx, frame) =>
            {
                if (frame == ShuffleFrame)
                {
                    ctx.BoosterManager.AddBooster(BoosterType.Shuffle, 1);
                    Assert.True(ctx.BoosterManager.UseBooster(BoosterType.Shuffle));
                }
                trace.AfterFrame(ctx, frame);
            },
        });
        return (result, trace.Checkpoints);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_to_the_bit_and_another_seed_does_not()
    {
        var first = Play(seed: 7);
        var second = Play(seed: 7);
        Assert.Equal(AutoPlayOutcome.Win, first.Result.Outcome);
        Assert.True(first.Trace.Count >= 10, $"only {first.Trace.Count} checkpoints");
        Assert.Equal(first.Result, second.Result);
        Assert.Equal(first.Trace, second.Trace);

        // The hash sees the state: a different deal of the columns shows after the Shuffle, not before.
        var other = Play(seed: 8);
        Assert.Equal(first.Trace[0], other.Trace[0]);
        Assert.NotEqual(first.Trace, other.Trace);
    }

    [Fact]
    public void A_play_nobody_watches_is_the_same_play_to_the_bit()
    {
        // The autoplay command stands still what only shows (belt decor, bursts and recoils, riders' spacing).
        var watched = Play(seed: 7);
        var unwatched = Play(seed: 7, unwatched: true);
        Assert.Equal(AutoPlayOutcome.Win, unwatched.Result.Outcome);
        Assert.Equal(watched.Result, unwatched.Result);
        Assert.Equal(watched.Trace, unwatched.Trace);
    }
}
