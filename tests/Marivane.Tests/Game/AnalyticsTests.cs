/*
 * Checks that the static SDK.Analytics facade turns game calls into named events on the runtime's
 * analytics service. Init compares the version remembered in Prefs with the current one and
 * records the start events, after which LogEvent and LogLevelEvent forward to the service. The
 * facade is static and outlives each test instance, so it is reset before and after every test.
 * TestAnalytics records what arrives, while ThrowingAnalytics stands in for a service whose calls
 * fail.
 */
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Services;

namespace Marivane.Tests.Game;

[IsolatedGame]
public sealed class AnalyticsTests : IDisposable
{
    readonly TestRuntime _t = new();
    readonly TestAnalytics _analytics;

    public AnalyticsTests()
    {
        // State left by an earlier test would otherwise carry over, since a repeated Init keeps
        // the existing container.
        SDK.Analytics.Reset();
        _analytics = (TestAnalytics)_t.Runtime.Services.Analytics;
    }

    public void Dispose()
    {
        SDK.Analytics.Reset();
        _t.Dispose();
    }

    /// <summary>
    /// The version is part of the key as well as the value, so each version looks up its own entry.
    /// </summary>
    static string Key => "--new_user--" + GameInfo.Version;

    [Fact]
    public void Init_creates_the_persistent_container_and_starts_the_service()
    {
        SDK.Analytics.Init(_t.Runtime);
        var container = SDK.Analytics.container;
        Assert.NotNull(container);
        Assert.Equal("Analytics", container!.Name);
        Assert.True(container.DontDestroyOnLoad);
        Assert.True(_analytics.IsInitialized);

        // The container must survive a scene change, so an empty scene is loaded and one frame run
        // to let any deferred destruction happen before the check.
        _t.Runtime.Scenes.Register("Main", _ => { });
        _t.Runtime.Scenes.LoadScene("Main");
        _t.Frames(1);
        Assert.False(container.IsDestroyed);
        SDK.Analytics.Init(_t.Runtime);
        Assert.Same(container, SDK.Analytics.container);
    }

