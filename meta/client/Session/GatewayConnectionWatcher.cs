namespace Vantor.Meta.Core;

/// <summary>Writes the connection's steps into the log.</summary>
public sealed class GatewayConnectionWatcher : Veltrix.Gateway.Client.IGatewayConnectionWatcher
{
    private readonly Trace _trace = Trace.ForType<GatewayConnectionWatcher>();

    public void OnConnecting(System.Net.Sockets.TcpClient client) =>
        _trace.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnConnecting {0} => {1}", Local(client), Remote(client)));

    public void OnConnected(System.Net.Sockets.TcpClient client) =>
        _trace.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnConnected {0} => {1}", Local(client), Remote(client)));

    public void OnDisconnect(System.Net.Sockets.TcpClient client, string message, Exception? exception) =>
        _trace.Info("OnDisconnect " + message + ": " + Cause(exception));

    // A link the other end closed or cut is told in one line; anything else keeps its stack.
    private static string Cause(Exception? exception) => exception switch
    {
        null => string.Empty,
        IOException or System.Net.Sockets.SocketException or ObjectDisposedException => exception.GetType().FullName + ": " + exception.Message,
        _ => exception.ToString(),
    };

    // A socket not yet bound or already closed has no end points to tell.
    private static string Local(System.Net.Sockets.TcpClient client)
    {
        try
        {
            return client?.Client?.LocalEndPoint?.ToString() ?? "-";
        }
        catch (ObjectDisposedException)
        {
            return "-";
        }
    }

    private static string Remote(System.Net.Sockets.TcpClient client)
    {
        try
        {
            return client?.Client?.RemoteEndPoint?.ToString() ?? "-";
        }
        catch (ObjectDisposedException)
        {
            return "-";
        }
    }
}
