using System.Text.Json;
using Marivane.Engine.Storage;

namespace Marivane.Services;

/// <summary>
/// A notification back end: registers with the platform's service, schedules and cancels
/// reminders. The base does nothing; a platform's back end fills the operations in.
/// </summary>
public abstract class AbstractMobileNotification
{
    /// <summary>A reminder as the manager schedules it (a value).</summary>
    public record struct NotificationData
    {
        public NotificationData() { }

        public string title = "";
        public string text = "";
        public string smallIcon = "";
        public string largeIcon = "";
        public string data = "";
        /// <summary>Delay from the moment of scheduling to delivery.</summary>
        public TimeSpan timeSpan;

        public override readonly string ToString() => JsonSerializer.Serialize(
            new { title, text, smallIcon, largeIcon, data, timeSpan = timeSpan.ToString() }, JsonRecords.Compact);
    }

    public bool isInitialized;
    public bool isPermissionGranted;
    public readonly List<int> notificationsIds = new();
    public Action? onInitialized;

    public virtual void RegisterNotification() { }
    public virtual void CancelNotification(int id) { }
    public virtual void CancelNotificationAll() { }
    public virtual void SetNotification(NotificationData notificationData) { }
    public virtual void OnNotificationReceived() { }
    public virtual void CheckThatAppOpenByNotification() { }

    /// <summary>The application was opened from a notification carrying <paramref name="eventName"/>.</summary>
    public void OnAppFromByNotification(string eventName) => MobileNotificationManager.OnAppFromByNotification(eventName);
}

/// <summary>A reminder as designers enter it: the delay in whole seconds.</summary>
public sealed record NotificationDataJson
{
    public string title = "";
    public string text = "";
    public string smallIcon = "";
    public string largeIcon = "";
    public string data = "";
    public int timeInSec;

    /// <summary>The reminder the manager schedules; a negative delay counts as none.</summary>
    public AbstractMobileNotification.NotificationData GetNotificationData() => new()
    {
        title = title ?? "",
        text = text ?? "",
        smallIcon = smallIcon ?? "",
        largeIcon = largeIcon ?? "",
        data = data ?? "",
        timeSpan = TimeSpan.FromSeconds(Math.Max(0, timeInSec)),
    };

    public override string ToString() => JsonRecords.Serialize(this);
}
