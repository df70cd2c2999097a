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
            int parent = ParentProcessId();
            for (int played = 0; played < levels; played++)
            {
                if (ReaderGone(stdout, parent)) return 1;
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

    /// <summary>
    /// The lines are the session's result, read by the process that started it. Once that process is gone
    /// (killed with a test host, say) playing on would only run for nobody, so the session ends with the
    /// store as saved. Writes into a closed pipe do not fail here (the runtime drops them), so the parent
    /// is watched instead: on Linux the session is handed to another parent when its own dies.
    /// </summary>
    private static bool ReaderGone(TextWriter stdout, int parent) =>
        stdout is SafeConsole.DroppingWriter { Failed: true } || (parent > 0 && ParentProcessId() != parent);

    /// <summary>This process's parent, from /proc (0 where there is none to read).</summary>
    internal static int ParentProcessId()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            // "pid (name) state ppid ...": the name may hold spaces and parentheses, so read after the last ')'.
            string stat = File.ReadAllText("/proc/self/stat");
            var rest = stat.AsSpan(stat.LastIndexOf(')') + 1).Trim();
            var fields = rest.ToString().Split(' ', 3);
            return fields.Length >= 2 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int ppid) ? ppid : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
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
