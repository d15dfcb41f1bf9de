/*
 * Keeps a view model's friend list in step with the friends model and answers the buttons of its
 * elements. FriendElementPresenter holds the element keys and writes one friend's values;
 * FriendListPresenter decides on each change between refreshing elements in place and rebuilding
 * them; FriendsTabPresenter adds the subscriptions for inviting, deleting and opening a profile. A
 * derived presenter calls FillList itself, at the end of its constructor. Subscriptions made for
 * elements live in one lifetime, which each rebuild releases and uses again.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions.Friends;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace Vantor.Presentation.Friends;

/// <summary>Writes one friend or friend request into a list element.</summary>
public static class FriendElementPresenter
{
    /// <summary>
    /// The keys must stay above the property arrays: static fields are initialised in the order
    /// they are written, and the arrays read the keys.
    /// </summary>
    public static readonly NameId PlayerIdId = NameId.Intern("friend/player-id");
    public static readonly NameId NameKeyId = NameId.Intern("friend/name");
    public static readonly NameId DivisionId = NameId.Intern("friend/division");
    public static readonly NameId RatingId = NameId.Intern("friend/rating");
    public static readonly NameId AvatarId = NameId.Intern("friend/avatar/id");
    public static readonly NameId StatusId = NameId.Intern("friend/status");
    public static readonly NameId SortingValueId = NameId.Intern("friend/sorting-value");
    public static readonly NameId ToSquadId = NameId.Intern("friend/to-squad");
    public static readonly NameId DeleteId = NameId.Intern("friend/delete");
    public static readonly NameId ToProfileId = NameId.Intern("friend/to-profile");
    public static readonly NameId ConfirmId = NameId.Intern("friend/request/confirm");
    public static readonly NameId RejectId = NameId.Intern("friend/request/reject");

    /// <summary>The keys of a friend element with their types: the one declaration the presenters write and the views' tables are built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(PlayerIdId.ToString(), ReactiveBindings.PropertyType.String), new(NameKeyId.ToString(), ReactiveBindings.PropertyType.String), new(DivisionId.ToString(), ReactiveBindings.PropertyType.String),
        new(RatingId.ToString(), ReactiveBindings.PropertyType.Integer), new(AvatarId.ToString(), ReactiveBindings.PropertyType.String), new(StatusId.ToString(), ReactiveBindings.PropertyType.String),
        new(SortingValueId.ToString(), ReactiveBindings.PropertyType.Integer), new(ToSquadId.ToString(), ReactiveBindings.PropertyType.Event), new(DeleteId.ToString(), ReactiveBindings.PropertyType.Event),
        new(ToProfileId.ToString(), ReactiveBindings.PropertyType.Event),
    ];

    /// <summary>The keys a friend request's element adds to <see cref="Properties"/>.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] RequestProperties =
    [
        new(ConfirmId.ToString(), ReactiveBindings.PropertyType.Event), new(RejectId.ToString(), ReactiveBindings.PropertyType.Event),
    ];

    // Names of the statuses in lower case, made once.
    private static readonly string[] StatusNames = [.. Enum.GetNames<LocationOnlineStatus>().Select(static n => n.ToLowerInvariant())];

    /// <summary>
    /// Leaves status and sorting value alone, since a mini profile has no location; PresentFriend
    /// adds both.
    /// </summary>
    public static IViewModel PresentMiniProfile(IViewModel viewModel, MiniProfile profile)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(profile);
        return viewModel.Set(PlayerIdId, profile.Id.Value)
            .Set(NameKeyId, profile.Name())
            .Set(DivisionId, profile.Tavern())
            .Set(RatingId, profile.Rating())
            .Set(AvatarId, profile.GetAvatar());
    }

    public static void PresentFriend(IViewModel viewModel, FriendData friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        PresentMiniProfile(viewModel, friend.MiniProfile);
        PresentStatus(viewModel, friend.Location);
        PresentSortingValue(viewModel, friend);
    }

    public static IViewModel PresentStatus(IViewModel viewModel, LocationOnlineStatus status)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // The number of the status picks its cached name, which avoids making a new string per
        // refresh. This holds while the enum counts 0, 1, 2 without gaps or repeated values, as
        // GetNames orders by value. A number past the names falls back to ToString.
        var index = (int)status;
        return viewModel.Set(StatusId, index >= 0 && index < StatusNames.Length ? StatusNames[index] : status.ToString().ToLowerInvariant());
    }

    /// <summary>Location first, then the higher rating first, when sorted ascending.</summary>
    public static int SortingValue(LocationOnlineStatus location, int rating) => (((int)location + 1) * 10000) - rating;

    /// <summary>
    /// With a rating of 1500, location 0 gives 10000 - 1500 = 8500 and location 1 gives 18500, so
    /// the lower location sorts first. Locations stay apart as long as ratings differ by less than
    /// 10000.
    /// </summary>
    public static IViewModel PresentSortingValue(IViewModel viewModel, FriendData friend)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(friend);
        return viewModel.Set(SortingValueId, SortingValue(friend.Location, friend.MiniProfile.Rating()));
    }

    /// <summary>
    /// A request without its notice leaves the element as it was.
    /// </summary>
    public static void PresentFriendRequest(IViewModel viewModel, FriendRequestData request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Request is { } notice)
        {
            PresentMiniProfile(viewModel, notice.Profile);
        }
    }

    /// <summary>
    /// Gives null when the element lacks the key or holds a null or empty id, so callers can skip
    /// it.
    /// </summary>
    internal static PlayerId? ReadPlayerId(IViewModel element) =>
        element.GetString(PlayerIdId, required: false)?.Value is { Length: > 0 } id ? new PlayerId(id) : null;
}

/// <summary>
/// The friend list: one element per listed friend in the model's order. A change that lists the same friends rewrites
/// the elements in place; any other change rebuilds the list.
/// </summary>
public abstract class FriendListPresenter : Presenter, ISubscriber
{
    public static readonly NameId ListId = NameId.Intern("friends/list");
    public static readonly NameId CurrentAmountId = NameId.Intern("friends/current-amount");

    private readonly IMutableCollection _list;
    private readonly IMutableProperty<int> _currentAmount;
    /// <summary>
    /// Holds what is tied to the present elements, apart from the presenter's own lifetime, so that
    /// a rebuild can drop it while the presenter lives on.
    /// </summary>
    private readonly DisposableCollection _elementsLifetime = new();
    /// <summary>
    /// Ids in element order as of the last fill; ListsTheSame compares the model against them.
    /// </summary>
    private readonly List<PlayerId> _listed = [];
    private bool _filled;

    /// <summary>
    /// Throws when the view model lacks the list or the amount. The list is not filled here,
    /// because FillList calls virtual methods and the derived constructor has not yet set its
    /// fields.
    /// </summary>
    protected FriendListPresenter(IFriendsModel friendsModel, IViewModel viewModel)
    {
        FriendsModel = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));
        ArgumentNullException.ThrowIfNull(viewModel);
        _list = viewModel.GetMutableCollection(ListId, required: true)!;
        _currentAmount = viewModel.GetInteger(CurrentAmountId, required: true)!;
        Lifetime.Retain(_elementsLifetime);
        Lifetime.Retain(friendsModel, (ISubscriber)this);
    }

    protected IFriendsModel FriendsModel { get; }

    /// <summary>
    /// A new rating or status keeps ids and order, so the elements and their subscriptions stay. A
    /// friend added, removed or moved leads to a rebuild.
    /// </summary>
    public virtual void OnChanged()
    {
        if (_filled && ListsTheSame())
        {
            RefreshList();
        }
        else
        {
            FillList();
        }
    }

    public void FillList()
    {
        // The old elements' subscriptions go before the elements do; the same lifetime then takes
        // those of the new ones.
        _elementsLifetime.Release();
        _list.Clear();
        _list.ClearWith(_elementsLifetime, notify: false);
        _listed.Clear();
        foreach (var friend in FriendsModel.Friends.Values)
        {
            if (Lists(friend))
            {
                _listed.Add(friend.MiniProfile.Id);
            }
        }

        // The first pass has counted the listed friends, so all elements are inserted at once.
        // Lists must answer the same in both passes, or the index below no longer fits the length.
        _list.Insert(0, _listed.Count);
        _currentAmount.Value = _listed.Count;
        var i = 0;
        foreach (var friend in FriendsModel.Friends.Values)
        {
            if (!Lists(friend))
            {
                continue;
            }

            // The index moves on for listed friends alone: with A, B, C and B not listed, A gets
            // element 0 and C element 1.
            var element = _list.GetItem(i++);
            BindFriend(friend, element, _elementsLifetime);
            RefreshFriend(friend, element);
        }

        // Set and notified last, once each element has its values and subscriptions.
        _filled = true;
        _list.Notify();
    }

    /// <summary>
    /// Finds each friend by the id in its element, not by position, and skips elements whose id is
    /// missing or no longer in the model. The amount needs no update, as OnChanged comes here only
    /// when the same friends are listed.
    /// </summary>
    public void RefreshList()
    {
        for (var i = 0; i < _list.Length; i++)
        {
            var element = _list.GetItem(i);
            if (FriendElementPresenter.ReadPlayerId(element) is not { } id || !FriendsModel.Friends.TryGetValue(id, out var friend))
            {
                continue;
            }

            // The lock is held to the end of this pass of the loop, around all writes to the
            // element; an element that cannot be locked gives null, which using accepts.
            using var held = element is ILockableViewModel lockable ? lockable.Lock() : null;
            RefreshFriend(friend, element);
        }

        _list.Notify();
    }

    /// <summary>Whether the list shows the friend; every friend unless a list says otherwise.</summary>
    protected virtual bool Lists(FriendData friend) => true;

    /// <summary>
    /// Runs once per element on each fill, so subscriptions belong here. They must go into
    /// elementLifetime, or they would outlast the element's place in the list.
    /// </summary>
    protected virtual void BindFriend(FriendData friend, IViewModel element, ILifetime elementLifetime) =>
        FriendElementPresenter.PresentFriend(element, friend);

    /// <summary>
    /// Runs after binding and again on each refresh, so an override should only write values; a
    /// subscription made here would pile up.
    /// </summary>
    protected virtual void RefreshFriend(FriendData friend, IViewModel element) => FriendElementPresenter.PresentFriend(element, friend);

    protected override void Dispose() => _elementsLifetime.Release();

    // The same friends listed in the same order as the elements hold them.
    private bool ListsTheSame()
    {
        var i = 0;
        foreach (var friend in FriendsModel.Friends.Values)
        {
            if (!Lists(friend))
            {
                continue;
            }

            if (i >= _listed.Count || !_listed[i].Equals(friend.MiniProfile.Id))
            {
                return false;
            }

            i++;
        }

        // Catches friends gone from the end: with A, B listed and only A left, the loop finds no
        // mismatch but stops at 1 of 2. A friend added at the end already fails inside the loop.
        // Two empty lists count as the same.
        return i == _listed.Count;
    }
}

/// <summary>The friends tab: per friend an invitation into the squad, a deletion and the way to the profile.</summary>
public sealed class FriendsTabPresenter : FriendListPresenter
{
    public static readonly NameId DeleteSuccessId = NameId.Intern("floating/delete/success");
    public static readonly NameId AddSuccessId = AddFriendsPresenter.SuccessId;
    public static readonly NameId ModeLimitId = NameId.Intern("floating/squad/mode-limit");

    private readonly IScenarioService _scenarioService;
    private readonly Vantor.Model.Squad.SquadFriendsModel? _squadFriends;
    /// <summary>
    /// The three notices are optional: where the view model lacks an event, its field is null and
    /// the dispatch does nothing.
    /// </summary>
    private readonly IEvent? _modeLimit;
    private readonly IEvent? _deleteSuccess;
    private readonly IEvent? _addSuccess;
    private readonly IViewModel _viewModel;

    /// <summary>
    /// Without a squad model, invitations run through the scenario service alone.
    /// </summary>
    public FriendsTabPresenter(IFriendsModel friendsModel, IScenarioService scenarioService, IViewModel viewModel)
        : this(friendsModel, scenarioService, viewModel, null)
    {
    }

    /// <summary>With the squad's friends model, an invitation past the seats of the squad's mode is refused, and said so, as on the squad screen.</summary>
    public FriendsTabPresenter(IFriendsModel friendsModel, IScenarioService scenarioService, IViewModel viewModel, Vantor.Model.Squad.SquadFriendsModel? squadFriends)
        : base(friendsModel, viewModel)
    {
        _squadFriends = squadFriends;
        _viewModel = viewModel;
        _modeLimit = viewModel.GetEvent(ModeLimitId, required: false);
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _deleteSuccess = viewModel.GetEvent(DeleteSuccessId, required: false);
        _addSuccess = viewModel.GetEvent(AddSuccessId, required: false);
        // Comes after the fields are set, as filling calls this class's BindFriend.
        FillList();
    }

    protected override void BindFriend(FriendData friend, IViewModel element, ILifetime elementLifetime)
    {
        FriendElementPresenter.PresentFriend(element, friend);
        // The handlers keep the id, not the friend data, so they stay right when a refresh writes
        // newer data into the same element.
        var id = friend.MiniProfile.Id;
        element.Subscribe(FriendElementPresenter.ToSquadId, () => InviteToSquad(id).Forget(Trace), elementLifetime);
        element.Subscribe(FriendElementPresenter.DeleteId, () => Delete(id).Forget(Trace), elementLifetime);
        element.Subscribe(FriendElementPresenter.ToProfileId, () => _scenarioService.RunAndForget(ShowProfileScenario.CreateForOther(id)),
            elementLifetime);
    }

    // Every answer says what came of it, in the squad screen's words; the older mode-limit notice is kept for views that listen to it alone.
    private async Task InviteToSquad(PlayerId id)
    {
        // Both ways end in the same result type: the squad model when there is one, otherwise the
        // invitation scenario.
        var result = _squadFriends is { } squadFriends ? await squadFriends.Invite(id, _scenarioService)
            : (await _scenarioService.RunScenario(new SquadInvitationScenario { PlayerId = id }, CancellationToken.None)).Result;
        // At most one event is sent. The event named for the result wins; without it, success and
        // the three refusals listed below fall back to the general notices, and any other result
        // passes silently.
        if (_viewModel.GetEvent(Vantor.Presentation.Squad.FriendsSquadListPresenter.ResultEventId(result), required: false) is { } answer)
        {
            answer.Dispatch();
        }
        else if (result == SquadInvitationResult.Success)
        {
            _addSuccess?.Dispatch();
        }
        else if (result is SquadInvitationResult.ModeLimit or SquadInvitationResult.SquadFull or SquadInvitationResult.PlayedAlone)
        {
            _modeLimit?.Dispatch();
        }
    }

    /// <summary>
    /// Announces a successful deletion and stays silent on other results. The element is not
    /// removed here; the list changes when the model reports through OnChanged.
    /// </summary>
    private async Task Delete(PlayerId id)
    {
        var run = await _scenarioService.RunScenario(new DeleteFriendScenario { PlayerId = id }, CancellationToken.None);
        if (run.Result == FriendRequestResult.DeleteSuccess)
        {
            _deleteSuccess?.Dispatch();
        }
    }
}
