/*
 * Prepares the asset folder a balance run reads, and turns the finished run's samples into a CSV
 * table and a PNG plot. Prepare has to come first, because the path it returns goes into the
 * simulator's options; WriteCsv and Save take the sample list afterwards, in either order. The
 * three classes are static and share no state. WriteCsv does not create the folder it writes into,
 * so the caller makes it beforehand.
 */
using System.Globalization;
using System.Text;
using ScottPlot;

namespace Marivane.BalanceSim;

/// <summary>The assets a run plays: the packaged ones, with another configuration folder laid over config/.</summary>
public static class SimAssets
{
    /// <summary>The packaged folder itself without <paramref name="config"/>; else a copy in <paramref name="work"/> with the folder's files over config/.</summary>
    public static string Prepare(string packaged, string? config, string work)
    {
        if (config == null) return packaged;
        // The full tree is copied before the overlay, so the packaged folder itself stays
        // unchanged by the run's configuration.
        foreach (var file in Directory.GetFiles(packaged, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(work, Path.GetRelativePath(packaged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string to = Path.Combine(work, "config");
        Directory.CreateDirectory(to);
        // Takes the files directly in the folder, not those in subfolders. A file with a packaged
        // name replaces that copy; one with a new name is added beside the rest.
        foreach (var file in Directory.GetFiles(config))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        return work;
    }
}

/// <summary>The table of a run, one row per sample.</summary>
public static class SimTable
{
    /// <summary>
    /// The column order must match the argument order in WriteCsv by hand. Money stands before its
    /// log10 here, the reverse of SimSample.
    /// </summary>
    public const string Header = "time_s,money,money_log10,income_per_s,ship_level,restaurant,gym,mall,room,pool,speed,passengers,seats,diamonds,upgrades,s_since_upgrade,mean_s_between_upgrades,voyages";

    public static void WriteCsv(string path, IEnumerable<SimSample> samples)
    {
        var b = new StringBuilder(Header).Append('\n');
        // The mean is NaN until a second upgrade gives a first gap; its cell is then left empty,
        // which keeps the column count.
        foreach (var s in samples)
            b.AppendJoin(',',
                F(s.Time), F(s.Money), F(s.MoneyLog10), F(s.IncomePerSecond), I(s.ShipLevel),
                I(s.Restaurant), I(s.Gym), I(s.Mall), I(s.Room), I(s.Pool), F(s.Speed),
                I(s.Passengers), I(s.Seats), I(s.Diamonds), I(s.Upgrades), F(s.SecondsSinceUpgrade),
                double.IsNaN(s.MeanSecondsBetweenUpgrades) ? "" : F(s.MeanSecondsBetweenUpgrades), I(s.Voyages)).Append('\n');
        File.WriteAllText(path, b.ToString());
    }

    /// <summary>
    /// Six significant digits: 1234567 becomes 1.23457E+06. The invariant culture matters, since a
    /// decimal comma would split the cell in two.
    /// </summary>
    static string F(double v) => v.ToString("G6", CultureInfo.InvariantCulture);
    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The plot of a run: money (log scale), income, ship and facility levels, time between upgrades.</summary>
public static class SimPlot
{
    public static void Save(string path, IReadOnlyList<SimSample> samples, string configName)
    {
        double[] hours = samples.Select(s => s.Time / 3600).ToArray();
        var multi = new Multiplot();
        // A new multiplot holds one plot already.
        var money = multi.Count() > 0 ? multi.GetPlot(0) : multi.AddPlot();
        var income = multi.AddPlot();
        var levels = multi.AddPlot();
        var gaps = multi.AddPlot();

        money.Title("Idle Marivane balance: " + configName);
        Line(money, hours, samples.Select(s => s.MoneyLog10), "money");
        LogAxis(money, "money");

        // Income arrives as a plain amount and is converted here, while MoneyLog10 is already an
        // exponent.
        Line(income, hours, samples.Select(s => Log10(s.IncomePerSecond)), "income per second");
        LogAxis(income, "income / s");

        Line(levels, hours, samples.Select(s => (double)s.ShipLevel), "ship level", width: 3);
        Line(levels, hours, samples.Select(s => (double)s.Restaurant), "restaurant");
        Line(levels, hours, samples.Select(s => (double)s.Gym), "gym");
        Line(levels, hours, samples.Select(s => (double)s.Mall), "mall");
        Line(levels, hours, samples.Select(s => (double)s.Room), "rooms");
        Line(levels, hours, samples.Select(s => (double)s.Pool), "pool");
        levels.YLabel("level");
        levels.ShowLegend(Alignment.LowerRight);

        Line(gaps, hours, samples.Select(s => s.SecondsSinceUpgrade / 60), "minutes since the last upgrade");
        // A mean that does not exist yet is drawn as 0, so the line keeps one point per sample.
        Line(gaps, hours, samples.Select(s => double.IsNaN(s.MeanSecondsBetweenUpgrades) ? 0 : s.MeanSecondsBetweenUpgrades / 60), "mean minutes between upgrades");
        gaps.YLabel("minutes");
        gaps.XLabel("hours of play");
        gaps.ShowLegend(Alignment.UpperLeft);

        multi.SharedAxes.ShareX([money, income, levels, gaps]);
        multi.SavePng(path, 1200, 1600);
    }

    /// <summary>
    /// Amounts up to 1 give 0, as a logarithm of zero would be minus infinity: 0.5 gives 0, 1000
    /// gives 3.
    /// </summary>
    static double Log10(double v) => v <= 1 ? 0 : Math.Log10(v);

    static void Line(Plot plot, double[] xs, IEnumerable<double> ys, string label, float width = 2)
    {
        var line = plot.Add.ScatterLine(xs, ys.ToArray());
        line.LegendText = label;
        line.LineWidth = width;
    }

    /// <summary>The values are log10 of amounts: ticks at whole powers of ten, labelled as amounts.</summary>
    static void LogAxis(Plot plot, string label)
    {
        plot.YLabel(label + " (log scale)");
        // The axis itself is linear over exponents, so a tick at 6 reads 1e6. Whole ticks are
        // required because the label drops decimals and would misname 2.5.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            IntegerTicksOnly = true,
            LabelFormatter = v => "1e" + v.ToString("0", CultureInfo.InvariantCulture),
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
        };
    }
}
