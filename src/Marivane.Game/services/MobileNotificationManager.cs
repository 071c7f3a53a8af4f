using System.Collections;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using static Marivane.Services.AbstractMobileNotification;

namespace Marivane.Services;

/// <summary>
/// Local reminders: the list is scheduled each time the application goes to the background
/// and everything pending is cancelled a second after it comes back.
/// </summary>
public sealed class MobileNotificationManager : SingletonComponent<MobileNotificationManager>
{
    public const string NotSupported = "MobileNotificationManager : not supported platform";

    static readonly ScopedStatic<Action<string>?> s_onAppFromByNotification = new((Action<string>?)null);
    static readonly ScopedStatic<bool> s_available = new(false);

    /// <summary>Raised with the data of the notification the application was opened from.</summary>
    public static event Action<string>? onAppFromByNotification
    {
        add => s_onAppFromByNotification.Value += value;
        remove => s_onAppFromByNotification.Value -= value;
    }

    /// <summary>Set once <see cref="Init"/> has run.</summary>
    public static bool IsNotifiationManagerAvailable { get => s_available.Value; private set => s_available.Value = value; }

    public AbstractMobileNotification? _abstractMobileNotification;
    List<NotificationData> _notificationDataList = new();

    /// <summary>The running cancel task, or null when idle.</summary>
    public Coroutine? cr;

    public bool IsInitialized => _abstractMobileNotification?.isInitialized == true;

    /// <summary>The reminders scheduled on each pause, in order.</summary>
    public IReadOnlyList<NotificationData> NotificationDataList => _notificationDataList;

    /// <summary>Puts the statics back to a fresh launch.</summary>
    public static void ResetStatics()
    {
        ResetInstance();
        IsNotifiationManagerAvailable = false;
        s_onAppFromByNotification.Value = null;
    }

    public void Init()
    {
        if (IsNotifiationManagerAvailable) return;
        var service = Runtime.Services.Notifications;
        // No back end where the platform has no notification service: everything then only logs.
        _abstractMobileNotification = service.IsSupported ? new AndroidMobileNotification(service) : null;
        GameObject.MarkDontDestroyOnLoad(GameObject);
        _notificationDataList = new();
        StartCoroutine(StartUp());
        IsNotifiationManagerAvailable = true;
    }

    IEnumerator StartUp()
    {
        var backEnd = _abstractMobileNotification;
        if (backEnd == null)
        {
            Log.Info(NotSupported);
            yield break;
        }
        backEnd.RegisterNotification();
        Log.Info("RegisterNotification");
        while (!backEnd.isInitialized) yield return null;
        backEnd.CancelNotificationAll();
        Log.Info("RegisterNotification done");
        backEnd.CheckThatAppOpenByNotification();
    }

    public void SetNotification(NotificationData data)
    {
        if (_abstractMobileNotification == null)
        {
            Log.Info(NotSupported);
            return;
        }
        _abstractMobileNotification.SetNotification(data);
    }

    public void AddToNotificationList(NotificationData data)
    {
        if (_abstractMobileNotification == null)
        {
            Log.Info(NotSupported);
            return;
        }
        _notificationDataList.Add(data);
    }

    public void ClearList() => _notificationDataList.Clear();

    public static void OnAppFromByNotification(string data)
    {
        Log.Info("OnAppFromByNotification : " + data);
        s_onAppFromByNotification.Value?.Invoke(data);
    }

    protected override void OnApplicationPause(bool paused)
    {
        var backEnd = _abstractMobileNotification;
        if (backEnd == null || !backEnd.isInitialized || !backEnd.isPermissionGranted || !IsNotifiationManagerAvailable) return;
        if (paused)
        {
            // A cancel task left from a quick resume must not cancel the reminders set now.
            if (cr != null)
            {
                cr.Stop();
                cr = null;
            }
            Log.Info("SetNotification : " + _notificationDataList.Count);
            foreach (var data in _notificationDataList) backEnd.SetNotification(data);
            return;
        }
        cr ??= StartCoroutine(CancelTask());
    }

    IEnumerator CancelTask()
    {
        yield return new WaitForSeconds(1f);
        Log.Info("CancelNotificationAll");
        var backEnd = _abstractMobileNotification;
        if (backEnd != null && backEnd.isInitialized)
        {
            backEnd.CancelNotificationAll();
            backEnd.CheckThatAppOpenByNotification();
        }
        cr = null;
    }
}
