using System.Globalization;
using System.Text.Json;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;

namespace Marivane.Desktop.Services;

/// <summary>Analytics on the desktop: each event is one JSON line appended to analytics.jsonl.</summary>
public sealed class DesktopAnalytics(string filePath, Func<DateTime>? clock = null) : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    readonly Func<DateTime> _clock = clock ?? (() => DateTime.UtcNow);
    bool _warned;

    public string FilePath { get; } = filePath;
    public bool IsInitialized { get; private set; }

    /// <summary>Event names in order since start: a design event's name, "Status:p1[:p2[:p3]]" for progression.</summary>
    public List<string> EventNames { get; } = new();

    public void Initialize() => IsInitialized = true;

    public void LogDesignEvent(string name, float? value = null)
    {
        EventNames.Add(name);
        Append("design", name, null, value, null);
    }

    public void LogProgressionEvent(ProgressionStatus status, string p1, string? p2 = null, string? p3 = null, int? score = null)
    {
        var name = TestAnalytics.ProgressionName(p1, p2, p3);
        EventNames.Add(status + ":" + name);
        Append("progression", name, status.ToString(), null, score);
    }

    void Append(string kind, string name, string? status, float? value, int? score)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _clock().ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (status == null) w.WriteNull("status"); else w.WriteString("status", status);
            if (value is { } v && float.IsFinite(v)) w.WriteNumber("value", v);
            if (score is { } s) w.WriteNumber("score", s);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics is best effort; say so once rather than on every event.
            if (!_warned) Log.Warning($"analytics: cannot append to {FilePath}: {e.Message}");
            _warned = true;
        }
    }
}

/// <summary>The publisher's lifecycle SDK has nothing to wait for on the desktop: ready at once.</summary>
public sealed class DesktopLifecycleSdk : ILifecycleSdk
{
    public bool IsReady { get; private set; }
    public event Action? Ready;

    public void Initialize()
    {
        if (IsReady) return;
        IsReady = true;
        Ready?.Invoke();
    }
}

/// <summary>No vibration motor on a desktop: each feedback is a log line.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;

    public void Play(HapticType type)
    {
        if (Enabled) Log.Info($"haptic: {type}");
    }
}
