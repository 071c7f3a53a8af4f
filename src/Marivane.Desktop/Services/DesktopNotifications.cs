using System.Diagnostics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Tmds.DBus.Protocol;

namespace Marivane.Desktop.Services;

/// <summary>
/// Reminders on the desktop's notification service (<c>org.freedesktop.Notifications</c> on
/// the session bus). The service shows a notification at once, so scheduled ones wait here
/// and are shown when they fall due while the game is in the background; cancelling closes
/// on the bus what was shown. Without a session bus or a service nothing is supported.
/// Bus replies come on other threads; the game only meets them under the lock.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    public const string BusName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(2);

    sealed record Pending(int Id, LocalNotification Notification, double Due);

    readonly DBusConnection? _bus;
    readonly Func<double> _now;
    readonly TimeSpan _timeout;
    readonly List<Pending> _pending = new();
    readonly Dictionary<int, byte> _urgency = new();
    readonly object _lock = new();
    // Our id → the bus's id of what is on screen (0 until the bus answers).
    readonly Dictionary<int, uint> _shown = new();
    readonly HashSet<int> _closedEarly = new();
    int _nextId = 1;
    Action<LocalNotification>? _received;

    DesktopNotifications(DBusConnection? bus, string? server, Func<double>? now, TimeSpan timeout)
    {
        _bus = bus;
        ServerName = server;
        _timeout = timeout;
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        _now = now;
    }

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> (the session bus when null) and asks
    /// the service who it is. Where that fails the result supports nothing.
    /// </summary>
    /// <param name="now">Real seconds that keep running while the game is paused (a stopwatch by default).</param>
    public static DesktopNotifications Connect(string? address = null, Func<double>? now = null, TimeSpan? timeout = null)
    {
        var wait = timeout ?? DefaultTimeout;
        address ??= DBusAddress.Session;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("Notifications: no session bus");
            return new DesktopNotifications(null, null, now, wait);
        }
        DBusConnection? bus = null;
        try
        {
            bus = new DBusConnection(address);
            var connected = bus;
            // Off the game thread: the library's continuations must not need it.
            var info = Task.Run(async () =>
            {
                await connected.ConnectAsync().ConfigureAwait(false);
                return await GetServerInformation(connected).ConfigureAwait(false);
            });
            if (!info.Wait(wait)) throw new TimeoutException("the notification service did not answer");
            Log.Info($"Notifications: {info.Result} on the session bus");
            return new DesktopNotifications(bus, info.Result, now, wait);
        }
        catch (Exception e)
        {
            var reason = e is AggregateException { InnerException: { } inner } ? inner : e;
            Log.Info($"Notifications: no notification service ({reason.Message})");
            bus?.Dispose();
            return new DesktopNotifications(null, null, now, wait);
        }
    }

    static Task<string> GetServerInformation(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, Interface, "GetServerInformation", null, MessageFlags.None);
        return bus.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
        {
            var r = m.GetBodyReader();
            string name = r.ReadString(), vendor = r.ReadString(), version = r.ReadString();
            return $"{name} {version} ({vendor})";
        }, null);
    }

    /// <summary>"name version (vendor)" of the service, or null when there is none.</summary>
    public string? ServerName { get; }

    /// <inheritdoc />
    public bool IsSupported => _bus != null;

    /// <summary>Reminders waiting to fall due.</summary>
    public int PendingCount
    {
        get { lock (_lock) return _pending.Count; }
    }

    /// <inheritdoc />
    public NotificationPermission PermissionState => IsSupported ? NotificationPermission.Granted : NotificationPermission.Denied;

    /// <inheritdoc />
    public event Action<LocalNotification>? Received
    {
        add => _received += value;
        remove => _received -= value;
    }

    /// <inheritdoc />
    public void CreateChannel(string id, string name, string description, NotificationImportance importance)
    {
        // The service has no channels; a channel's importance becomes the urgency of its notifications.
        byte urgency = importance switch
        {
            NotificationImportance.High => 2,
            NotificationImportance.Default => 1,
            _ => 0,
        };
        lock (_lock) _urgency[id.GetHashCode(StringComparison.Ordinal)] = urgency;
    }

    /// <summary>Granted as soon as the service answered: a desktop asks nobody.</summary>
    public void RequestPermission(Action<bool> onResult) => onResult(IsSupported);

    /// <summary>
    /// Keeps the notification until it falls due. The same reminder scheduled again (same id,
    /// or same title, text and channel) replaces the waiting one, so it is shown once.
    /// </summary>
    public int Schedule(LocalNotification notification)
    {
        double delay = notification.FireTime is DateTime at ? (at - DateTime.Now).TotalSeconds : notification.FireAfterSeconds;
        if (!double.IsFinite(delay) || delay < 0) delay = 0;
        lock (_lock)
        {
            int index = _pending.FindIndex(p => notification.Id is int id ? p.Id == id : SameReminder(p.Notification, notification));
            int id = notification.Id ?? (index >= 0 ? _pending[index].Id : _nextId++);
            if (id >= _nextId) _nextId = id + 1;
            var entry = new Pending(id, notification with { Id = id }, _now() + delay);
            if (index >= 0) _pending[index] = entry;
            else _pending.Add(entry);
            return id;
        }
    }

    static bool SameReminder(LocalNotification a, LocalNotification b) =>
        a.Title == b.Title && a.Text == b.Text && a.ChannelId == b.ChannelId;

    /// <inheritdoc />
    public string StatusOf(int id)
    {
        lock (_lock)
        {
            if (_pending.Exists(p => p.Id == id)) return "Scheduled";
            return _shown.ContainsKey(id) ? "Delivered" : "Unknown";
        }
    }

    /// <summary>Shows what fell due, only while the game is in the background.</summary>
    public void Update(bool paused)
    {
        if (!paused || _bus == null) return;
        List<Pending>? due = null;
        lock (_lock)
        {
            if (_pending.Count == 0) return;
            double now = _now();
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                if (_pending[i].Due > now) continue;
                (due ??= new()).Add(_pending[i]);
                _pending.RemoveAt(i);
            }
        }
        if (due == null) return;
        for (int i = due.Count - 1; i >= 0; i--)
        {
            Show(due[i]);
            _received?.Invoke(due[i].Notification);
        }
    }

    void Show(Pending p)
    {
        var bus = _bus!;
        var n = p.Notification;
        byte urgency;
        lock (_lock)
        {
            _shown[p.Id] = 0;
            urgency = _urgency.TryGetValue(n.ChannelId.GetHashCode(StringComparison.Ordinal), out var u) ? u : (byte)1;
        }
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(BusName, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(GameInfo.Title);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(n.Title);
            writer.WriteString(n.Text);
            writer.WriteArray(Array.Empty<string>());
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(urgency);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        Log.Info($"Notifications: showing {p.Id} \"{n.Title}\"");
        _ = Call(bus.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32(), null), busId =>
        {
            bool close;
            lock (_lock)
            {
                close = _closedEarly.Remove(p.Id);
                if (!close && _shown.ContainsKey(p.Id)) _shown[p.Id] = busId;
            }
            // Cancelled before the service told us its id: close it now.
            if (close) Close(busId);
        });
    }

    /// <inheritdoc />
    public void Cancel(int id)
    {
        uint busId;
        lock (_lock)
        {
            _pending.RemoveAll(p => p.Id == id);
            if (!_shown.Remove(id, out busId)) return;
            if (busId == 0) _closedEarly.Add(id);
        }
        if (busId != 0) Close(busId);
    }

    /// <summary>Drops every waiting reminder and closes those on screen.</summary>
    public void CancelAll()
    {
        lock (_lock) _pending.Clear();
        CancelAllDisplayed();
    }

    /// <inheritdoc />
    public void CancelAllDisplayed()
    {
        int[] ids;
        lock (_lock) ids = _shown.Keys.ToArray();
        foreach (var id in ids) Cancel(id);
    }

    void Close(uint busId)
    {
        var bus = _bus;
        if (bus == null) return;
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(BusName, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(busId);
            message = writer.CreateMessage();
        }
        _ = Call(CloseCall(bus, message), (bool _) => { });
    }

    static async Task<bool> CloseCall(DBusConnection bus, MessageBuffer message)
    {
        await bus.CallMethodAsync(message).ConfigureAwait(false);
        return true;
    }

    // A failed call is only logged: the game runs on without the reminder.
    static async Task Call<T>(Task<T> call, Action<T> done)
    {
        try
        {
            done(await call.ConfigureAwait(false));
        }
        catch (Exception e)
        {
            Log.Warning($"Notifications: the service call failed: {e.Message}");
        }
    }

    public void Dispose() => _bus?.Dispose();
}
