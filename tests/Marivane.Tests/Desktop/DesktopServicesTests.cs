/*
 * Tests the desktop versions of the platform services (event log, lifecycle, browser, ads) and the
 * frame statistics reported for a run. The tests share no state, and fakes stand where the real
 * thing would touch the machine or vary: a fixed clock for time stamps, a delegate in place of
 * starting a process, a host with scripted draw times. Files go into the data folder of a
 * TestRuntime that is disposed with the test.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Marivane.Desktop;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Services;
using Marivane.Engine.Platform;

namespace Marivane.Tests.Desktop;

public class DesktopServicesTests
{
    [Fact]
    public void Analytics_appends_one_json_line_per_event_and_keeps_the_names_in_order()
    {
        using var t = new TestRuntime();
        var file = Path.Combine(t.DataDir, DesktopAnalytics.FileName);
        File.WriteAllText(file, "{\"time\":\"earlier run\",\"kind\":\"design\",\"name\":\"old\",\"status\":null}\n");
        var stamp = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var analytics = new DesktopAnalytics(file, () => stamp);

        analytics.LogDesignEvent("Btn_Passenger", 2.5f);
        analytics.LogProgressionEvent(ProgressionStatus.Complete, "zen", "level_3", score: 12);
        // The quote and the line break must be escaped in the JSON. Written raw, the break would
        // split the record and ReadAllLines would return five lines, not four.
        analytics.LogDesignEvent("quote\"and\nnewline");

        // The old entry is absent, because the list covers what this instance logged and not what
        // the file already held. It joins the status to the name, while the file keeps them as
        // separate fields.
        Assert.Equal(["Btn_Passenger", "Complete:zen:level_3", "quote\"and\nnewline"], analytics.EventNames);
        var lines = File.ReadAllLines(file);
        Assert.Equal(4, lines.Length); // appended to the earlier run's line
        var design = JsonDocument.Parse(lines[1]).RootElement;
        // The trailing Z comes from the stamp's Utc kind.
        Assert.Equal("2030-01-02T03:04:05.0000000Z", design.GetProperty("time").GetString());
        Assert.Equal("design", design.GetProperty("kind").GetString());
        Assert.Equal("Btn_Passenger", design.GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Null, design.GetProperty("status").ValueKind);
        // 2.5 has an exact binary form, so the trip from float through JSON to double needs no
        // tolerance.
        Assert.Equal(2.5, design.GetProperty("value").GetDouble());
        var progression = JsonDocument.Parse(lines[2]).RootElement;
        Assert.Equal("progression", progression.GetProperty("kind").GetString());
        Assert.Equal("zen:level_3", progression.GetProperty("name").GetString());
        Assert.Equal("Complete", progression.GetProperty("status").GetString());
        Assert.Equal(12, progression.GetProperty("score").GetInt32());
        Assert.Equal("quote\"and\nnewline", JsonDocument.Parse(lines[3]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Analytics_survives_a_file_it_cannot_write()
    {
        using var t = new TestRuntime();
        // The parent folders do not exist, so the write fails. The event must still be listed, and
        // no exception may reach the caller.
        var analytics = new DesktopAnalytics(Path.Combine(t.DataDir, "no", "such", "dir", "a.jsonl"));
        analytics.LogDesignEvent("still_counted");
        Assert.Equal(["still_counted"], analytics.EventNames);
    }

    [Fact]
    public void Lifecycle_is_ready_on_initialise_and_raises_ready_once()
    {
        var sdk = new DesktopLifecycleSdk();
        int ready = 0;
        // Subscribed before the first Initialize so that its raise is counted; the second call
        // must leave the count at one.
        sdk.Ready += () => ready++;
        Assert.False(sdk.IsReady);
        sdk.Initialize();
        sdk.Initialize();
        Assert.True(sdk.IsReady);
        Assert.Equal(1, ready);
    }

    /// <summary>
    /// Nothing is trimmed or cut to make an address fit: a leading space, or more text after a
    /// space, refuses the whole string.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com; rm -rf /", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("", false)]
    public void Browser_passes_only_web_addresses_to_the_opener_as_one_argument(string url, bool opened)
    {
        var launched = new List<ProcessStartInfo>();
        // Records the start request and reports success, so no browser opens during the test.
        var browser = new DesktopBrowser(psi => { launched.Add(psi); return true; });
        Assert.Equal(opened, browser.Open(url));
        if (!opened)
        {
            Assert.Empty(launched);
            return;
        }
        var psi = Assert.Single(launched);
        Assert.False(psi.UseShellExecute);
        // As a single ArgumentList entry the address is not split at any character. Arguments has
        // to stay empty, since .NET refuses to start a process with both filled.
        Assert.Equal(url, psi.ArgumentList[^1]);
        Assert.Equal("", psi.Arguments);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) Assert.Equal("xdg-open", psi.FileName);
    }

    [Fact]
    public void Browser_reports_an_opener_that_fails()
    {
        // Process.Start throws this type when the executable cannot be found; Open must turn it
        // into false.
        var browser = new DesktopBrowser(_ => throw new System.ComponentModel.Win32Exception("no xdg-open"));
        Assert.False(browser.Open("https://example.com"));
    }

    /// <summary>
    /// The switch affects only the ads here: analytics and browser keep the same types in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_ads_leaves_no_rewarded_video(bool noAds, bool available)
    {
        using var t = new TestRuntime();
        var services = DesktopServices.Create(t.DataDir, noAds: noAds);
        services.Ads.Init("");
        Assert.Equal(available, services.Ads.IsRewardedVideoAvailable);
        Assert.IsType<DesktopAnalytics>(services.Analytics);
        Assert.IsType<DesktopBrowser>(services.Browser);
    }

    /// <summary>
    /// The rank is p times the sample count, rounded up, and counts from one in sorted order. Ten
    /// samples at 0.99 give 9.9, so the tenth, 100; four unsorted ones at 0.5 give the second
    /// smallest, 2. No samples give 0 rather than an error.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 100 }, 0.99, 100)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 100 }, 0.5, 5)]
    [InlineData(new double[0], 0.99, 0)]
    public void Stats_percentiles_use_the_nearest_rank(double[] samples, double p, double expected)
    {
        Assert.Equal(expected, FrameStats.Percentile(samples, p));
    }

    /// <summary>Steps the game and reports the draw times it is given, one a frame.</summary>
    sealed class ScriptedDrawHost(Queue<double> drawMs) : IGameHost
    {
        public bool IsWindowed => false;
        public double LastDrawMilliseconds { get; private set; }
        public bool RunFrame(Marivane.Engine.Runtime runtime, bool scriptedInput)
        {
            runtime.Step(1f / 30f);
            // Each frame takes one value, and an empty queue throws, so a test must queue at least
            // as many values as it runs frames.
            LastDrawMilliseconds = drawMs.Dequeue();
            return true;
        }
        public void Screenshot(string path) { }
        public void Dispose() { }
    }

    [Fact]
    public void Stats_show_the_worst_frame_beside_the_median_and_p99()
    {
        using var t = new TestRuntime();
        // One slow frame among 200 is under the p99, so only the worst shows it.
        var first = Enumerable.Repeat(1.0, 199).Append(50.0);
        // By nearest rank, p99 of the first 200 values is the 198th, still 1. With these three it
        // is the third, 3.
        var second = new[] { 2.0, 3.0, 2.0 };
        var stats = new FrameStats(new ScriptedDrawHost(new Queue<double>(first.Concat(second))));
        for (int i = 0; i < 200; i++) stats.RunFrame(t.Runtime, false);
        // A section report also ends the section, so the next one covers only the frames after it:
        // calm has a maximum of 3, not 50.
        var firstLine = stats.SectionReport("busy");
        for (int i = 0; i < 3; i++) stats.RunFrame(t.Runtime, false);
        var secondLine = stats.SectionReport("calm");

        Assert.Contains("draw ms median 1.000 p99 1.000 max 50.000,", firstLine);
        Assert.Contains("draw ms median 2.000 p99 3.000 max 3.000,", secondLine);
        // Update times are really measured, so only their form can be checked; the scripted draw
        // times compare exactly.
        Assert.Matches(@"update ms median [0-9.]+ p99 [0-9.]+ max [0-9.]+, draw ms", firstLine);
        // The full report spans both sections. Of 203 sorted values p99 is the 201st, which is 2
        // after 199 ones and another 2, and the median is the 102nd, 1.
        var report = stats.Report();
        Assert.Contains("draw ms: median 1.000, p99 2.000, max 50.000\n", report.ReplaceLineEndings("\n"));
        Assert.Matches(@"update ms: median [0-9.]+, p99 [0-9.]+, max [0-9.]+", report);
    }
}
