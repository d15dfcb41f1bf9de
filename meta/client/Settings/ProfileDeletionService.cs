/*
 * Turns change notifications from the deletion model into one of two actions. The constructor
 * builds the model, Mount subscribes to it, and each notification starts Examine without waiting
 * for it. Examine reads the model afresh and either runs the reload scenario, shows the popup or
 * does nothing. As runs can overlap at their awaits, two flags keep a second reload or popup from
 * starting.
 */
using Deduz;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;

namespace Vantor.Services;

/// <summary>
/// Watches the account's pending deletion: while one is pending it shows the attention popup, one at a time, and once
/// the deletion's time has passed it reloads the game. Main thread only.
/// </summary>
public sealed class ProfileDeletionService : Storey, IPropertyOwner<ProfileDeletionModel>, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<ProfileDeletionService>();

    private readonly ProfileDeletionModel _deletionModel;
    private readonly ITimeService _timeService;
    private readonly IPopupService _popupService;
    private readonly IScenarioService _scenarioService;
    private readonly DeleteProfileAttentionPopupMaker _makeDeleteProfileAttentionPopup;
    private readonly DisposableCollection _lifetime = new(1);
    private CancellationToken _token;
    private IDisposable? _subscription;
    private bool _popupShown;
    private bool _reloading;

    public ProfileDeletionService(IApplicationServices services, IPlayerModel playerModel, DeleteProfileAttentionPopupMaker makeDeleteProfileAttentionPopup)
    {
        _makeDeleteProfileAttentionPopup = makeDeleteProfileAttentionPopup ?? throw new ArgumentNullException(nameof(makeDeleteProfileAttentionPopup));
        ArgumentNullException.ThrowIfNull(services);
        _timeService = services.Time ?? throw new ArgumentException("The application services have no time service.", nameof(services));
        _popupService = services.Popup ?? throw new ArgumentException("The application services have no popup service.", nameof(services));
        _scenarioService = services.Scenario ?? throw new ArgumentException("The application services have no scenario service.", nameof(services));
        _deletionModel = new ProfileDeletionModel(services.Meta, playerModel, _timeService);
        _lifetime.Retain(_deletionModel);
    }

    public ProfileDeletionModel Property => _deletionModel;

    public void OnChanged() => Examine().Forget(Trace);

    protected override Task Mount(CancellationToken token)
    {
        _token = token;
        // A repeated mount replaces the earlier subscription, so one change does not start Examine
        // twice.
        _subscription?.Dispose();
        _subscription = _deletionModel.Subscribe(this);
        return Task.CompletedTask;
    }

    protected override void Unmount()
    {
        // The subscription ends before the model is released, so a change during the release no
        // longer reaches Examine.
        _subscription?.Dispose();
        _subscription = null;
        _lifetime.Release();
        base.Unmount();
    }

    private async Task Examine()
    {
        // The comparison is strict: with a date of 12:00:00 the reload starts at 12:00:01, while
        // at exactly 12:00:00 the popup branch still applies.
        if (_deletionModel.HaveDeleteRequest() && _deletionModel.TryGetDeletionDate(out var date) && date < _timeService.CurrentTime)
        {
            // Each reload unwinds the application's scope: a second one at the same time would unwind it twice.
            if (_reloading)
            {
                return;
            }

            // Set before the await, since the model can notify again while the scenario runs; the
            // finally clears it even on failure, so a later change can retry.
            _reloading = true;
            try
            {
                // The mount's token is not passed, so its cancellation does not stop a reload
                // already under way.
                await _scenarioService.RunScenario(default(ReloadGameScenario), CancellationToken.None);
            }
            finally
            {
                _reloading = false;
            }

            return;
        }

        if (_popupShown || !_deletionModel.HaveDeleteRequest())
        {
            return;
        }

        // Set before the popup is made, so a maker that throws also passes through the finally and
        // does not block later popups.
        _popupShown = true;
        try
        {
            var popup = _makeDeleteProfileAttentionPopup(_deletionModel, _timeService);
            await _popupService.ShowPopup(popup, Priority.Default, _token);
        }
        finally
        {
            // However the popup ended, the next change may show it again.
            _popupShown = false;
        }
    }
}
