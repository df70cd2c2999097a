/*
 * Draws the solved levels' difficulty, careless win share and slack as three lines over level
 * number, and saves the chart as a PNG. Levels are numbered from 1 by their position in the list,
 * so the caller must pass them in play order. Unlock levels from the config become dotted vertical
 * markers on the same axes.
 */
using ScottPlot;

namespace Tintvale.Desktop;

/// <summary>The shipped levels' ratings in level order, with the booster unlock levels marked.</summary>
public static class LevelCurve
{
    public static void Plot(IReadOnlyList<LevelCommands.Solved> levels, GameConfig config, string path)
    {
        var plot = new Plot();
        double[] xs = Enumerable.Range(1, levels.Count).Select(i => (double)i).ToArray();
        // A level without a rating is plotted as the hardest: difficulty 10, with careless wins
        // and slack at 0.
        double[] difficulty = levels.Select(l => l.Rating?.Difficulty ?? 10).ToArray();
        // The share is multiplied by ten to fit the difficulty axis: 0.35 is drawn at 3.5.
        double[] careless = levels.Select(l => 10 * (l.Rating?.CarelessWinShare ?? 0)).ToArray();
        double[] slack = levels.Select(l => (double)(l.Rating?.Slack ?? 0)).ToArray();

        var d = plot.Add.Scatter(xs, difficulty);
        d.LegendText = "difficulty (0-10)";
        d.LineWidth = 3;
        d.MarkerSize = 6;
        var c = plot.Add.Scatter(xs, careless);
        c.LegendText = "careless players who win (tenths)";
        c.LineWidth = 1.5f;
        c.MarkerSize = 3;
        var s = plot.Add.Scatter(xs, slack);
        s.LegendText = "slack: free waiting slots on the best line";
        s.LineWidth = 1.5f;
        s.MarkerSize = 3;
        s.LinePattern = LinePattern.Dashed;

        // The unlock levels lie close together: each label on its own height, beside its line.
        var unlocks = new[] { (config.magnetUnlockLevel, "Magnet"), (config.shuffleUnlockLevel, "Shuffle"), (config.feverUnlockLevel, "Fever") };
        for (int i = 0; i < unlocks.Length; i++)
        {
            var (level, label) = unlocks[i];
            // An unlock outside the plotted levels gets no marker, yet i still advances, so the
            // other labels keep their heights: 9.3, 8.7 and 8.1.
            if (level < 1 || level > levels.Count) continue;
            var line = plot.Add.VerticalLine(level);
            line.LineWidth = 1;
            line.LinePattern = LinePattern.Dotted;
            line.Color = Colors.Gray;
            var text = plot.Add.Text(label + " opens", level + 0.3, 9.3 - 0.6 * i);
            text.LabelFontSize = 11;
            text.LabelFontColor = Colors.DimGray;
        }
        plot.Title("Tintvale: the level curve");
        plot.XLabel("level");
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(5);
        plot.Axes.SetLimits(0.5, levels.Count + 0.5, -0.2, 10.4);
        plot.ShowLegend(Alignment.MiddleLeft);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Width grows by 16 pixels a level once past the minimum: 50 levels give 900, 100 give
        // 1600.
        plot.SavePng(path, Math.Max(900, levels.Count * 16), 480);
    }
}
