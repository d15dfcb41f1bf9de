/*
 * Runs named scenarios on how a client session connects, retries, gives up and shuts down against
 * a test peer. The theory passes a name from Cases to one switch in Run, inside
 * SessionFixture.Frames, so each name must match a case label exactly or the default branch
 * throws. Scenarios judge the session by its traces: recorded steps count connects, the captured
 * log counts failed attempts, and the popup and reload records show what the player met. A sign-in
 * is made to fail by replacing the peer's Auth handler before the connect that should run into it.
 * xUnit builds a new instance for each name, so log capture and fixture start fresh.
 */
using Meta.Tests.Startup;
using TQ.Logs.Infrastructure;
using Vantor;
using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Signals;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client;
using ClientDisconnectedException = Vantor.Meta.Core.ClientDisconnectedException;
using Veltrix.Gateway.Protocol;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Meta.Tests.Session;

/// <summary>The session's connection: attempts, popups, reloads, the service thread and the reconnect lock.</summary>
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the capture exists before the fixture is built
    /// and can take what that logs.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    /// <summary>
    /// Reverse of the construction order: the session closes while the log capture is still there.
    /// </summary>
    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    private MetaService Service => _session.Service;

    /// <summary>
    /// Filtered anew from the captured Info lines on each read, so read it once the attempts have
    /// ended. It follows the log and not one fixture, which is why it also counts the attempts of a
    /// second session.
    /// </summary>
    private string[] FailedAttempts => [.. _log.Of(LogLevel.Info).Where(static l => l.Contains("Connection attempt failed: ", StringComparison.Ordinal))];

    /// <summary>
    /// Looks at the steps of _session alone. After a mount it already includes that mount's own
    /// connect, so reconnect cases compare with a saved value or add one.
    /// </summary>
    private int ConnectStarts => _session.Steps.Count(static s => s == "07_connect_start");

    public static TheoryData<string> Cases => new()
    {
        "a connected session returns at once",
        "a second waiter joins the running attempt",
        "a sign-in that always fails",
        "a platform code the peer refuses",
        "no player for the sign-in",
        "a connect that fails still waits",
        "the first connect of a start goes at once, and its sign-in too",
        "a socket already open is not opened again",
        "a resume or a lost link under the pause lock waits for the last lock",
        "over-disposed locks stay at zero",
        "unmount stops the thread and closes the socket",
        "a throwing servicing step",
        "a cancelled attempt then a new one",
        "the reconnecting popup ends before the disconnect popup",
        "the reconnecting popup ends before the new game popup",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Connection(string name) => SessionFixture.Frames(() => Run(name));

    private void Run(string name)
    {
        switch (name)
        {
            case "a connected session returns at once":
            {
                _session.Mount();
                var starts = ConnectStarts;
                var wait = _session.Gateway.WaitForConnection(CancellationToken.None);
                // Checked before any frame is stepped, so a wait that went pending and succeeded
                // later would still fail here.
                Assert.True(wait.IsCompletedSuccessfully);
                Assert.True(SessionFixture.Run(wait));
                Assert.Empty(_session.Popups.ShownIds);
                Assert.Equal(starts, ConnectStarts);
                break;
            }
            case "a second waiter joins the running attempt":
            {
                _session.Mount();
                Service.Client.Disconnect("test");
                var first = _session.Gateway.WaitForConnection(CancellationToken.None);
                // Asked for before a frame is stepped, while the first wait is still under way.
                var second = _session.Gateway.WaitForConnection(CancellationToken.None);
                Assert.True(SessionFixture.Run(first));
                Assert.True(SessionFixture.Run(second));
                // One start from the mount and one shared by both waiters; an attempt for each
                // waiter would make it 3.
                Assert.Equal(2, ConnectStarts);
                Assert.Equal([PopupId.Reconnecting], _session.Popups.ShownIds);
                Assert.True(SessionFixture.StepUntil(() => _session.Popups.OpenById == 0), "the reconnecting popup stayed open");
                break;
            }
            case "a sign-in that always fails":
            {
                // The peer answers normally but with bad factors inside, and that outcome is
                // retried up to the fifth attempt. A missing player, in a case below, ends after
                // one.
                RefuseSignIn(static () => new Success { Auth = new AuthResponse { BadFactors = new() { Invalid = new(), Expired = new() } } });
                var failure = SessionFixture.Fail(_session.MountAsync(), 60);
                Assert.IsType<ClientDisconnectedException>(failure);
                // Comparing the numbers and not just the count shows that attempts are numbered
                // from 1 without a gap or repeat.
                Assert.Equal(["1", "2", "3", "4", "5"], FailedAttempts.Select(AttemptNumber).ToArray());
                Assert.Equal([PopupId.DisconnectedMeta], _session.Popups.Ids);
                Assert.Equal(Priority.Highest, _session.Popups.Priorities.Single());
                Assert.Equal(1, _session.Reloads);
                Assert.Equal(5, _log.Errors.Count(static l => l.Contains("Can't authorize: ", StringComparison.Ordinal)));
                Assert.Equal(GatewayConnectionState.Disconnected, Service.ClientState);
                break;
            }
            case "a platform code the peer refuses":
            {
                // The peer binds no such code: the refusal is told as one, at once, not as no connection.
                _session.Social.SocialCode = "code-nobody-holds";
                var failure = SessionFixture.Fail(_session.MountAsync(), 60);
                Assert.IsType<ClientDisconnectedException>(failure);
                // A single failed attempt shows the refusal is final: it is not retried as bad
                // factors are.
                Assert.Single(FailedAttempts);
                Assert.Equal([PopupId.SignInRefused], _session.Popups.Ids);
                Assert.Equal(1, _session.Reloads);
                break;
            }
            case "no player for the sign-in":
            {
                // Moved off 1 first, so that reading 1 at the end proves the preference was reset
                // along with the auth token.
                ClientPrefs.SoundVolume = 0.25f;
                RefuseSignIn(static () => throw new PlayerNotFoundException("Player p was not found.", untracked: false));
                var failure = SessionFixture.Fail(_session.MountAsync(), 60);
                Assert.IsType<ClientDisconnectedException>(failure);
                Assert.Single(FailedAttempts);
                Assert.Contains("result = PlayerNotFound", FailedAttempts[0], StringComparison.Ordinal);
                Assert.Equal([PopupId.StartNewGame], _session.Popups.Ids);
                Assert.Equal(1, _session.Reloads);
                Assert.Equal(string.Empty, ClientPrefs.AuthToken);
                Assert.Equal(1f, ClientPrefs.SoundVolume);
                Assert.Single(_session.Analytics.Events, static e => e.Name == ClientAuth.AuthErrorsEvent);
                break;
            }
            case "a connect that fails still waits":
            {
                // A second session on the same peer object but aimed at a port where nothing
                // listens. Its steps, popups and state are its own, so the checks below read them
                // from it, while its failed attempts land in the shared log.
                using var closed = new SessionFixture(_session.Peer, _session, port: ClosedPort());
                var started = Playhost.Time.GameTime;
                var failure = SessionFixture.Fail(closed.MountAsync(), 90);
                Assert.IsType<ClientDisconnectedException>(failure);
                // Every attempt after the first waits its pause before it connects.
                Assert.True(Playhost.Time.GameTime - started >= MetaService.ReconnectAttemptCount * MetaService.ConnectPause, "an attempt was counted without its pause");
                Assert.Equal(5, FailedAttempts.Length);
                // No gateway there is what the attempts handle: a warning of one line each, no error.
                Assert.Equal(5, _log.Of(LogLevel.Warning).Count(static l => l.Contains("Can't connect: ", StringComparison.Ordinal)));
                Assert.DoesNotContain(_log.Errors, static l => l.Contains("connect", StringComparison.OrdinalIgnoreCase));
                Assert.DoesNotContain("08_connect_success", closed.Steps);
                Assert.Equal(MetaService.MetaState.Disconnected, closed.Service.State);
                Assert.Equal(GatewayConnectionState.Disconnected, closed.Service.ClientState);
                Assert.Equal([PopupId.DisconnectedMeta], closed.Popups.Ids);
                break;
            }
            case "the first connect of a start goes at once, and its sign-in too":
            {
                // No frame has passed, and the connect is under way.
                var mount = _session.MountAsync();
                Assert.Equal(["07_connect_start"], _session.Steps);
                Assert.Equal(MetaService.MetaState.Connecting, Service.State);
                // No frame ends with the link made and its sign-in not sent: an open link waits for nothing.
                var waited = 0;
                Assert.True(SessionFixture.StepUntil(() =>
                {
                    // Counts the checks that find the link up while the newest step is still the
                    // connect start. The index from the end is valid because that step was
                    // asserted above.
                    waited += Service.State == MetaService.MetaState.Connected && _session.Steps[^1] == "07_connect_start" ? 1 : 0;
                    return mount.IsCompleted;
                }, 240), "the mount did not end");
                // The task has completed, so this does not block; it rethrows the failure if the
                // mount ended in one.
                mount.GetAwaiter().GetResult();
                Assert.Equal(0, waited);
                Assert.True(Service.IsConnected);
                Assert.Equal(1, ConnectStarts);
                break;
            }
            case "a socket already open is not opened again":
            {
                // A socket the session did not open: its state is neither connecting nor connected.
                var connect = Service.Client.Connect();
                // The session is not mounted yet, so the test pumps the client itself. The bound
                // of 500 rounds of 10 ms, about 5 seconds, turns a connect that never ends into a
                // failed state check instead of a hang.
                for (var round = 0; round < 500 && !connect.IsCompleted; round++)
                {
                    Service.Client.Service();
                    Thread.Sleep(10);
                }

                Assert.Equal(GatewayConnectionState.Connected, Service.ClientState);
                // Taken after the manual connect, so an equal count later means the five attempts
                // added no socket on the peer.
                var sessions = _session.Peer.Peer.SessionCount;
                var failure = SessionFixture.Fail(_session.MountAsync());
                Assert.IsType<ClientDisconnectedException>(failure);
                Assert.Equal(5, FailedAttempts.Length);
                Assert.Equal(0, ConnectStarts);
                Assert.Equal(sessions, _session.Peer.Peer.SessionCount);
                Assert.Equal([PopupId.DisconnectedMeta], _session.Popups.Ids);
                break;
            }
            case "a resume or a lost link under the pause lock waits for the last lock":
            {
                _session.Mount();
                var starts = ConnectStarts;
                // Two holders: the lost link waits for the last one to let go.
                var battle = Service.LockReconnectOnPause();
                var other = Service.LockReconnectOnPause();
                Service.Client.Disconnect("test");
                // Waits until the loss has been noticed. Otherwise the checks for no new connect
                // could pass only because the session had not yet seen the link go.
                Assert.True(SessionFixture.StepUntil(() => _log.Of(LogLevel.Info).Any(static l => l.Contains(MetaConnection.LostWhileHeld, StringComparison.Ordinal)), 120),
                    "the lost link was not told");
                // A resume signal while both locks are held must not start a connect either.
                _session.Pause.Dispatch(new ApplicationPausedSignal(false));
                SessionFixture.Step(5);
                Assert.Equal(starts, ConnectStarts);
                Assert.False(Service.IsConnected);

                other.Dispose();
                SessionFixture.Step(5);
                Assert.Equal(starts, ConnectStarts);
                battle.Dispose();
                // Nothing here calls WaitForConnection or sends a signal: releasing the last lock
                // is enough to start the reconnect.
                Assert.True(SessionFixture.StepUntil(() => Service.IsConnected));
                Assert.Equal(starts + 1, ConnectStarts);

                // Connected again, a resume has nothing to start.
                _session.Pause.Dispatch(new ApplicationPausedSignal(true));
                _session.Pause.Dispatch(new ApplicationPausedSignal(false));
                SessionFixture.Step(5);
                Assert.Equal(starts + 1, ConnectStarts);
                break;
            }
            case "over-disposed locks stay at zero":
            {
                var one = Service.LockReconnectOnPause();
                // One lock released three times must count as one release. If the count went 1, 0,
                // -1, -2, the next lock would only bring it to -1 and would not register as held.
                one.Dispose();
                one.Dispose();
                one.Dispose();
                Assert.False(Service.ReconnectOnPauseLocked);
                var again = Service.LockReconnectOnPause();
                Assert.True(Service.ReconnectOnPauseLocked);
                again.Dispose();
                Assert.False(Service.ReconnectOnPauseLocked);
                break;
            }
            case "unmount stops the thread and closes the socket":
            {
                _session.Mount();
                // Fetched while mounted, so the join below is on the very thread that served this
                // session.
                var thread = Service.ServiceThread!;
                Assert.Equal(MetaService.ServiceThreadName, thread.Name);
                Assert.Equal(1, _session.Peer.Peer.SessionCount);
                _session.Unmount();
                // Ends on the unmount's cancel, not on a time: a loaded machine schedules the thread late.
                Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the service thread still runs");
                Assert.Equal(GatewayConnectionState.Disconnected, Service.ClientState);
                // The peer drops its side in its own time, so the count is polled; it was 1 before
                // the unmount.
                Assert.True(SpinWait.SpinUntil(() => _session.Peer.Peer.SessionCount == 0, TimeSpan.FromMinutes(2)), "the peer still holds the socket");
                Assert.Contains(_log.Of(LogLevel.Info), static l => l.Contains("OnDisconnect ", StringComparison.Ordinal) && l.Contains(MetaService.UnmountReason, StringComparison.Ordinal));
                break;
            }
            case "a throwing servicing step":
            {
                _session.Mount();
                var thrown = 0;
                Service.ServicingStep = client =>
                {
                    // Only the first call throws; later calls service the client as usual, so the
                    // reconnect below can succeed. The step is called off the test's flow, hence
                    // the interlocked count.
                    if (Interlocked.Increment(ref thrown) == 1)
                    {
                        throw new InvalidOperationException("servicing broke");
                    }

                    client.Service();
                };
                Assert.True(SessionFixture.StepUntil(() => Service.ClientState == GatewayConnectionState.Disconnected));
                Assert.Contains(_log.Errors, static l => l.Contains("servicing broke", StringComparison.Ordinal));
                Assert.True(SessionFixture.Run(_session.Gateway.WaitForConnection(CancellationToken.None)));
                Assert.Equal([PopupId.Reconnecting], _session.Popups.ShownIds);
                // The exception costs the link but not the thread: the same loop must live on to
                // serve the reconnect.
                Assert.True(Service.ServiceThread!.IsAlive);
                break;
            }
            case "the reconnecting popup ends before the disconnect popup":
            case "the reconnecting popup ends before the new game popup":
            {
                _session.Mount();
                // Picks the variant from the case name. "reconnecting" does not contain
                // "disconnect", so only the first label matches.
                var disconnect = name.Contains("disconnect", StringComparison.Ordinal);
                if (disconnect)
                {
                    // Installed after the mount, so the first sign-in succeeds and only the
                    // reconnect is refused.
                    RefuseSignIn(static () => new Success { Auth = new AuthResponse { BadFactors = new() { Invalid = new(), Expired = new() } } });
                }
                else
                {
                    RefuseSignIn(static () => throw new PlayerNotFoundException("Player p was not found.", untracked: false));
                }

                Service.Client.Disconnect("test");
                // Left standing, the reconnecting popup covers the one the player must press.
                bool? reconnectingEnded = null;
                // Sampled at the moment a popup is shown, because a check after the failure would
                // also pass if the reconnecting popup were cancelled too late. It stays null if
                // the callback never runs, and the assertion below then fails.
                _session.Popups.OnShow = _ => reconnectingEnded = _session.Popups.ByIdTokens.All(static t => t.IsCancellationRequested);
                Assert.IsType<ClientDisconnectedException>(SessionFixture.Fail(_session.Gateway.WaitForConnection(CancellationToken.None), 60));
                Assert.Equal([PopupId.Reconnecting], _session.Popups.ShownIds);
                Assert.Equal([disconnect ? PopupId.DisconnectedMeta : PopupId.StartNewGame], _session.Popups.Ids);
                Assert.True(reconnectingEnded, "the reconnecting popup still stood when the attempts ended");
                break;
            }
            case "a cancelled attempt then a new one":
            {
                using var cancel = new CancellationTokenSource();
                var first = _session.MountAsync(cancel.Token);
                // Cancels at the stage where the link is up but the mount has not finished, so the
                // cancel has an open socket to close.
                Assert.True(SessionFixture.StepUntil(() => Service.State == MetaService.MetaState.Connected), "the socket did not connect");
                cancel.Cancel();
                // Accepts subclasses too, such as TaskCanceledException.
                Assert.IsAssignableFrom<OperationCanceledException>(SessionFixture.Fail(first));
                Assert.Equal(GatewayConnectionState.Disconnected, Service.ClientState);
                Assert.Equal(MetaService.MetaState.Disconnected, Service.State);

                // The same session mounts again, which shows the cancelled attempt left no state
                // that blocks a new one.
                SessionFixture.Run(_session.MountAsync());
                Assert.True(Service.IsConnected);
                Assert.Empty(_session.Popups.Ids);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    /// <summary>
    /// The delegate runs for every Auth request, so each later attempt meets the same answer. One
    /// that throws does so out of the handler, before any task is made.
    /// </summary>
    private void RefuseSignIn(Func<Success> answer) =>
        _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, (_, _) => Task.FromResult(answer()));

    /// <summary>
    /// Takes the text between the prefix and the next comma: "Connection attempt failed: 3, ..."
    /// gives "3". Lines must come from FailedAttempts, which guarantees the prefix; without a comma
    /// the slice throws.
    /// </summary>
    private static string AttemptNumber(string line)
    {
        var text = line[(line.IndexOf("Connection attempt failed: ", StringComparison.Ordinal) + "Connection attempt failed: ".Length)..];
        return text[..text.IndexOf(',', StringComparison.Ordinal)];
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is stopped before the
    /// number is returned, so a connect to it finds no one listening.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
