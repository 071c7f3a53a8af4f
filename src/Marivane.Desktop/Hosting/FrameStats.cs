/*
 * Measures a run by standing between the frame loop and the real host: each frame is passed on,
 * then its timings and draw counts are appended to four lists. The lists grow in step, so one
 * index means the same frame in all of them, and a single section start can slice them together.
 * SectionReport summarises the frames since its previous call and moves that start, while Report
 * covers the whole run and leaves it alone.
 */
using System.Diagnostics;
using System.Globalization;
using Marivane.Engine;

namespace Marivane.Desktop.Hosting;

/// <summary>Wraps a host and records each frame's update and draw milliseconds for --stats.</summary>
public sealed class FrameStats(IGameHost inner) : IGameHost
{
    readonly List<double> _update = new(4096);
    readonly List<double> _draw = new(4096);
    readonly List<double> _drawCalls = new(4096);
    readonly List<double> _triangles = new(4096);

    public IGameHost Inner { get; } = inner;
    public bool IsWindowed => Inner.IsWindowed;
    public double LastDrawMilliseconds => Inner.LastDrawMilliseconds;
    /// <summary>
    /// Read through the interface, so a host that does not implement the draw counters still
    /// answers with the interface's default of 0.
    /// </summary>
    public int LastDrawCalls => Inner.LastDrawCalls;
    public int LastDrawnTriangles => Inner.LastDrawnTriangles;
    public int Frames => _update.Count;
    /// <summary>
    /// Index of the first frame not yet covered by a section report; valid for all four lists.
    /// </summary>
    int _sectionStart;

    public bool RunFrame(Runtime runtime, bool scriptedInput)
    {
        // The inner host must run first, because the figures read below describe the frame it has
        // just finished. A frame that returns false is recorded as well.
        bool alive = Inner.RunFrame(runtime, scriptedInput);
        _update.Add(runtime.LastStepMilliseconds);
        _draw.Add(Inner.LastDrawMilliseconds);
        _drawCalls.Add(Inner.LastDrawCalls);
        _triangles.Add(Inner.LastDrawnTriangles);
        return alive;
    }

    public void Screenshot(string path) => Inner.Screenshot(path);

    /// <summary>
    /// Disposes the wrapped host too, so the caller disposes only the outermost one.
    /// </summary>
    public void Dispose() => Inner.Dispose();

    /// <summary>The value below which <paramref name="p"/> (0..1) of the samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return 0;
        // Sorts a copy: the callers' lists must stay in frame order for the sections to slice them
        // correctly.
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        // For 10 samples, p 0.5 gives index 4, the fifth smallest, with no averaging of the middle
        // pair; p 0.99 gives index 9, the largest. p 0 would give -1, which the clamp lifts to 0.
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>The worst sample, or 0 when there is none.</summary>
    public static double Max(IReadOnlyList<double> samples)
    {
        double max = 0;
        for (int i = 0; i < samples.Count; i++) max = Math.Max(max, samples[i]);
        return max;
    }

    /// <summary>
    /// One line of the frames since the previous section (or the start): count, update and draw
    /// median, p99 and worst, and the process's peak working set so far. Starts the next section.
    /// </summary>
    public string SectionReport(string label)
    {
        var ci = CultureInfo.InvariantCulture;
        var update = _update.GetRange(_sectionStart, _update.Count - _sectionStart);
        var draw = _draw.GetRange(_sectionStart, _draw.Count - _sectionStart);
        var drawCalls = _drawCalls.GetRange(_sectionStart, _drawCalls.Count - _sectionStart);
        var triangles = _triangles.GetRange(_sectionStart, _triangles.Count - _sectionStart);
        // Moves only after all four slices are taken. With 100 frames and a start of 60, the
        // slices hold 40 frames and the next section begins at 100.
        _sectionStart = _update.Count;
        using var proc = Process.GetCurrentProcess();
        proc.Refresh();
        return string.Create(ci,
            $"stats {label}: frames {update.Count}, update ms median {Percentile(update, 0.5):F3} p99 {Percentile(update, 0.99):F3} max {Max(update):F3}, draw ms median {Percentile(draw, 0.5):F3} p99 {Percentile(draw, 0.99):F3} max {Max(draw):F3}, draw calls median {Percentile(drawCalls, 0.5):F0}, triangles median {Percentile(triangles, 0.5):F0}, peak working set {proc.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB");
    }

    /// <summary>The lines printed at exit.</summary>
    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        using var proc = Process.GetCurrentProcess();
        proc.Refresh();
        return string.Create(ci,
            $"""
            frames: {Frames}
            update ms: median {Percentile(_update, 0.5):F3}, p99 {Percentile(_update, 0.99):F3}, max {Max(_update):F3}
            draw ms: median {Percentile(_draw, 0.5):F3}, p99 {Percentile(_draw, 0.99):F3}, max {Max(_draw):F3}
            peak memory: working set {proc.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB
            gc: heap at exit {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MiB, allocated {GC.GetTotalAllocatedBytes() / (1024.0 * 1024.0):F1} MiB, collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}
            """);
    }
}
