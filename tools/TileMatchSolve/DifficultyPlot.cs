/*
 * Saves a PNG chart of measured difficulty in percent by level number, with the targets of the
 * generated plan laid over the last levels. Without a plan file the target list stays empty and
 * only the measured curve is drawn.
 */
using ScottPlot;
using Marivane.TileMatch;

/// <summary>The difficulty curve over the level sequence, with the generated levels' targets.</summary>
static class DifficultyPlot
{
    public static void Save(string path, IReadOnlyList<(int number, double difficulty)> levels, string assets)
    {
        var plan = Path.Combine(assets, "tilematch", "generated", "plan.txt");
        var targets = new List<double>();
        if (File.Exists(plan))
        {
            var shapes = Path.Combine(assets, "tilematch", "shapes");
            // Parse asks for the shapes through this callback, though only the targets are kept.
            targets = ZenLevelPlan.Parse(File.ReadAllText(plan), key => ZenShape.ParseMask(File.ReadAllText(Path.Combine(shapes, key + ".txt")), key))
                .Select(s => s.target).ToList();
        }
        // Takes the plan's levels as the last ones, so `levels` has to cover the whole catalogue:
        // 50 levels and 20 targets give 30 authored, with targets drawn from 31 to 50.
        int authored = levels.Count - targets.Count;
        var p = new Plot();
        p.Title("Tile-match levels: share of games a slightly noisy greedy player loses");
        var all = p.Add.ScatterLine(levels.Select(l => (double)l.number).ToArray(), levels.Select(l => l.difficulty * 100).ToArray());
        all.LegendText = "measured (200 deals)";
        all.LineWidth = 1.5f;
        all.MarkerSize = 5;
        if (targets.Count > 0)
        {
            var t = p.Add.ScatterLine(Enumerable.Range(authored + 1, targets.Count).Select(n => (double)n).ToArray(), targets.Select(v => v * 100).ToArray());
            t.LegendText = "generator's target";
            t.LineWidth = 1;
            t.LinePattern = LinePattern.Dashed;
            t.MarkerSize = 0;
            // The half step puts the line between the two groups, at 30.5 for 30 authored levels.
            var edge = p.Add.VerticalLine(authored + 0.5);
            edge.LinePattern = LinePattern.Dotted;
            edge.LegendText = $"levels 1-{authored} authored, {authored + 1}-{levels.Count} generated";
        }
        p.XLabel("level");
        p.YLabel("greedy games lost (%)");
        p.Axes.SetLimits(0, levels.Count + 1, 0, 100);
        p.ShowLegend(Alignment.LowerRight);
        p.SavePng(path, 1400, 600);
    }
}
