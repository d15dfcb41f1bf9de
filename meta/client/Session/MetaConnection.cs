using System.Globalization;
using Deduz;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Utility;
using Vantor.Signals;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;

namespace Vantor.Meta.Core;

/// <summary>
/// The session's connection: the gateway client serviced on a thread of its own, the connect and sign-in of an
/// attempt, and the reconnects. A lost session is re-established on demand (five attempts with the reconnecting
/// popup); when that fails the disconnect popup shows, the application reloads and waiting callers get
/// <see cref="ClientDisconnectedException"/>; a player the backend does not know ends in the new-game popup instead.
/// A signed-in session whose link drops starts those attempts itself, whatever the screens ask for, unless the
/// reconnect lock is held (a battle), and then as the last lock goes. A knock-out of the backend is handed to the main
/// thread as a signal and its notice's scenario; the backend closes the knocked-out link, and the session signs in
/// again only at its next start (the notice's reload): every wait for the connection until then fails with
/// <see cref="SessionKnockedOutException"/>, so two sessions of one account never knock each other out in turn.
/// Everything but the service thread runs on the main thread.
/// </summary>
public sealed class MetaConnection
{
    /// <summary>The attempts allowed after the first one.</summary>
    public const int ReconnectAttemptCount = 4;

    public const string ServiceThreadName = "MetaServiceThread";
    public const int ServiceIntervalMs = 30;

    /// <summary>
    /// Game time an attempt waits before its connect, in seconds, save the first of a start: it paces the attempts.
    /// Once open, a link signs in at once, since the peer's places for links not signed in give way oldest first.
    /// </summary>
    public const float ConnectPause = 2f;

    /// <summary>The log lines of a signed-in session's lost link: reconnecting, held back by the lock, or left alone after a knock-out.</summary>
    public const string LostReconnecting = "The link is lost: reconnecting";
    public const string LostWhileHeld = "The link is lost while reconnects are held: it reconnects once they are let go";
    public const string LostAfterKnockOut = "The link is lost after a knock-out: it signs in again only at the next start";

    /// <summary>What a wait for the connection of a knocked-out session fails with.</summary>
    public const string KnockedOutText = "The session was knocked out by a newer sign-in of its player; it signs in again only at the next start.";

    private readonly GatewayClient _client;
    private readonly GatewayApi _api;
    private readonly Func<CancellationToken, Task<MetaService.AuthorizationResult>> _signIn;
    private readonly IPopupService _popups;
    private readonly NewGamePopupMaker _makeNewGamePopup;
    private readonly DisconnectPopupMaker _makeDisconnectPopup;
    private readonly ZendeskService _support;
    private readonly ApplicationService _application;
    private readonly IScenarioService _scenarios;
    private readonly AnalyticsFunnel _startupFunnel;
    private readonly RequestDurationTracker _tracker;
    private readonly SignalDispatcher<SessionKnockedOutSignal> _knockedOut = new();
    private readonly SignalDispatcher<SessionSignedInSignal> _signedIn = new();
    private readonly DisposableLock _reconnectOnPauseLock = new();
    private readonly LockRelease _reconnectRelease;
    private CancellationTokenSource? _serviceCancellation;
    private CancellationTokenSource? _connectionCancellation;
    private Thread? _serviceThread;
    private MetaService.MetaState _state;

    // The start's first connect is under way or made: every later one waits its pause first.
    private bool _paced;

    // The main thread's frame context of the start: the knock-out's work is posted there.
    private SynchronizationContext? _mainThread;
    private bool _knockOutSubscribed;

    // Set on the service thread as the notice is raised, before the closed link is seen there, so whoever finds the
    // link gone knows why.
    private volatile bool _sessionKnockedOut;

    // The knock-out as told on the main thread; none before it.
    private SessionKnockedOutSignal? _told;

