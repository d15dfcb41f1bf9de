using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Gateway.Client.Domain.Model.Players;

namespace Vantor.Model;

/// <summary>How the account's deletion is requested, withdrawn and reported; it notifies after every request.</summary>
public interface IProfileDeletionModelStrategy : IReactive
{
    bool HaveDeleteRequest();

    /// <summary>The pending deletion's date; the minimum value and false without one.</summary>
    bool TryGetDeletionDate(out DateTimeOffset date);

    Task DeleteProfileRequest();

    Task CancelDeleteProfileRequest();
}

/// <summary>
/// What the screens read of the account's deletion: whether one is pending, its date, and the two requests, all
/// forwarded to the strategy. It notifies on every change of the player and of the strategy.
/// </summary>
public sealed class ProfileDeletionModel : ReactiveModel, ISubscriber
{
    private readonly IMetaService _metaService;
    private readonly ITimeService _timeService;
    private readonly IPlayerModel _playerModel;
    private IDisposable? _subscription;
    private IDisposable? _strategySubscription;
    private IProfileDeletionModelStrategy? _strategy;
    private bool _disposed;

    public ProfileDeletionModel(IMetaService metaService, IPlayerModel playerModel, ITimeService timeService)
    {
        _metaService = metaService ?? throw new ArgumentNullException(nameof(metaService));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _subscription = _playerModel.Subscribe(this);
        ActualizeStrategy();
    }

    private IProfileDeletionModelStrategy Strategy => _strategy ?? throw new ObjectDisposedException(nameof(ProfileDeletionModel));

    public bool HaveDeleteRequest() => Strategy.HaveDeleteRequest();

    public bool TryGetDeletionDate(out DateTimeOffset date) => Strategy.TryGetDeletionDate(out date);

    /// <summary>How long after a request the account is deleted: the catalog's cooldown; zero before the player is built.</summary>
    public TimeSpan Cooldown => _playerModel.Player?.Catalog.ProfileCreationSettings.DeleteProfileCooldown ?? TimeSpan.Zero;

    public Task DeleteProfileRequest() => Strategy.DeleteProfileRequest();

    public Task CancelDeleteProfileRequest() => Strategy.CancelDeleteProfileRequest();

    public void OnChanged()
    {
        ActualizeStrategy();
        Dispatch();
    }

    protected override void Dispose()
    {
        _disposed = true;
        _subscription?.Dispose();
        _subscription = null;
        // The strategy's reload timer must not outlive the model.
        _strategySubscription?.Dispose();
        _strategySubscription = null;
        (_strategy as IDisposable)?.Dispose();
        _strategy = null;
    }

    private void ActualizeStrategy()
    {
        if (_strategy is VeltrixProfileDeletionModel || _disposed)
        {
            return;
        }

        var strategy = new VeltrixProfileDeletionModel(_metaService, _playerModel, _timeService);
        _strategy = strategy;
        _strategySubscription?.Dispose();
        _strategySubscription = strategy.Subscribe(this);
    }
}

/// <summary>
/// The deletion requests through the meta session. When a requested deletion's date comes, the player is reloaded
/// (the backend has removed the account by then); a model made while a deletion is pending waits for a request first.
/// </summary>
public sealed class VeltrixProfileDeletionModel : ReactiveModel, IProfileDeletionModelStrategy
{
    private static readonly Trace Trace = Trace.ForType<VeltrixProfileDeletionModel>();

    private readonly IMetaService _meta;
    private readonly ITimeService _timeService;
    private readonly IPlayerModel _playerModel;
    private CancellationTokenSource? _deletionDateSource;
    private DateTimeOffset _date;
    private PlayerDeletionStatus? _playerDeletionStatus;

    public VeltrixProfileDeletionModel(IMetaService meta, IPlayerModel playerModel, ITimeService timeService)
    {
        _meta = meta ?? throw new ArgumentNullException(nameof(meta));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _playerDeletionStatus = new PlayerDeletionStatus(_meta.WillBeDeletedAt is { } at ? Option.Some(at) : Option.None<DateTime>());
    }

    public bool HaveDeleteRequest() => _playerDeletionStatus is { } status && !status.WillBeDeletedAt.IsEmpty;

    public bool TryGetDeletionDate(out DateTimeOffset date)
    {
        if (_playerDeletionStatus is { } status && status.WillBeDeletedAt.TryGetValue(out var at))
        {
            // A UTC time keeps offset zero; any other is read as the device's local time.
            date = new DateTimeOffset(at);
            return true;
        }

        date = DateTimeOffset.MinValue;
        return false;
    }

    public async Task DeleteProfileRequest()
    {
        _playerDeletionStatus = await _meta.SendDeleteRequest(CancellationToken.None);
        ScheduleRefresh();
        Dispatch();
    }

    public async Task CancelDeleteProfileRequest()
    {
        await _meta.CancelDeleteRequest(CancellationToken.None);
        _playerDeletionStatus = null;
        ScheduleRefresh();
        Dispatch();
    }

    protected override void Dispose()
    {
        _deletionDateSource?.Cancel();
        _deletionDateSource = null;
    }

    private void ScheduleRefresh()
    {
        if (!TryGetDeletionDate(out var date))
        {
            // The date stays: asking again for the same one sets no new timer.
            _deletionDateSource?.Cancel();
            _deletionDateSource = null;
            return;
        }

        if (date == _date)
        {
            return;
        }

        _date = date;
        _deletionDateSource?.Cancel();
        _deletionDateSource = null;
        var wait = date - _timeService.CurrentTime;
        if (wait <= TimeSpan.Zero)
        {
            return;
        }

        var source = new CancellationTokenSource();
        _deletionDateSource = source;
        ReloadWhenDue(wait, source.Token).Forget(Trace);
    }

    private async Task ReloadWhenDue(TimeSpan wait, CancellationToken token)
    {
        // Real time on the frame clock: a slowed or paused game does not hold the deletion back.
        var seconds = wait.TotalSeconds;
        var elapsed = 0d;
        while (elapsed < seconds)
        {
            await FrameSynchronizationContext.NextFrame();
            if (token.IsCancellationRequested)
            {
                return;
            }

            elapsed += Time.UnscaledDeltaTime;
        }

        _playerModel.Reload(token).Forget(Trace);
    }
}
