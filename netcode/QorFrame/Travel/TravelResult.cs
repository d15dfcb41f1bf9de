using QorFrame.Client;

namespace QorFrame.Travel;

/// <summary>
/// Where a battle address led: a connected client (kept polled by a worker until taken), or an authority
/// result for a local battle that may listen on a port.
/// </summary>
public sealed class TravelResult : IDisposable
{
    private const int KeeperPeriodMs = 20;

    private readonly CancellationTokenSource? _keeperCancel;
    private readonly CancellationToken _keepedToken;
    private readonly Task? _keeper;

    /// <summary>Held by the keeper during each poll, so a taker never uses the client while a poll runs.</summary>
    private readonly Lock _pollLock = new();

    /// <summary>An authority result.</summary>
    public TravelResult(Uri targetUri, int serverPort, string? serviceName)
    {
        ArgumentNullException.ThrowIfNull(targetUri);
        ContentUri = targetUri;
        Authority = true;
        ServerPort = serverPort;
        ServiceName = serviceName;
    }

    /// <summary>A client result; starts the keeper.</summary>
    public TravelResult(UpstreamClient client, Uri contentUri)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(contentUri);
        Client = client;
        ContentUri = contentUri;
        _keeperCancel = new CancellationTokenSource();
        _keepedToken = _keeperCancel.Token;
        _keeper = Task.Run(() => Keep(client));
    }

    public UpstreamClient? Client { get; private set; }

    public Uri ContentUri { get; }

    public bool Authority { get; }

    /// <summary>The port a local battle listens on; -1 when none.</summary>
    public int ServerPort { get; } = -1;

    public string? ServiceName { get; }

    /// <summary>Stops the keeper and hands over the client; the result forgets it.</summary>
    public UpstreamClient? TakeClient()
    {
        StopKeeper();
        var client = Client;
        Client = null;
        return client;
    }

    public void Dispose()
    {
        StopKeeper();
        _keeperCancel?.Dispose();
        Client?.Dispose();
        Client = null;
    }

    private void StopKeeper()
    {
        if (_keeperCancel is null || _keeper is null)
        {
            return;
        }

        if (!_keepedToken.IsCancellationRequested)
        {
            _keeperCancel.Cancel();
        }

        // Waits out a poll that is still running; the keeper sees the cancellation before its next one.
        lock (_pollLock)
        {
        }
    }

    private async Task Keep(UpstreamClient client)
    {
        try
        {
            while (!_keepedToken.IsCancellationRequested)
            {
                lock (_pollLock)
                {
                    if (_keepedToken.IsCancellationRequested)
                    {
                        return;
                    }

                    client.ReceiveClientPackets(default, 0);
                }

                await Task.Delay(KeeperPeriodMs, _keepedToken).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The keeper only keeps the connection alive; what went wrong shows when the client is taken.
        }
    }
}