    /// <summary>
    /// "current" is a placeholder that the test replaces with the real key or version, because
    /// GameInfo.Version changes between releases. Null means nothing is stored, as on a first
    /// launch.
    /// </summary>
    public static TheoryData<string?, string?, string[]> StartCases => new()
    {
        // stored key, its value → events
        { null, null, ["Users:New", "Game:Game_Start"] },
        { "current", "current", ["Game:Game_Start"] },
        { "current", "0.9.0", ["Users:Updated", "Game:Game_Start"] },
        // Only an older version's key: the key holds the version, so an update counts as new.
        { "--new_user--0.9.0", "0.9.0", ["Users:New", "Game:Game_Start"] },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Start_events_depend_on_the_version_stored_under_the_new_user_key(string? storedKey, string? storedValue, string[] expected)
    {
        if (storedKey != null)
        {
            var key = storedKey == "current" ? Key : storedKey;
            _t.Runtime.Prefs.SetString(key, storedValue == "current" ? GameInfo.Version : storedValue!);
        }

        SDK.Analytics.Init(_t.Runtime);

        Assert.Equal(expected, _analytics.Names);
        Assert.All(_analytics.Events, e => Assert.Equal("design", e.Kind));
        // Whatever was stored before, Init leaves the current version under the current key, which
        // is what keeps the next launch from counting as new or updated.
        Assert.Equal(GameInfo.Version, _t.Runtime.Prefs.GetString(Key));
    }

    [Fact]
    public void Second_launch_on_the_same_data_records_only_the_game_start()
    {
        SDK.Analytics.Init(_t.Runtime);
        _t.Runtime.Quit(); // writes prefs.json

        // Forgets the first runtime so that Init binds to the second, which shares only the data
        // directory and so sees the stored version.
        SDK.Analytics.Reset();
        var second = new Runtime(new RuntimeOptions { DataDirectory = _t.DataDir, Seed = 2 });
        SDK.Analytics.Init(second);

        Assert.Equal(["Users:New", "Game:Game_Start"], _analytics.Names);
        Assert.Equal(["Game:Game_Start"], ((TestAnalytics)second.Services.Analytics).Names);
    }

    /// <summary>
    /// Level 1 has no predecessor and only starts. Numbers are padded to at least three digits and
    /// never cut: 7 gives Level_006 then Level_007, and 1000 gives Level_999 then Level_1000.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Start:Level_001" })]
    [InlineData(2, new[] { "Complete:Level_001", "Start:Level_002" })]
    [InlineData(7, new[] { "Complete:Level_006", "Start:Level_007" })]
    [InlineData(12, new[] { "Complete:Level_011", "Start:Level_012" })]
    [InlineData(1000, new[] { "Complete:Level_999", "Start:Level_1000" })]
    [InlineData(1234, new[] { "Complete:Level_1233", "Start:Level_1234" })]
    public void Level_event_completes_the_previous_level_then_starts_this_one(int level, string[] expected)
    {
        SDK.Analytics.Init(_t.Runtime);
        // Init has already recorded its own design events, which would break both the name list
        // and the check that each event is a progression.
        _analytics.Names.Clear();
        _analytics.Events.Clear();
        using var log = Log.Capture();

        SDK.Analytics.LogLevelEvent(level);

        Assert.Equal(expected, _analytics.Names);
        Assert.All(_analytics.Events, e => Assert.Equal("progression", e.Kind));
        Assert.True(log.Contains(LogLevel.Info, "Ship Level " + level));
    }

    [Fact]
    public void Design_events_pass_through_by_name()
    {
        SDK.Analytics.Init(_t.Runtime);
        _analytics.Names.Clear();
        SDK.Analytics.LogEvent("RV:rv_2x_speed");
        SDK.Analytics.LogEvent("Zen:Game_Start:lvl_004");
        Assert.Equal(["RV:rv_2x_speed", "Zen:Game_Start:lvl_004"], _analytics.Names);
    }

    [Fact]
    public void Events_before_init_are_dropped_with_a_warning()
    {
        using var log = Log.Capture();
        SDK.Analytics.LogEvent("FS:fs_level_up");
        SDK.Analytics.LogLevelEvent(3);
        Assert.True(log.Contains(LogLevel.Warning, "event dropped : FS:fs_level_up"));
        Assert.False(SDK.Analytics.IsInitialized);

        // Dropped events are not queued: after Init only the start events appear, with neither the
        // FS event nor anything for level 3.
        SDK.Analytics.Init(_t.Runtime);
        Assert.Equal(["Users:New", "Game:Game_Start"], _analytics.Names);
    }

    [Fact]
    public void A_failing_service_never_reaches_the_game()
    {
        var dir = Path.Combine(_t.DataDir, "failing");
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dir,
            Seed = 1,
            Services = new PlatformServices { Analytics = new ThrowingAnalytics() },
        });
        using var log = Log.Capture();

        SDK.Analytics.Init(runtime);
        SDK.Analytics.LogEvent("Game:Speed_upgrade");
        SDK.Analytics.LogLevelEvent(5);

        // Reaching this point already shows that no exception escaped, although Initialize and
        // both kinds of event threw. The failures surface only as logged errors naming the event.
        Assert.True(log.Contains(LogLevel.Error, "SDK.Analytics : Game:Speed_upgrade failed"));
        Assert.True(log.Contains(LogLevel.Error, "SDK.Analytics : Level_005 failed"));
        Assert.Equal(GameInfo.Version, runtime.Prefs.GetString(Key)); // the start was still remembered
    }

    sealed class ThrowingAnalytics : IAnalyticsService
    {
        public void Initialize() => throw new InvalidOperationException("offline");
        public void LogDesignEvent(string name, float? value = null) => throw new InvalidOperationException("offline");
        public void LogProgressionEvent(ProgressionStatus status, string p1, string? p2 = null, string? p3 = null, int? score = null) =>
            throw new InvalidOperationException("offline");
    }
}
