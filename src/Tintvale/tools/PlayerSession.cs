using System.Globalization;
using Tintvale.Engine;

namespace Tintvale;

/// <summary>
/// A headless player that saves like the window does: the real preferences file in a data folder,
/// levels played by the autoplayer, boosters bought for coins, a setting flipped, every fourth level's
/// reward doubled by the advert. After each event has reached the store it prints one line, so a
/// harness that kills the process knows what was acknowledged:
/// <c>start|booster|won|next|x2 level=L coins=C wealth=W saving=on|CAUSE</c>. Wealth is the coins plus
/// what the bought boosters cost (a purchase leaves it unchanged; a reward raises it by the reward).
/// </summary>
public static class PlayerSession
{
    public const string Usage = "autoplay --data-dir DIR --save [--levels N]";

    /// <param name="afterLevel">Called after each level with the number played so far; false stops the session.</param>
    public static int Run(string dataDir, int levels, TextWriter stdout, Func<GameSceneContext, int, bool>? afterLevel = null)
    {
        var folder = new DataFolder(dataDir);
        var log = new Log { ToStandardError = false, Capture = false };
        if (folder.Ensure(log)) log.OpenFile(folder.LogFile);
        using var backend = new FilePreferenceBackend(folder);
        var services = new SceneServices { Log = log, Prefs = new PreferenceStore(backend, log) };
        var ctx = GameScene.Create(services);
        try
        {
            var runner = new HeadlessRunner(ctx.Scene, 1f / 60f);
            runner.Step();
            var game = ctx.GameManager;
            var config = game.GameConfig ?? new GameConfig();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"config reward={game.GetLevelCompleteCoinReward()} login={config.firstTimeLoginCoinReward} gift={config.firstTimeBoosterRewardEachType}"));
            Say(stdout, "start", ctx);

            var play = new AutoPlayOptions { MaxFrames = 60 * 300 };
            var openScreens = new List<Kestrel.KestrelScreen>();
            int lost = 0;
            for (int played = 0; played < levels; played++)
            {
                int level = game.CurrentLevelIndex;
                SettingPopup.SetBoolPref(ctx.Scene.Prefs, SettingPopup.VibrationPrefKey, level % 2 == 0);
                if (game.TryBuyOneBoosterByCoins((BoosterType)(level % 3))) Say(stdout, "booster", ctx);
                if (game.FlowState != GameFlowState.IN_GAME) game.HandleHomePlayRequest();
                if (game.FlowState != GameFlowState.IN_GAME)
                {
                    // No life left: the player waits for one (the session has no time to lose).
                    ctx.LifeManager.RestoreFullLife();
                    game.HideRefillLifePopup();
                    game.HandleHomePlayRequest();
                }

                var result = new AutoPlayer(ctx, runner, play).PlayStartedLevel();
                if (result.Outcome != AutoPlayOutcome.Win)
                {
                    lost++;
                    stdout.WriteLine($"lost level={level} {result.Outcome}");
                    game.RequestGameOver();
                    game.ExitToHomeAfterOutOfSpace();
                    if (afterLevel != null && !afterLevel(ctx, played + 1)) break;
                    continue;
                }
                Say(stdout, "won", ctx);
                bool doubled = level % 4 == 0;
                if (!game.TryCompleteLevelAndGoToNext(doubled, null))
                {
                    stdout.WriteLine($"error level={level} the reward was refused");
                    return 1;
                }
                runner.StepUntil(() => game.CurrentLevelIndex != level && game.FlowState == GameFlowState.IN_GAME, 60 * 30);
                Say(stdout, doubled ? "x2" : "next", ctx);
                // The framework's prompts (rating, tips) would cover the board: the player says no.
                ctx.Scene.FindAll(openScreens);
                foreach (var screen in openScreens)
                    if (screen.IsOpen) screen.Close();
                openScreens.Clear();
                if (afterLevel != null && !afterLevel(ctx, played + 1)) break;
            }
            stdout.WriteLine($"done played={levels} lost={lost}");
            return 0;
        }
        finally
        {
            ctx.Scene.Clear();
            log.CloseFile();
        }
    }

    /// <summary>The coins plus what the bought boosters cost: unchanged by a purchase, raised by a reward.</summary>
    public static long Wealth(GameSceneContext ctx)
    {
        var game = ctx.GameManager;
        int gift = Math.Max(0, game.GameConfig?.firstTimeBoosterRewardEachType ?? 0);
        long wealth = game.GetPlayerCoins();
        foreach (var type in Enum.GetValues<BoosterType>())
            wealth += (long)game.GetBoosterCoinPrice(type) * Math.Max(0, ctx.BoosterManager.GetBoosterAmount(type) - gift);
        return wealth;
    }

    private static void Say(TextWriter stdout, string what, GameSceneContext ctx)
    {
        var problem = ctx.Scene.Prefs.Problem;
        string saving = problem == StorageProblem.None ? "on" : problem.ToString();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what} level={ctx.GameManager.CurrentLevelIndex} coins={ctx.GameManager.GetPlayerCoins()} wealth={Wealth(ctx)} saving={saving}"));
        stdout.Flush();
    }
}
