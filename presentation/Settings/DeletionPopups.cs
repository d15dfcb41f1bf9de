using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>
/// Shared by the two deletion popups: the scheduled date read once when shown, and the timer the view refreshes
/// through "on-update"; a pending date that passed closes the popup.
/// </summary>
public abstract class DeletionTimerPopup : Popup
{
    public const string UpdateKey = "on-update";

    /// <summary>The timer's refresh every deletion popup's table adds to its own.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties = [new(UpdateKey, PropertyType.Event)];

    private readonly ITimeService _timeService;
    private DateTimeOffset _deletionDate;
    private IMutableProperty<float>? _timer;

    protected DeletionTimerPopup(PopupId id, ProfileDeletionModel deletionModel, ITimeService timeService)
        : base(id)
    {
        DeletionModel = deletionModel ?? throw new ArgumentNullException(nameof(deletionModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
    }

    protected ProfileDeletionModel DeletionModel { get; }

    protected void StartTimer(IMutableProperty<float> timer)
    {
        _timer = timer;
        _deletionDate = DeletionModel.TryGetDeletionDate(out var date) ? date : DateTimeOffset.MinValue;
        UpdateTimer();
    }

    protected void UpdateTimer()
    {
        var now = _timeService.CurrentTime;
        if (DeletionModel.HaveDeleteRequest() && _deletionDate < now)
        {
            Close();
        }

        // Not clamped: the view shows the timer only while a request is pending.
        _timer!.Value = (float)(_deletionDate - now).TotalSeconds;
    }

    protected async void Send(Func<Task> request)
    {
        try
        {
            await request();
            Close();
        }
        catch (Exception e)
        {
            // The popup stays open; the player may try again.
            Trace.Exception(e);
        }
    }
}

/// <summary>The deletion request from the settings: send one, or cancel the pending one.</summary>
public sealed class DeleteProfilePopup(ProfileDeletionModel deletionModel, ITimeService timeService)
    : DeletionTimerPopup(PopupId.DeleteProfile, deletionModel, timeService)
{
    public const string ActiveKey = "delete-request-active";
    public const string CooldownKey = "delete-request-cooldown";
    public const string RequestKey = "delete-request";
    public const string CancelKey = "delete-request-cancel";

    /// <summary>How long after a request the deletion comes, in words ("7 days"), for a view that tells it before any request.</summary>
    public const string WaitKey = "delete-request/wait";

    /// <summary>The popup's own keys, with their types; its view adds the timer's refresh.</summary>
    public static new readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(ActiveKey, PropertyType.Boolean), new(CooldownKey, PropertyType.Float), new(RequestKey, PropertyType.Event), new(CancelKey, PropertyType.Event),
        new(WaitKey, PropertyType.String),
    ];

    /// <summary>A wait in whole days, or in hours below a day ("7 days", "1 hour"), as the language table counts them.</summary>
    public static string WaitText(TimeSpan wait)
    {
        var hours = (int)Math.Ceiling(Math.Max(0, wait.TotalHours));
        return hours >= 24 && hours % 24 == 0
            ? Vantor.Game.DisplayNames.Count(null, "popup.delete.days", "{0} days", hours / 24)
            : Vantor.Game.DisplayNames.Count(null, "popup.delete.hours", "{0} hours", hours);
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetBoolean(NameId.Intern(ActiveKey), required: true)!.Value = DeletionModel.HaveDeleteRequest();
        if (viewModel.GetString(NameId.Intern(WaitKey), required: false) is { } wait)
        {
            wait.Value = WaitText(DeletionModel.Cooldown);
        }

        StartTimer(viewModel.GetFloat(NameId.Intern(CooldownKey), required: true)!);
        using var update = viewModel.GetEvent(NameId.Intern(UpdateKey), required: true)!.Subscribe(UpdateTimer);
        using var request = viewModel.GetEvent(NameId.Intern(RequestKey), required: true)!.Subscribe(() => Send(DeletionModel.DeleteProfileRequest));
        using var cancel = viewModel.GetEvent(NameId.Intern(CancelKey), required: true)!.Subscribe(() => Send(DeletionModel.CancelDeleteProfileRequest));
        await WaitForClose(viewModel, token);
    }
}

/// <summary>The notice at start-up that a deletion is pending, with its timer and the way to cancel it.</summary>
public sealed class DeleteProfileAttentionPopup(ProfileDeletionModel deletionModel, ITimeService timeService)
    : DeletionTimerPopup(PopupId.DeleteProfileAttention, deletionModel, timeService), IDeleteProfileAttentionPopup
{
    public const string TimerKey = "delete-request/timer";
    public const string ButtonKey = "delete-request/button";

    /// <summary>The popup's own keys, with their types; its view adds the timer's refresh.</summary>
    public static new readonly Vantor.Battle.Utility.TableJson.Property[] Properties = [new(TimerKey, PropertyType.Float), new(ButtonKey, PropertyType.Event)];

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        StartTimer(viewModel.GetFloat(NameId.Intern(TimerKey), required: true)!);
        using var update = viewModel.GetEvent(NameId.Intern(UpdateKey), required: true)!.Subscribe(UpdateTimer);
        using var cancel = viewModel.GetEvent(NameId.Intern(ButtonKey), required: true)!.Subscribe(() => Send(DeletionModel.CancelDeleteProfileRequest));
        await WaitForClose(viewModel, token);
    }
}
