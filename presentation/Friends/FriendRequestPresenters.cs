/*
 * Turns the incoming friend requests into view state and carries the player's answers back to the
 * model. RequestsTabPresenter fills its list from the requests model at construction and again
 * when the model reports a change; a row's buttons then call the model or open the profile for the
 * id that row was built with. RequestsNotificationPresenter follows the same model for the badge,
 * and stores a view time when the tab is shown or when requests change while it is selected. Both
 * hang their subscriptions on Lifetime, so they end with the presenter.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using Tabs = Vantor.Screens.FriendsScreen.Tabs;

namespace Vantor.Presentation.Friends;

/// <summary>The requests tab: per request a confirm, a reject and the way to the profile; confirm-all and reject-all.</summary>
public sealed class RequestsTabPresenter : Presenter
{
    public static readonly NameId ListId = NameId.Intern("requests/list");
    public static readonly NameId ConfirmAllId = NameId.Intern("requests/confirm-all");
    public static readonly NameId CancelAllId = NameId.Intern("requests/cancel-all");
    /// <summary>
    /// Shares the add-friend error event, so a failed confirm shows the same message as a failed
    /// add and the view needs no further binding.
    /// </summary>
    public static readonly NameId CommonErrorId = AddFriendsPresenter.CommonErrorId;

    private readonly IFriendRequestsModel _requestsModel;
    private readonly IScenarioService _scenarioService;
    private readonly MetaBusynessModel _busy;
    private readonly IMutableCollection _list;
    private readonly IEvent _commonError;
    /// <summary>
    /// Holds the subscriptions of the rows now in the list. It is emptied at the start of a refill,
    /// so handlers of replaced rows do not pile up.
    /// </summary>
    private readonly DisposableCollection _elementsLifetime = new();

    public RequestsTabPresenter(IViewModel viewModel, IFriendRequestsModel requestsModel, IScenarioService scenarioService, MetaBusynessModel busy)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _requestsModel = requestsModel ?? throw new ArgumentNullException(nameof(requestsModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _busy = busy ?? throw new ArgumentNullException(nameof(busy));
        _list = viewModel.GetMutableCollection(ListId, required: true)!;
        _commonError = viewModel.GetEvent(CommonErrorId, required: true)!;
        Lifetime.Retain(_elementsLifetime);
        Lifetime.Retain(requestsModel, FillRequests);
        viewModel.Subscribe(ConfirmAllId, () => ConfirmAll().Forget(Trace), Lifetime);
        viewModel.Subscribe(CancelAllId, () => RejectAll().Forget(Trace), Lifetime);
        FillRequests();
    }

    public void FillRequests()
    {
        _elementsLifetime.Release();
        _list.Clear();
        // Registered after the release above, so it belongs to the rows about to be made and not
        // to those just dropped.
        _list.ClearWith(_elementsLifetime, notify: false);
        var requests = _requestsModel.Requests;
        // Makes all the slots first and then fills them by index: three requests give items 0, 1
        // and 2. The count and the enumeration below must therefore come from the same unchanged
        // collection.
        _list.Insert(0, requests.Count);
        var i = 0;
        foreach (var (id, request) in requests)
        {
            var element = _list.GetItem(i++);
            FriendElementPresenter.PresentFriendRequest(element, request);
            // The deconstructed id is new in each pass of the loop, so the handlers of a row keep
            // that row's player.
            element.Subscribe(FriendElementPresenter.ConfirmId, () => ConfirmRequest(id).Forget(Trace), _elementsLifetime);
            element.Subscribe(FriendElementPresenter.RejectId, () => RejectRequest(id).Forget(Trace), _elementsLifetime);
            element.Subscribe(FriendElementPresenter.ToProfileId, () => _scenarioService.RunAndForget(ShowProfileScenario.CreateForOther(id)),
                _elementsLifetime);
        }

        // Comes after the loop, when the rows have their data and handlers.
        _list.Notify();
    }

    /// <summary>A failure shows the common error and goes no further.</summary>
    public async Task ConfirmRequest(PlayerId playerId)
    {
        // Held until the method ends, so the busy state spans the await and, on failure, the
        // dispatch of the error.
        using var held = _busy.Lock();
        try
        {
            await _requestsModel.AcceptFriendRequest(playerId);
        }
        catch (Exception)
        {
            _commonError.Dispatch();
        }
    }

    public async Task RejectRequest(PlayerId playerId)
    {
        using var held = _busy.Lock();
        await _requestsModel.DiscardFriendRequest(playerId);
    }

    public async Task ConfirmAll()
    {
        using var held = _busy.Lock();
        await _requestsModel.AcceptAll();
    }

    /// <summary>
    /// Takes no busy lock here, unlike the other answers; the whole course is left to the scenario,
    /// and no token from this presenter can cancel it.
    /// </summary>
    public Task RejectAll() => _scenarioService.RunScenario(new DiscardAllFriendRequestsScenario(), CancellationToken.None);

    protected override void Dispose() => _elementsLifetime.Release();
}

/// <summary>
/// The badge of requests not seen yet. Seeing the requests tab stores the newest request's time as the player's
/// view time, which clears the badge.
/// </summary>
public sealed class RequestsNotificationPresenter : Presenter
{
    public static readonly NameId CountId = NameId.Intern("notification/count");
    public static readonly NameId OnShowId = NameId.Intern("requests/on-show");
    public static readonly NameId TabId = Vantor.Screens.FriendsScreen.TabId;

    private readonly IFriendRequestsModel _requestsModel;
    private readonly PlayerAttributesSyncService _attributesSync;
    private readonly IMutableProperty<int> _count;
    /// <summary>
    /// The selected tab as text, the property FriendsScreen writes and FriendsView uses as its tab
    /// key.
    /// </summary>
    private readonly IMutableProperty<string?> _tab;

    public RequestsNotificationPresenter(IViewModel viewModel, IFriendRequestsModel requestsModel, PlayerAttributesSyncService attributesSync)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _requestsModel = requestsModel ?? throw new ArgumentNullException(nameof(requestsModel));
        _attributesSync = attributesSync ?? throw new ArgumentNullException(nameof(attributesSync));
        _count = viewModel.GetInteger(CountId, required: true)!;
        _tab = viewModel.GetString(TabId, required: true)!;
        Lifetime.Retain(requestsModel, OnRequestsChanged);
        viewModel.Subscribe(OnShowId, () => SaveLastView().Forget(Trace), Lifetime);
        Refresh();
    }

    public void Refresh() => _count.Value = _requestsModel.NewNotificationsCount;

    /// <summary>Nothing is written without a request; a failed flush skips the refresh.</summary>
    public async Task SaveLastView()
    {
        var last = _requestsModel.LastRequestCreateAt;
        // DateTime.MinValue stands for no request, so an empty list leaves the stored view time as
        // it was.
        if (last <= DateTime.MinValue)
        {
            return;
        }

        _attributesSync.AddAttribute(Vantor.Meta.Model.PlayerAttributes.FriendRequestViewTime.Value, last.Ticks);
        // The count is read again after the flush has finished, so the badge is not refreshed
        // ahead of the stored time.
        await _attributesSync.Flush();
        Refresh();
    }

    private void OnRequestsChanged()
    {
        // "Requests" leads to saving the view time, as the player is looking at the list;
        // "Friends", null or a text that does not parse just updates the badge.
        if (Enum.TryParse<Tabs>(_tab.Value, out var tab) && tab == Tabs.Requests)
        {
            SaveLastView().Forget(Trace);
        }
        else
        {
            Refresh();
        }
    }
}
