/*
 * Runs a real dbus-daemon on a socket in a temp folder, so notification code can be tested on a
 * true bus apart from the user's own session. The SessionBus constructor returns once the daemon
 * has printed its address; ServeNotifications may then put a recording service on the bus, and
 * Dispose ends both and removes the folder. NotificationService answers each call and stores it in
 * queues that the test reads afterwards. Tests marked with the attribute are skipped where no
 * daemon is found.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Marivane.Tests.Desktop;

/// <summary>A fact that needs <c>dbus-daemon</c> (Debian's dbus package), skipped with the reason where it is missing.</summary>
public sealed class NeedsDbusDaemonFactAttribute : FactAttribute
{
    public NeedsDbusDaemonFactAttribute()
    {
        // xUnit reads Skip from the attribute, so the test body, and with it the SessionBus
        // constructor, is not entered.
        if (SessionBus.DaemonPath == null) Skip = "dbus-daemon is not installed (Debian package dbus): the real session bus cannot be started";
    }
}

/// <summary>
/// A private session bus: a <c>dbus-daemon</c> of its own in a temp folder, and optionally a
/// small notification service on it that records what it is sent.
/// </summary>
public sealed class SessionBus : IDisposable
{
    readonly Process _daemon;
    readonly string _dir;
    /// <summary>
    /// Stays null until the service has taken its name, so Dispose must allow for its absence.
    /// </summary>
    DBusConnection? _serviceConnection;

    /// <summary>
    /// Looks on disk at each read and returns the first of these paths that exists, or null. PATH
    /// is not searched.
    /// </summary>
    public static string? DaemonPath => new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public SessionBus()
    {
        // The random part keeps buses running at the same time apart. The name is kept short
        // because a Unix socket path may only be about a hundred bytes long.
        _dir = Path.Combine(Path.GetTempPath(), "marivane-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dir);
        string config = Path.Combine(_dir, "bus.conf");
        // The socket lies inside the temp folder. The policy lets a client own any name, without
        // which the service could not take org.freedesktop.Notifications.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={_dir}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the started process is the daemon itself, so killing it ends the bus.
        // --print-address=1 writes the address to standard output, which is why that is
        // redirected.
        var start = new ProcessStartInfo(DaemonPath ?? throw new InvalidOperationException("no dbus-daemon"), ["--config-file=" + config, "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Read as a task so that the wait can give up after 10 s; a plain ReadLine would hang on a
        // daemon that prints nothing.
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon gave no address: " + _daemon.StandardError.ReadToEnd());
        }
        Address = line.Result.Trim();
    }

    /// <summary>The bus's address, for a client to connect to.</summary>
    public string Address { get; }

    /// <summary>The test's notification service, once <see cref="ServeNotifications"/> ran.</summary>
    public NotificationService? Service { get; private set; }

    /// <summary>Owns <c>org.freedesktop.Notifications</c> on the bus with a service that records each call.</summary>
    public NotificationService ServeNotifications()
    {
        var connection = new DBusConnection(Address);
        var service = new NotificationService();
        // The handler is added before the name is requested, so a client that finds the name on
        // the bus also finds something to answer it.
        var ready = Task.Run(async () =>
        {
            await connection.ConnectAsync();
            connection.AddMethodHandler(service);
            await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        });
        // A timeout gives the TimeoutException; a failure inside the task comes out of Wait as an
        // AggregateException. Service is set only after both are ruled out.
        if (!ready.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the test service could not take its name");
        _serviceConnection = connection;
        Service = service;
        return service;
    }

    public void Dispose()
    {
        _serviceConnection?.Dispose();
        try
        {
            if (!_daemon.HasExited) _daemon.Kill();
            // Waits up to 5 s for the process to end, so the folder is not removed under a daemon
            // still using it.
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>What a notification service was asked to show.</summary>
public sealed record Shown(uint Id, string AppName, string Summary, string Body, byte? Urgency);

/// <summary>A desktop notification service (org.freedesktop.Notifications) that records instead of showing.</summary>
public sealed class NotificationService : IPathMethodHandler
{
    /// <summary>
    /// Raised before use, so the first notification gets id 1; the notification standard does not
    /// allow 0 as an id.
    /// </summary>
    uint _lastId;

    /// <summary>
    /// Calls arrive on the connection's threads while the test reads, hence concurrent queues.
    /// Entries stay in the order they were added.
    /// </summary>
    public ConcurrentQueue<Shown> Notified { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // A call that names no interface also ends here, since null differs from the name.
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        switch (request.MemberAsString)
        {
            case "GetServerInformation":
            {
                // Four strings in the order the standard sets: name, vendor, version and the
                // version of the specification.
                using var writer = context.CreateReplyWriter("ssss");
                writer.WriteString("test-notifications");
                writer.WriteString("Marivane tests");
                writer.WriteString("1.0");
                writer.WriteString("1.2");
                context.Reply(writer.CreateMessage());
                break;
            }
            case "Notify":
            {
                // The body can only be read front to back in the order of its signature, so the
                // values not needed are read and dropped. Leaving one out would shift all the
                // reads after it.
                var r = request.GetBodyReader();
                string app = r.ReadString();
                // The id of a notification to replace is dropped, so a replacement is recorded as
                // a new entry with an id of its own.
                r.ReadUInt32();
                r.ReadString();
                string summary = r.ReadString(), body = r.ReadString();
                r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                r.ReadInt32();
                // Null means that the sender gave no urgency hint, which a test can tell apart
                // from a hint of 0.
                byte? urgency = hints.TryGetValue("urgency", out var u) ? u.GetByte() : null;
                uint id = Interlocked.Increment(ref _lastId);
                // Recorded before the reply goes out, so a client that has its id can rely on the
                // entry being there.
                Notified.Enqueue(new Shown(id, app, summary, body, urgency));
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                // Records the id as sent, without checking that it was ever given out.
                Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                // The reply carries no values, but it must still be sent, or a caller waiting for
                // it would not go on.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        // All the work is done by now, and a default ValueTask counts as completed.
        return default;
    }
}
