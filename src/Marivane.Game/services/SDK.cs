using System.Globalization;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;

namespace Marivane.Services;

/// <summary>The game's facades over the publisher's services.</summary>
public static class SDK
{
    /// <summary>
    /// The single entry for analytics events. Fire and forget: nothing waits for an event and
    /// nothing here throws at the game. Events logged before <see cref="Init"/> are dropped
    /// with a warning (there is no service to give them to yet).
    /// </summary>
    public static class Analytics
    {
        /// <summary>Prefix of the preference key that remembers the last version started.</summary>
        public const string NewUserKeyPrefix = "--new_user--";

        static readonly ScopedStatic<GameObject?> s_container = new(default(GameObject?));
        /// <summary>The scene object "Analytics" that carries the facade (survives scene changes).</summary>
        public static GameObject? container { get => s_container.Value; set => s_container.Value = value; }

        static readonly ScopedStatic<IAnalyticsService?> s_service = new(default(IAnalyticsService?));
        static IAnalyticsService? _service { get => s_service.Value; set => s_service.Value = value; }

        /// <summary>Whether <see cref="Init"/> has run.</summary>
        public static bool IsInitialized => _service != null;

        /// <summary>The preference key of this version: "--new_user--" + version.</summary>
        public static string NewUserKey => NewUserKeyPrefix + GameInfo.Version;

        /// <summary>Starts the service and records the start of the app ("Users:New" / "Users:Updated" first when the version is new).</summary>
        public static void Init(Runtime runtime)
        {
            ArgumentNullException.ThrowIfNull(runtime);
            if (container == null || container.IsDestroyed || container.Runtime != runtime)
            {
                container = runtime.CreateObject("Analytics");
                GameObject.MarkDontDestroyOnLoad(container);
            }

            _service = runtime.Services.Analytics;
            Guard(() => _service.Initialize(), "Initialize");

            var prefs = runtime.Prefs;
            string key = NewUserKey;
            string version = GameInfo.Version;
            bool existed = prefs.HasKey(key);
            if (existed && prefs.GetString(key, "") == version)
            {
                LogEvent("Game:Game_Start");
                return;
            }
            prefs.SetString(key, version);
            LogEvent(existed ? "Users:Updated" : "Users:New");
            LogEvent("Game:Game_Start");
        }

        /// <summary>Records a design event named <paramref name="_message"/>.</summary>
        public static void LogEvent(string _message)
        {
            var service = _service;
            if (service == null)
            {
                Log.Warning("SDK.Analytics : not initialised, event dropped : " + _message);
                return;
            }
            Guard(() => service.LogDesignEvent(_message), _message);
        }

        /// <summary>Ship-level progression: the previous level completes (from 2 on), this one starts.</summary>
        public static void LogLevelEvent(int level)
        {
            Log.Info("Ship Level " + level);
            var service = _service;
            if (service == null)
            {
                Log.Warning("SDK.Analytics : not initialised, level event dropped : " + level);
                return;
            }
            if (level > 1)
            {
                string done = LevelName(level - 1);
                Guard(() => service.LogProgressionEvent(ProgressionStatus.Complete, done), done);
            }
            string started = LevelName(level);
            Guard(() => service.LogProgressionEvent(ProgressionStatus.Start, started), started);
        }

        /// <summary>"Level_" + the level in at least three digits.</summary>
        public static string LevelName(int level) => "Level_" + level.ToString("000", CultureInfo.InvariantCulture);

        // A failing analytics back end must never reach the game.
        static void Guard(Action action, string what)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"SDK.Analytics : {what} failed : {e.Message}");
            }
        }

        /// <summary>Back to before <see cref="Init"/> (tests).</summary>
        internal static void Reset()
        {
            _service = null;
            container = null;
        }
    }
}
