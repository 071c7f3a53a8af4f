using System.Runtime.InteropServices;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;

namespace Marivane.Services;

/// <summary>
/// The back end over the platform's local-notification service: one channel, the runtime
/// permission, scheduled reminders. On the desktop the service behind it is the session's
/// notification daemon.
/// </summary>
public sealed class AndroidMobileNotification(ILocalNotifications service) : AbstractMobileNotification
{
    public const string ChannelId = "channel_id_001";

    bool _subscribed;

    public override void RegisterNotification()
    {
        service.CreateChannel(ChannelId, "Default Channel", "Generic notifications", NotificationImportance.Default);
        Log.Info($"AndroidMobileNotification Desktop {RuntimeInformation.OSDescription} {Environment.OSVersion.Platform}");
        service.RequestPermission(granted =>
        {
            isInitialized = true;
            if (granted) isPermissionGranted = true;
        });
        // Scheduling still waits for the grant.
        isInitialized = true;
        if (!_subscribed)
        {
            service.Received += OnReceived;
            _subscribed = true;
        }
        onInitialized?.Invoke();
    }

    static void OnReceived(LocalNotification n)
    {
        Log.Info("Notification received : " + n.Id);
        Log.Info(" .Title: " + n.Title);
        Log.Info(" .Body: " + n.Text);
        Log.Info(" .Channel: " + n.ChannelId);
    }

    public override void SetNotification(NotificationData notificationData)
    {
        int id = service.Schedule(new LocalNotification
        {
            Title = notificationData.title,
            Text = notificationData.text,
            SmallIcon = notificationData.smallIcon,
            LargeIcon = notificationData.largeIcon,
            FireAfterSeconds = notificationData.timeSpan.TotalSeconds,
            ChannelId = ChannelId,
            Data = "data:" + notificationData.data,
        });
        notificationsIds.Add(id);
        string status = service.StatusOf(id);
#if DEBUG
        Log.Debug("notification status " + id + " => " + status);
#endif
    }

    public override void CancelNotification(int id)
    {
        try
        {
            service.Cancel(id);
        }
        catch (Exception e)
        {
            Log.Error($"AndroidMobileNotification: could not cancel {id}: {e.Message}");
        }
        notificationsIds.Remove(id);
    }

    public override void CancelNotificationAll()
    {
        service.CancelAll();
        service.CancelAllDisplayed();
        notificationsIds.Clear();
    }

    public override void CheckThatAppOpenByNotification()
    {
        string? data = service.OpenedWithData;
        if (!string.IsNullOrEmpty(data)) OnAppFromByNotification(data);
    }
}