    /// <param name="signIn">Signs in on the connected socket; a failed sign-in's socket is dropped here.</param>
    public MetaConnection(GatewayClient client, GatewayApi api, Func<CancellationToken, Task<MetaService.AuthorizationResult>> signIn, IPopupService popups,
        NewGamePopupMaker makeNewGamePopup, DisconnectPopupMaker makeDisconnectPopup, ZendeskService support, ApplicationService application,
        IScenarioService scenarios, AnalyticsFunnel startupFunnel, RequestDurationTracker tracker)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _api = api ?? throw new ArgumentNullException(nameof(api));
        _signIn = signIn ?? throw new ArgumentNullException(nameof(signIn));
        _popups = popups ?? throw new ArgumentNullException(nameof(popups));
        _makeNewGamePopup = makeNewGamePopup ?? throw new ArgumentNullException(nameof(makeNewGamePopup));
        _makeDisconnectPopup = makeDisconnectPopup ?? throw new ArgumentNullException(nameof(makeDisconnectPopup));
        _support = support ?? throw new ArgumentNullException(nameof(support));
        _application = application ?? throw new ArgumentNullException(nameof(application));
        _scenarios = scenarios ?? throw new ArgumentNullException(nameof(scenarios));
        _startupFunnel = startupFunnel ?? throw new ArgumentNullException(nameof(startupFunnel));
        _tracker = tracker;
        _reconnectRelease = new LockRelease(this);
    }

    /// <summary>How far the session has come; main thread only.</summary>
    public MetaService.MetaState State => _state;

    /// <summary>Signed in, with the socket still connected.</summary>
    public bool IsConnected => _state == MetaService.MetaState.Authorized && _client.State == GatewayConnectionState.Connected;

    public GatewayClient Client => _client;

    /// <summary>The backend knocked this start's session out: it signs in again only at the next start.</summary>
    public bool KnockedOut => _sessionKnockedOut;

    /// <summary>One servicing step of the gateway client; tests replace it with one that fails.</summary>
    public Action<GatewayClient> ServicingStep { get; set; } = static client => client.Service();

    /// <summary>The service thread of the current start; none before the first.</summary>
    public Thread? ServiceThread => _serviceThread;

    public bool ReconnectOnPauseLocked => _reconnectOnPauseLock.Locked;

    /// <summary>
    /// Holds back the reconnects nobody asked for (a resume's, a lost link's) until every lock is disposed; a link lost
    /// meanwhile is reconnected as the last one goes. Each disposal lowers the count once, never below zero.
    /// </summary>
    public IDisposable LockReconnectOnPause()
    {
        _reconnectOnPauseLock.Lock();
        return _reconnectRelease;
    }

    /// <summary>A subscriber after this start's knock-out hears of it at once: the knock-out stands until the next start.</summary>
    public IDisposable SubscribeKnockOut(Action<SessionKnockedOutSignal> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var subscription = _knockedOut.Subscribe(handler);
        if (_told is { } told)
        {
            handler(told);
        }

        return subscription;
    }

    /// <summary>Each later sign-in, a reconnect's too: what the peer kept for the old session is gone.</summary>
    public IDisposable SubscribeSignedIn(Action<SessionSignedInSignal> handler) => _signedIn.Subscribe(handler);

    /// <summary>Starts servicing the client on its thread; the calling thread's context becomes the main thread's.</summary>
    public void Start(CancellationToken token)
    {
        _mainThread = SynchronizationContext.Current;
        _paced = false;
        _sessionKnockedOut = false;
        _told = null;
        _serviceCancellation?.Dispose();
        _serviceCancellation = CancellationTokenSource.CreateLinkedTokenSource(token);
        var serviceToken = _serviceCancellation.Token;
        // A knock-out during the start-up's own sign-in and loads is told as one later is: nothing signs in again.
        HearKnockOuts();
        _serviceThread = new Thread(() => Service(serviceToken)) { Name = ServiceThreadName, IsBackground = true };
        _serviceThread.Start();
    }

    /// <summary>From now on a knock-out of the backend reaches the main thread; the start hears them from its first sign-in on.</summary>
    public void HearKnockOuts()
    {
        if (!_knockOutSubscribed)
        {
            _api.OnSessionKnockedOut += HandleSessionKnockedOut;
            _knockOutSubscribed = true;
        }
    }

    /// <summary>Stops the servicing and closes the socket; the thread leaves at the top of its next round.</summary>
    public void Stop(string reason)
    {
        _serviceCancellation?.Cancel();
        // The socket goes with the stop, not left open unserviced.
        if (_serviceThread is { } thread && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(1));
        }

        _client.Close(reason);
        if (_knockOutSubscribed)
        {
            _api.OnSessionKnockedOut -= HandleSessionKnockedOut;
            _knockOutSubscribed = false;
        }
    }

    /// <summary>A resumed application's reconnect, unless a lock holds it back.</summary>
    public void OnApplicationPaused(ApplicationPausedSignal signal)
    {
        if (signal.IsPaused || _reconnectOnPauseLock.Locked)
        {
            return;
        }

        WaitForConnection(CancellationToken.None, showReconnectingPopup: true).Forget(MetaService.Trace);
    }

    /// <summary>
    /// Returns at once when signed in; joins an attempt that runs; else runs one: up to five reconnects, then the
    /// disconnect popup, a reload and <see cref="ClientDisconnectedException"/>.
    /// </summary>
    /// <exception cref="SessionKnockedOutException">The session was knocked out: it does not sign in again before its next start.</exception>
    public async Task WaitForConnection(CancellationToken token, bool showReconnectingPopup)
    {
        if (_sessionKnockedOut)
        {
            throw new SessionKnockedOutException(KnockedOutText);
        }

        if (IsConnected)
        {
            return;
        }

        if (_connectionCancellation is { } running)
        {
            var joined = running.Token;
            while (!joined.IsCancellationRequested)
            {
                await FrameSynchronizationContext.NextFrame();
            }

            return;
        }

        var attempt = CancellationTokenSource.CreateLinkedTokenSource(token);
        _connectionCancellation = attempt;
        // The reconnecting popup lasts while the attempts do: it goes before a popup that ends them, which it would cover.
        using var reconnecting = CancellationTokenSource.CreateLinkedTokenSource(attempt.Token);
        try
        {
            var attemptToken = attempt.Token;
            if (showReconnectingPopup)
            {
                _popups.ShowPopup(PopupId.Reconnecting, Priority.Highest, reconnecting.Token).Forget(MetaService.Trace);
            }

            var counter = 0;
            while (true)
            {
                var result = await Reconnect(attemptToken);
                if (result == MetaService.AuthorizationResult.Success)
                {
                    attempt.Cancel();
                    return;
                }

                if (attemptToken.IsCancellationRequested)
                {
                    return;
                }

                MetaService.Trace.Info(string.Format(CultureInfo.InvariantCulture, "Connection attempt failed: {0}, result = {1}", counter + 1, result));
                if (result == MetaService.AuthorizationResult.PlayerNotFound)
                {
                    reconnecting.Cancel();
                    await _popups.ShowPopup(_makeNewGamePopup(), Priority.Highest, CancellationToken.None);
                    ClientPrefs.Clear();
                    _application.ReloadApplication();
                    throw new ClientDisconnectedException();
                }

                if (result == MetaService.AuthorizationResult.Refused)
                {
                    reconnecting.Cancel();
                    await GiveUp(GiveUpReason.SignInRefused);
                }

                if (counter < ReconnectAttemptCount)
                {
                    counter++;
                    continue;
                }

                reconnecting.Cancel();
                await GiveUp();
            }
        }
        finally
        {
            // The joiners watch this token: it ends with the attempt, whichever way it left.
            if (!attempt.IsCancellationRequested)
            {
                attempt.Cancel();
            }

            attempt.Dispose();
            if (ReferenceEquals(_connectionCancellation, attempt))
            {
                _connectionCancellation = null;
            }
        }
    }

    /// <summary>
    /// The session is given up: the disconnect popup (the notice of <paramref name="reason"/> when it is not the link), a
    /// reload and <see cref="ClientDisconnectedException"/>.
    /// </summary>
    public async Task GiveUp(GiveUpReason reason = GiveUpReason.LinkLost)
    {
        await _popups.ShowPopup(_makeDisconnectPopup(_support, _popups, reason), Priority.Highest, CancellationToken.None);
        _application.ReloadApplication();
        throw new ClientDisconnectedException();
    }

    private void Service(CancellationToken token)
    {
        var linked = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                lock (_client)
                {
                    ServicingStep(_client);
                }
            }
            catch (Exception e)
            {
                // A failed step must not end the servicing: the session is dropped so the next wait reconnects.
                MetaService.Trace.Exception(e);
                try
                {
                    _client.Disconnect(null);
                }
                catch (Exception disconnect)
                {
                    MetaService.Trace.Exception(disconnect);
                }
            }

            // Nobody may be asking the session for anything when its link drops: the main thread is told.
            var connected = _client.State == GatewayConnectionState.Connected;
            if (linked && !connected && _mainThread is { } main)
            {
                main.Post(static state => ((MetaConnection)state!).ReconnectLostLink(), this);
            }

            linked = connected;

            if (token.WaitHandle.WaitOne(ServiceIntervalMs))
            {
                return;
            }
        }
    }

    private async Task<MetaService.AuthorizationResult> Reconnect(CancellationToken token)
    {
        if (_client.State != GatewayConnectionState.Disconnected)
        {
            while (!token.IsCancellationRequested && _state is MetaService.MetaState.Connecting or MetaService.MetaState.Connected)
            {
                await FrameSynchronizationContext.NextFrame();
            }

            return IsConnected ? MetaService.AuthorizationResult.Success : MetaService.AuthorizationResult.Failed;
        }

        _state = MetaService.MetaState.Disconnected;
        StartupTimeline.EndBegun("services");
        // The pause comes before the connect, not between it and the sign-in: a link left waiting there is the oldest of
        // those not signed in, the first to give way when idle links flood the peer.
        if (_paced)
        {
            using var pause = StartupTimeline.Phase("pause");
            await GameTimeDelay(ConnectPause, token);
        }

        _paced = true;
        _startupFunnel.Send(StartAppFunnel.ConnectStart);
        StartupTimeline.Begin("connect");
        var connected = await Connect(token);
        StartupTimeline.End("connect");
        if (token.IsCancellationRequested || !connected)
        {
            if (_state == MetaService.MetaState.Connected)
            {
                SetDisconnected();
            }

            return MetaService.AuthorizationResult.Failed;
        }

        _startupFunnel.Send(StartAppFunnel.ConnectSuccess);
        StartupTimeline.Begin("sign-in");
        MetaService.AuthorizationResult result;
        try
        {
            // A cancelled start stops the service thread, and a sign-in left waiting would wait out its time-out.
            result = await _signIn(token).WaitAsync(token);
        }
        catch (OperationCanceledException)
        {
            // A socket nobody signs in on is closed, so a later attempt never waits on it; closed by its owner, the
            // sign-in left waiting fails as no fault (a quit during it warns of nothing).
            _client.Close(null);
            _state = MetaService.MetaState.Disconnected;
            throw;
        }

        StartupTimeline.End("sign-in");
        StartupTimeline.Begin("session");
        if (result != MetaService.AuthorizationResult.Success)
        {
            SetDisconnected();
            return result;
        }

        _state = MetaService.MetaState.Authorized;
        _signedIn.Dispatch(default);
        return IsConnected ? MetaService.AuthorizationResult.Success : MetaService.AuthorizationResult.Failed;
    }

    private async Task<bool> Connect(CancellationToken token)
    {
        try
        {
            _state = MetaService.MetaState.Connecting;
            await _client.Connect().TrackDuration(_tracker, "Connect");
            token.ThrowIfCancellationRequested();
            if (_client.State == GatewayConnectionState.Connected)
            {
                _state = MetaService.MetaState.Connected;
                return true;
            }

            _client.Disconnect(null);
            _state = MetaService.MetaState.Disconnected;
            return false;
        }
        catch (Exception e)
        {
            // No gateway to reach is what the attempts are for: one line; anything else keeps its stack.
            if (e is Veltrix.Common.VeltrixException or IOException or System.Net.Sockets.SocketException or TimeoutException or OperationCanceledException)
            {
                MetaService.Trace.Warning(string.Format(CultureInfo.InvariantCulture, "Can't connect: {0}", e.Message));
            }
            else
            {
                MetaService.Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't connect: {0}", e));
            }
            _state = MetaService.MetaState.Disconnected;
            if (e is OperationCanceledException && _client.State != GatewayConnectionState.Disconnected)
            {
                // The decision for a cancelled attempt: nobody signs in on this socket.
                _client.Disconnect(null);
            }

            return false;
        }
    }

    private static async Task GameTimeDelay(float seconds, CancellationToken token)
    {
        var end = Time.GameTime + seconds;
        while (Time.GameTime < end)
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }

        token.ThrowIfCancellationRequested();
    }

    // Main thread: a signed-in session whose link is gone starts its attempts, as a command would.
    private void ReconnectLostLink()
    {
        if (_state != MetaService.MetaState.Authorized || IsConnected || _connectionCancellation is not null
            || _serviceCancellation is not { IsCancellationRequested: false })
        {
            return;
        }

        if (_sessionKnockedOut)
        {
            MetaService.Trace.Info(LostAfterKnockOut);
            return;
        }

        if (_reconnectOnPauseLock.Locked)
        {
            MetaService.Trace.Info(LostWhileHeld);
            return;
        }

        MetaService.Trace.Info(LostReconnecting);
        WaitForConnection(CancellationToken.None, showReconnectingPopup: true).Forget(MetaService.Trace);
    }

    private void SetDisconnected()
    {
        _client.Disconnect(null);
        _state = MetaService.MetaState.Disconnected;
    }

    private void HandleSessionKnockedOut(SessionKnockedOutNotification notification)
    {
        // Raised on the service thread: the work belongs to the main thread.
        var reason = notification.KnockOutReason;
        _sessionKnockedOut = true;

        void Run()
        {
            _sessionKnockedOut = true;
            // Told to the player by the attention popup: expected, not a fault of the client.
            MetaService.Trace.Warning("HandleSessionKnockedOut: " + reason);
            _told = new SessionKnockedOutSignal(reason);
            _knockedOut.Dispatch(_told.Value);
            _scenarios.RunScenario(new ShowSessionKnockedOutAttentionScenario(), CancellationToken.None).Forget(MetaService.Trace);
        }

        if (_mainThread is { } main)
        {
            main.Post(static state => ((Action)state!)(), (Action)Run);
        }
        else
        {
            Run();
        }
    }

    // The one disposable of the reconnect lock: a disposal that frees it reconnects a link lost while it was held.
    private sealed class LockRelease(MetaConnection owner) : IDisposable
    {
        public void Dispose()
        {
            owner._reconnectOnPauseLock.Dispose();
            if (!owner._reconnectOnPauseLock.Locked)
            {
                owner.ReconnectLostLink();
            }
        }
    }
}
