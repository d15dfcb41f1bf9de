/*
 * Gives a test a D-Bus session bus of its own and a notification service that answers on it.
 * PrivateBus.Start launches the daemon and learns its address, which
 * RecordingNotificationService.Register then uses to connect and claim the service name. Calls
 * arriving over the bus reach HandleMethodAsync, which records and answers them, and a test reads
 * them back through Calls.
 */
using System.Diagnostics;
using Playhost.Native;
using Tmds.DBus.Protocol;

namespace Vantor.Testing;

/// <summary>A dbus-daemon of one test alone, listening on a socket in the folder it is given.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address) => (_daemon, Address) = (daemon, address);

    public string Address { get; }

    public static PrivateBus Start(string folder)
    {
        var config = Path.Combine(folder, "bus.conf");
        // With unix:dir the daemon picks the socket's name inside the folder itself, so the
        // address is known only once it is printed. The own rule lets the notification service
        // claim its name.
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // Without forking, the daemon stays this very process, so killing it ends the bus; the
        // address goes to descriptor 1, the redirected standard output.
        var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the daemon prints a line; null means it closed its output without printing
        // one.
        var address = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }

        return new PrivateBus(daemon, address.Trim());
    }

    public void Dispose()
    {
        // Kill does not wait for the process to end, so its exit gets up to 5000 ms before the
        // handle is released.
        _daemon.Kill();
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
    }
}

/// <summary>The freedesktop notification service, recording its calls and numbering notifications from 1.</summary>
public sealed class RecordingNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Also the lock that guards itself and _next, since a call may arrive while a test reads
    /// Calls.
    /// </summary>
    private readonly List<string> _calls = [];
    private uint _next;

    private RecordingNotificationService(DBusConnection connection) => _connection = connection;

    public string Path => DesktopNotifications.ServicePath;

    public bool HandlesChildPaths => false;

    /// <summary>
    /// A copy taken under the lock, so a later call cannot change a list while a test enumerates
    /// it.
    /// </summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls)
            {
                return [.. _calls];
            }
        }
    }

    public static async Task<RecordingNotificationService> Register(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new RecordingNotificationService(connection);
        // The handler is added before the name is requested, so a client that finds the name owned
        // can already be answered.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DesktopNotifications.ServiceName);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // Arguments are read in order, so the application name, replaced id and icon must
                // be passed over to reach the summary. The replaced id has no effect: a second
                // Notify gets id 2 even if it asks to replace 1.
                reader.ReadString();
                reader.ReadUInt32();
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                uint id;
                lock (_calls)
                {
                    _calls.Add($"Notify {summary}|{body}");
                    id = ++_next;
                }

                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }

            case "CloseNotification":
            {
                var id = reader.ReadUInt32();
                lock (_calls)
                {
                    _calls.Add("Close " + id);
                }

                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }

            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    public void Dispose() => _connection.Dispose();
}
