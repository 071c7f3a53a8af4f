/*
 * Feeds a packaged JSON list of reminders to the notification manager, which schedules its list
 * when the application pauses. Load only turns the text into entries and leaves the component
 * untouched. Start initialises the manager, then FillList copies notificationDatas into it, so
 * that array must be filled before the coroutine reaches its loop.
 */
using System.Collections;
using System.Text.Json;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;
using Marivane.Engine.Time;

namespace Marivane.Services;

/// <summary>The designers' reminders, handed to the notification manager once it is available.</summary>
public sealed class NotificationContentData : Component
{
    /// <summary>The packaged list of reminders.</summary>
    public const string AssetName = "config/notification_data.json";

    public MobileNotificationManager? manager;
    public NotificationDataJson[] notificationDatas = [];

    sealed class Asset
    {
        public NotificationDataJson[]? notificationDatas = null;
    }

    /// <summary>The reminders of the packaged list; a missing or damaged list is logged and gives none.</summary>
    public static NotificationDataJson[] Load(ResourceStore resources)
    {
        string? text = resources.LoadText(AssetName);
        if (text == null)
        {
            Log.Warning($"NotificationContentData: {AssetName} is missing; no reminders");
            return [];
        }
        try
        {
            var list = JsonRecords.Deserialize<Asset>(text).notificationDatas ?? [];
            // A JSON null in the array would make FillList fail on GetNotificationData, so [a,
            // null, b] yields two entries.
            return list.Where(n => n != null).ToArray();
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException)
        {
            Log.Error($"NotificationContentData: {AssetName} could not be read ({e.Message}); no reminders");
            return [];
        }
    }

    protected override void Start()
    {
        // The handler is static, so removing it first keeps a single subscription however many
        // instances start.
        MobileNotificationManager.onAppFromByNotification -= OnAppOpened;
        MobileNotificationManager.onAppFromByNotification += OnAppOpened;
        if (manager == null) return;
        manager.Init();
        StartCoroutine(FillList());
    }

    protected override void OnDestroy() => MobileNotificationManager.onAppFromByNotification -= OnAppOpened;

    static void OnAppOpened(string data) { }

    IEnumerator FillList()
    {
        while (!MobileNotificationManager.IsNotifiationManagerAvailable) yield return new WaitForSeconds(1f);
        if (manager == null) yield break;
        // Without clearing, a second start against the same manager would append the reminders
        // again, and each pause would schedule duplicates.
        manager.ClearList();
        foreach (var entry in notificationDatas) manager.AddToNotificationList(entry.GetNotificationData());
    }
}
