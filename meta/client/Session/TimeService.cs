using Deduz;
using Vantor.Meta.Core;
using Vantor.Signals;

namespace Vantor.Services;

/// <summary>
/// The backend's time: asks the meta session for it when mounted, keeps the difference to the device clock and from
/// then on answers the device clock plus that difference. Coming back from a pause with an answer older than
/// <see cref="ValidTime"/> seconds asks again. Main thread only.
/// </summary>
public sealed class TimeService : Storey, ITimeService
{
    /// <summary>How long, in seconds either way on the device clock, an answer of the backend stays fresh.</summary>
    public const float ValidTime = 600.0f;

    public const int MaxTryCount = 5;

    private static readonly Trace Trace = Trace.ForType<TimeService>();

    private readonly Func<CancellationToken, Task<DateTimeOffset>> _serverTime;
    private readonly TimeProvider _clock;
    private readonly IDisposable _pauseSubscription;
    private readonly CancellationTokenSource _token = new();

    // Kept apart from the source, which is disposed at unmount while a refresh may still read its token.
    private readonly CancellationToken _cancellation;
    private TimeSpan _clientServerDifference;
    private DateTimeOffset _lastRefreshTime = DateTimeOffset.MinValue;
    private bool _updateInProgress;

    /// <param name="clock">The device clock; the system's unless given.</param>
    public TimeService(MetaService metaService, ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, TimeProvider? clock = null)
        : this(ServerTimeOf(metaService ?? throw new ArgumentNullException(nameof(metaService))), pauseDispatcher, clock ?? TimeProvider.System)
    {
    }

    /// <summary>Over any source of the server time: tests script the backend's answers.</summary>
    internal TimeService(Func<CancellationToken, Task<DateTimeOffset>> serverTime, ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(pauseDispatcher);
        _serverTime = serverTime ?? throw new ArgumentNullException(nameof(serverTime));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _cancellation = _token.Token;
        _pauseSubscription = pauseDispatcher.Subscribe(OnApplicationPaused);
    }

    public DateTimeOffset CurrentTime => (Now + _clientServerDifference).ToOffset(TimeSpan.Zero);

    public DateTime CurrentUtcTime => DateTime.SpecifyKind(CurrentTime.DateTime, DateTimeKind.Utc);

    // The UTC clock, not the local wall clock: a change of the device's time zone must not move the backend's time.
    private DateTimeOffset Now => _clock.GetUtcNow();

    private bool IsValid => Math.Abs((Now - _lastRefreshTime).TotalSeconds) <= ValidTime;

    public Task Validate() => IsValid ? Task.CompletedTask : Refresh();

    protected override Task Mount(CancellationToken token) => Refresh();

    protected override void Unmount()
    {
        _token.Cancel();
        _token.Dispose();
        _pauseSubscription.Dispose();
    }

    private async Task Refresh()
    {
        // A second caller does not wait for the running refresh.
        if (_updateInProgress)
        {
            return;
        }

        _updateInProgress = true;
        try
        {
            var answer = CurrentTime;
            for (var attempt = 1; attempt <= MaxTryCount; attempt++)
            {
                try
                {
                    answer = await _serverTime(_cancellation);
                    break;
                }
                catch (Exception e) when (e is Veltrix.Exceptions.SessionKnockedOutException)
                {
                    // The knock-out has its own warning and notice; no attempt of this session can succeed now.
                    Trace.Info(Trace.KnockedOutWork + e.Message);
                    break;
                }
                catch (Exception e) when (Veltrix.Gateway.Client.ClientDisconnectedException.IsLinkLost(e))
                {
                    Trace.Info(Trace.KnockedOutWork + e.Message);
                }
                catch (Exception e)
                {
                    Trace.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "update time exception, try number = {0}, exception = {1}", attempt, e.Message));
                }
            }

            var now = Now;
            _lastRefreshTime = now;
            _clientServerDifference = answer - now;
        }
        finally
        {
            _updateInProgress = false;
        }
    }

    private void OnApplicationPaused(ApplicationPausedSignal signal)
    {
        if (!signal.IsPaused)
        {
            Validate().Forget(Trace);
        }
    }

    // The session's server time, synchronised with the backend on every ask.
    private static Func<CancellationToken, Task<DateTimeOffset>> ServerTimeOf(MetaService metaService) =>
        token => metaService.GetServerTime(token, reloadFromServer: true);
}
