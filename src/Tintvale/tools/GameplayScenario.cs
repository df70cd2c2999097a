using System.Globalization;
using System.Text;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A level in play in a fresh headless game scene, with riders sent onto the belt through real taps:
/// the common ground of the gameplay benchmark and the allocation test.
/// </summary>
public sealed class GameplayScenario : IDisposable
{
    private GameplayScenario(GameSceneContext ctx)
    {
        Context = ctx;
        // The play itself is measured here: no first-time tip pauses it.
        ctx.Tips.Enabled = false;
        // Nothing draws a headless play: the UI is laid out only in frames the pointer or a query needs it
        // (in the window it is laid out once a frame for drawing, which the frame benchmarks measure).
        EventSystem.Of(ctx.Scene).LayoutEveryFrame = false;
        Runner = new HeadlessRunner(ctx.Scene, 1f / 60f);
        Player = new AutoPlayer(ctx, Runner);
        Runner.Step();
    }

    public GameSceneContext Context { get; }
    public HeadlessRunner Runner { get; }
    public AutoPlayer Player { get; }
    public Scene Scene => Context.Scene;

    /// <summary>Starts a shipped level.</summary>
    public static GameplayScenario StartLevel(int level, SceneServices? services = null)
    {
        var s = new GameplayScenario(GameScene.Create(services ?? QuietServices()));
        s.Context.GameManager.StartGameplayAtLevel(level);
        s.Runner.Step();
        return s;
    }

    /// <summary>Starts the level text in place of level 1.</summary>
    public static GameplayScenario StartLevelJson(string json, SceneServices? services = null)
    {
        var s = new GameplayScenario(GameScene.Create(services ?? QuietServices()));
        s.Context.GameManager.StartGameplayAtLevel(1);
        if (!s.Context.Board.BuildBoardFromJson(json)) throw new InvalidOperationException("the level text did not build");
        s.Runner.Step();
        return s;
    }

    private static SceneServices QuietServices() => new() { Log = new Log { ToStandardError = false } };

    /// <summary>Taps front followers, left column first, until the given number ride (or nobody can board).</summary>
    public int BoardRiders(int riders, int maxFrames = 60 * 10)
    {
        for (int frame = 0; frame < maxFrames && CountRiders() < riders; frame++)
        {
            if (!Runner.Input.HasPending && Context.Conveyor.AvailableSlots > 0 && Context.FollowerQueue != null)
            {
                var next = Context.FollowerQueue.Followers.FirstOrDefault(f => f is { State: FollowerState.IN_QUEUE, CanTapToConveyorFromQueue: true, HasPendingBoarding: false });
                if (next != null) Player.TapFollower(next);
            }
            Runner.Step();
        }
        return CountRiders();
    }

    /// <summary>Followers riding the belt now.</summary>
    public int CountRiders()
    {
        // The level's followers are all made when it starts; found once, not with a tree walk per call.
        _followers ??= Scene.FindAll<Follower>(includeInactive: true);
        int n = 0;
        foreach (var f in _followers)
            if (!f.IsDestroyed && f.IsActiveAndEnabled && f.State == FollowerState.IN_CONVEYOR) n++;
        return n;
    }

    private List<Follower>? _followers;

    /// <summary>A width × height board in diagonal stripes of four colours, and followers that match it exactly.</summary>
    public static string StressBoardJson(int width, int height, int followers)
    {
        string[] colours = { "#E53935FF", "#1E88E5FF", "#FDD835FF", "#43A047FF" };
        var counts = new int[colours.Length];
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"width\":{width},\"height\":{height},\"ColumnLimit\":4,\"cells\":[");
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
            {
                int k = (r + c) / 3 % colours.Length;
                counts[k]++;
                if (r + c > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"{{\"row\":{r},\"col\":{c},\"color\":\"{colours[k]}\"}}");
            }
        sb.Append("],\"followers\":[");
        int per = Math.Max(1, (followers + colours.Length - 1) / colours.Length);
        for (int j = 0; j < per; j++)
            for (int k = 0; k < colours.Length; k++)
            {
                // Equal parts per colour; the last of each colour takes the remainder.
                int num = counts[k] / per + (j == per - 1 ? counts[k] % per : 0);
                int index = j * colours.Length + k;
                if (index > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"{{\"index\":{index},\"color\":\"{colours[k]}\",\"num\":{num}}}");
            }
        return sb.Append("]}").ToString();
    }

    public void Dispose() => Scene.Clear();
}
