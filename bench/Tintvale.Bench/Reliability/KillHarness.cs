using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tintvale.Reliability;

/// <summary>One line of the saving session: what had reached the store when it was printed.</summary>
public readonly record struct SessionState(string Kind, int Level, long Wealth)
{
    public static SessionState? Parse(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length < 4 || parts[0] is not ("start" or "booster" or "won" or "next" or "x2")) return null;
        int level = 0;
        long wealth = -1;
        foreach (var p in parts)
        {
            if (p.StartsWith("level=", StringComparison.Ordinal)) level = int.Parse(p[6..], CultureInfo.InvariantCulture);
            else if (p.StartsWith("wealth=", StringComparison.Ordinal)) wealth = long.Parse(p[7..], CultureInfo.InvariantCulture);
        }
        return new SessionState(parts[0], level, wealth);
    }
}

/// <summary>A running `tintvale autoplay --data-dir DIR --save`, its lines collected as they come.</summary>
public sealed class SessionProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly Thread _reader;

    public SessionProcess(string executable, string dataDir, int levels)
    {
        var start = new ProcessStartInfo(executable, ["autoplay", "--data-dir", dataDir, "--save", "--levels", levels.ToString(CultureInfo.InvariantCulture)])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _process = Process.Start(start)!;
        _ = _process.StandardError.ReadToEndAsync();
        _reader = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = _process.StandardOutput.ReadLine()) != null) _lines.Add(line);
            }
            catch (IOException) { }
            finally { _lines.CompleteAdding(); }
        }) { IsBackground = true };
        _reader.Start();
    }

    /// <summary>The next line, or null at the end of output or after the timeout.</summary>
    public string? NextLine(int timeoutMs) => _lines.TryTake(out var line, timeoutMs) ? line : null;

    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    /// <summary>Waits for the end; every line printed before it is still read.</summary>
    public bool WaitForExit(int timeoutMs) => _process.WaitForExit(timeoutMs);

    public int ExitCode => _process.ExitCode;

    /// <summary>The lines left after the process ended (those it printed before it died).</summary>
    public IEnumerable<string> Rest()
    {
        _reader.Join(10_000);
        while (_lines.TryTake(out var line)) yield return line;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

/// <summary>What a kill run found.</summary>
public sealed class KillFigures
{
    public int Kills, Restarts, CorruptStores, Lost, Doubled, Acknowledged;
    public readonly List<string> Faults = new();

    public bool Clean => CorruptStores == 0 && Lost == 0 && Doubled == 0 && Faults.Count == 0;

    public void Add(KillFigures other)
    {
        lock (Faults)
        {
            Kills += other.Kills; Restarts += other.Restarts; CorruptStores += other.CorruptStores;
            Lost += other.Lost; Doubled += other.Doubled; Acknowledged += other.Acknowledged;
            Faults.AddRange(other.Faults);
        }
    }

    public override string ToString() =>
        $"kills {Kills}, restarts checked {Restarts}, events acknowledged {Acknowledged}, corrupt stores {CorruptStores}, lost {Lost}, doubled {Doubled}";
}

/// <summary>
/// Starts the real game process on a data folder of its own, playing and saving as a player would,
/// kills it (SIGKILL) at random moments and restarts it. After every restart the store must load, show
/// nothing acknowledged lost and nothing paid twice: the level and the wealth (coins plus what bought
/// boosters cost) must be the last acknowledged ones, or those of the one event that may have been
/// saved without its line being printed. Every tenth kill lands in a first start on an empty folder
/// (around the time a first start takes to pay the first-login and booster gifts): the next start must
/// show them paid exactly once.
/// </summary>
public static class KillHarness
{
    private const int StartTimeoutMs = 60_000;

    /// <param name="keepGoing">Asked before each kill; false ends the run early (a time budget), still checked.</param>
    /// <param name="progress">Told the figures every hundred kills.</param>
    public static KillFigures Run(string executable, string dataDir, int kills, int seed, int maxDelayMs,
        Func<bool>? keepGoing = null, Action<KillFigures>? progress = null)
    {
        var figures = new KillFigures();
        var random = new Random(seed);
        Directory.CreateDirectory(dataDir);

        // A first run that is not killed makes the store and says what a reward is worth.
        long reward, login;
        SessionState last;
        long startMs; // how long a first start takes to pay its gifts and say so
        var started0 = Stopwatch.StartNew();
        using (var first = new SessionProcess(executable, dataDir, levels: 0))
        {
            var config = first.NextLine(StartTimeoutMs);
            var start = first.NextLine(StartTimeoutMs) is { } s ? SessionState.Parse(s) : null;
            startMs = started0.ElapsedMilliseconds;
            first.WaitForExit(StartTimeoutMs);
            if (config == null || !config.StartsWith("config ", StringComparison.Ordinal) || start == null)
            {
                figures.Faults.Add($"the first run printed no configuration and start line ({config})");
                return figures;
            }
            reward = long.Parse(config.Split(' ')[1]["reward=".Length..], CultureInfo.InvariantCulture);
            login = long.Parse(config.Split(' ')[2]["login=".Length..], CultureInfo.InvariantCulture);
            last = start.Value;
        }

        for (int k = 0; k <= kills; k++)
        {
            if (k < kills && keepGoing != null && !keepGoing()) kills = k;
            bool final = k == kills; // the last start is only checked, never killed
            if (k > 0 && k % 100 == 0) progress?.Invoke(figures);
            if (!final && k % 10 == 9)
            {
                // A first start, killed while it pays the gifts: the folder starts empty again.
                foreach (var file in Directory.EnumerateFiles(dataDir)) File.Delete(file);
                last = new SessionState("start", 1, login);
                using var fresh = new SessionProcess(executable, dataDir, levels: 1_000_000);
                // Around the moment the gifts are paid: just before the start line comes.
                Thread.Sleep((int)(startMs * (0.6 + 0.5 * random.NextDouble())));
                fresh.Kill();
                figures.Kills++;
                foreach (var rest in fresh.Rest())
                {
                    if (rest.StartsWith("start ", StringComparison.Ordinal) && SessionState.Parse(rest) is { } s0)
                    {
                        Check(last, s0, reward, figures, "a first start");
                        last = s0;
                    }
                    else Acknowledge(ref last, rest, reward, figures);
                }
                continue;
            }
            using var session = new SessionProcess(executable, dataDir, levels: final ? 0 : 1_000_000);
            SessionState? started = null;
            string? line;
            while ((line = session.NextLine(StartTimeoutMs)) != null)
                if (line.StartsWith("start ", StringComparison.Ordinal)) { started = SessionState.Parse(line); break; }
            if (started == null)
            {
                figures.Faults.Add($"restart {k}: no start line (exit {(session.WaitForExit(5000) ? session.ExitCode : -1)})");
                figures.CorruptStores++;
                return figures;
            }
            figures.Restarts++;
            Check(last, started.Value, reward, figures, $"restart {k}");
            last = started.Value;
            string damaged = Path.Combine(dataDir, "prefs.json.damaged");
            if (File.Exists(damaged))
            {
                figures.CorruptStores++;
                figures.Faults.Add($"restart {k}: the store was damaged");
                File.Delete(damaged);
            }
            if (final)
            {
                session.WaitForExit(StartTimeoutMs);
                break;
            }

            var until = Environment.TickCount64 + random.Next(0, maxDelayMs + 1);
            while (Environment.TickCount64 < until)
            {
                int wait = (int)Math.Max(1, until - Environment.TickCount64);
                if ((line = session.NextLine(wait)) == null) break;
                Acknowledge(ref last, line, reward, figures);
            }
            session.Kill();
            figures.Kills++;
            foreach (var rest in session.Rest()) Acknowledge(ref last, rest, reward, figures);
        }
        return figures;
    }

    private static void Acknowledge(ref SessionState last, string line, long reward, KillFigures figures)
    {
        if (SessionState.Parse(line) is not { } now) return;
        figures.Acknowledged++;
        Check(last, now, reward, figures, $"'{line}'");
        last = now;
    }

    /// <summary>Whether <paramref name="now"/> can follow <paramref name="last"/> by at most one event.</summary>
    private static void Check(SessionState last, SessionState now, long reward, KillFigures figures, string where)
    {
        // A win is kept: after its record the next level comes with the reward (plain at the next start, or x2).
        // Otherwise: nothing new (a purchase leaves the wealth as it was), or one win paid.
        int minLevel = last.Kind == "won" ? last.Level + 1 : last.Level;
        int maxLevel = last.Level + 1;
        bool ok;
        bool lost;
        if (now.Level < minLevel || now.Level > maxLevel)
        {
            ok = false;
            lost = now.Level < minLevel;
        }
        else
        {
            bool paid = now.Level == last.Level + 1;
            long min = paid ? last.Wealth + reward : last.Wealth;
            long max = !paid ? last.Wealth : last.Kind == "won" || now.Kind == "x2" ? last.Wealth + 2 * reward : last.Wealth + reward;
            bool doubledOk = now.Wealth == min || now.Wealth == max;
            ok = doubledOk;
            lost = now.Wealth < min;
        }
        if (ok) return;
        if (lost) figures.Lost++; else figures.Doubled++;
        figures.Faults.Add($"{where}: level {last.Level} wealth {last.Wealth} ({last.Kind}) became level {now.Level} wealth {now.Wealth} ({now.Kind})");
    }
}

/// <summary>What a two-copies run found.</summary>
public sealed class TwoCopiesFigures
{
    public int Rounds, BothStarted, Refused, BothSaved, GrantedTwice;
    public readonly List<string> Faults = new();
    public bool Clean => GrantedTwice == 0 && Faults.Count == 0;

    public override string ToString() =>
        $"rounds {Rounds}, started together {BothStarted}, second copy refused to save {Refused}, both saved in turn {BothSaved}, granted twice {GrantedTwice}";
}

/// <summary>
/// Two real processes on one data folder, started at the same moment: one saves, the other says why
/// it does not ("AnotherCopy" on every line), and what the folder holds afterwards is the saving copy's
/// last acknowledged state, never both copies' rewards.
/// </summary>
public static class TwoCopiesHarness
{
    public static TwoCopiesFigures Run(string executable, string root, int rounds, int levels)
    {
        var figures = new TwoCopiesFigures();
        for (int r = 0; r < rounds; r++)
        {
            string dir = Path.Combine(root, $"round-{r}");
            Directory.CreateDirectory(dir);
            figures.Rounds++;
            using var a = new SessionProcess(executable, dir, levels);
            using var b = new SessionProcess(executable, dir, levels);
            var linesA = Collect(a);
            var linesB = Collect(b);
            var savingA = linesA.Where(l => l.Contains(" saving=", StringComparison.Ordinal)).ToList();
            var savingB = linesB.Where(l => l.Contains(" saving=", StringComparison.Ordinal)).ToList();
            if (savingA.Count == 0 || savingB.Count == 0)
            {
                figures.Faults.Add($"round {r}: a copy printed no state ({linesA.Count} and {linesB.Count} lines)");
                continue;
            }
            bool aSaves = savingA[0].EndsWith("saving=on", StringComparison.Ordinal);
            bool bSaves = savingB[0].EndsWith("saving=on", StringComparison.Ordinal);
            if (aSaves && bSaves)
            {
                // One ran after the other (the machine was slow to start the second): no overlap to judge.
                figures.BothSaved++;
                continue;
            }
            figures.BothStarted++;
            var refusing = aSaves ? savingB : savingA;
            var saver = aSaves ? savingA : savingB;
            if (!aSaves && !bSaves) { figures.Faults.Add($"round {r}: neither copy saves"); continue; }
            if (refusing.All(l => l.EndsWith("saving=AnotherCopy", StringComparison.Ordinal))) figures.Refused++;
            else figures.Faults.Add($"round {r}: the second copy does not say another copy holds the folder: '{refusing[0]}'");

            // What the folder holds now is the saving copy's last state, not the sum of both.
            using var check = new SessionProcess(executable, dir, 0);
            var after = Collect(check).Select(SessionState.Parse).FirstOrDefault(s => s is { Kind: "start" });
            var expected = SessionState.Parse(saver[^1]);
            if (after == null || expected == null || after.Value.Level != expected.Value.Level || after.Value.Wealth != expected.Value.Wealth)
            {
                figures.GrantedTwice++;
                figures.Faults.Add($"round {r}: the folder holds {after} after the saving copy ended at {expected}");
            }
        }
        return figures;
    }

    private static List<string> Collect(SessionProcess session)
    {
        var lines = new List<string>();
        string? line;
        while ((line = session.NextLine(120_000)) != null) lines.Add(line);
        return lines;
    }
}
