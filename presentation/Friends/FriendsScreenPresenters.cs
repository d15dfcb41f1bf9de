/*
 * Feeds the add-friend button, the public id with share and copy, and the lobby's friends entry.
 * AddFriendsPresenter runs a scenario on a click and turns its result into one of several one-time
 * events, while a separate flag follows the model's friend limit. ShareIdPresenter writes the id
 * once and acts on the two buttons. FriendsLobbyPresenter sets the availability and lock values
 * once and then keeps the request count up to date. They reach the view through the NameId fields
 * alone, which FriendsView binds by the same names.
 */
using Playhost;
using Playhost.Native;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Profiles.Public;

namespace Vantor.Presentation.Friends;

/// <summary>The add-friend button, its outcome messages and the full-list flag.</summary>
public sealed class AddFriendsPresenter : SubscriberPresenter
{
    public static readonly NameId AddFriendId = NameId.Intern("button/add-friend");
    /// <summary>
    /// A lasting flag, which FriendsView uses to disable the add button. The event with the similar
    /// name below is a one-time message after an attempt.
    /// </summary>
    public static readonly NameId LimitReachedId = NameId.Intern("friends/limit-reached");
    public static readonly NameId SuccessId = NameId.Intern("floating/add/success");
    public static readonly NameId LimitReachedFloatingId = NameId.Intern("floating/add/limit-reached");
    public static readonly NameId NotFoundId = NameId.Intern("floating/add/not-found");
    /// <summary>
    /// Also raised by RequestsTabPresenter when a confirm fails, so its text has to suit both
    /// cases.
    /// </summary>
    public static readonly NameId CommonErrorId = NameId.Intern("floating/add/common-error");
    public static readonly NameId OwnIdId = NameId.Intern("floating/add/own-id");
    public static readonly NameId AlreadyAskedId = NameId.Intern("floating/add/already-asked");
    public static readonly NameId AlreadyFriendId = NameId.Intern("floating/add/already-friend");

    private readonly IFriendsModel _friendsModel;
    private readonly IScenarioService _scenarioService;
    private readonly ScreenId _screen;
    private readonly IEvent _success;
    private readonly IEvent _limitReachedFloating;
    private readonly IEvent _notFound;
    private readonly IEvent _commonError;
    /// <summary>
    /// These three may be null, as the view model need not have them; OnAddClick then falls back to
    /// the common error.
    /// </summary>
    private readonly IEvent? _ownId;
    private readonly IEvent? _alreadyAsked;
    private readonly IEvent? _alreadyFriend;
    private readonly IMutableProperty<bool> _limitReached;

    public AddFriendsPresenter(IViewModel viewModel, IFriendsModel friendsModel, IScenarioService scenarioService, ScreenId screen)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _friendsModel = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _screen = screen;
        _success = viewModel.GetEvent(SuccessId, required: true)!;
        _limitReachedFloating = viewModel.GetEvent(LimitReachedFloatingId, required: true)!;
        _notFound = viewModel.GetEvent(NotFoundId, required: true)!;
        _commonError = viewModel.GetEvent(CommonErrorId, required: true)!;
        // Looked up as optional, so a view model without these events still works. The four events
        // above and the flag below are required.
        _ownId = viewModel.GetEvent(OwnIdId, required: false);
        _alreadyAsked = viewModel.GetEvent(AlreadyAskedId, required: false);
        _alreadyFriend = viewModel.GetEvent(AlreadyFriendId, required: false);
        _limitReached = viewModel.GetBoolean(LimitReachedId, required: true)!;
        viewModel.Subscribe(AddFriendId, () => OnAddClick().Forget(Trace), Lifetime);
        Subscribe(friendsModel);
        // Sets the flag at once, without waiting for the model's first change.
        Refresh();
    }

    protected override void Refresh() => _limitReached.Value = _friendsModel.LimitReached;

    private async Task OnAddClick()
    {
        // Nothing is shown until the scenario has ended. The screen is handed over with it, and
        // the token cannot be cancelled.
        var run = await _scenarioService.RunScenario(new AddFriendScenario { Screen = _screen }, CancellationToken.None);
        // Picks at most one event. With an own id entered, a view that has the own-id event raises
        // that one, and a view without it raises the common error; a result not listed here gives
        // null and no message.
        var shown = run.Result switch
        {
            FriendRequestResult.AddSuccess => _success,
            FriendRequestResult.AddNotFound => _notFound,
            FriendRequestResult.AddLimitReached => _limitReachedFloating,
            FriendRequestResult.AddCommonError => _commonError,
            // A view without the plainer words still says it did not go through.
            FriendRequestResult.AddOwnId => _ownId ?? _commonError,
            FriendRequestResult.AddAlreadyAsked => _alreadyAsked ?? _commonError,
            FriendRequestResult.AddAlreadyFriend => _alreadyFriend ?? _commonError,
            _ => null,
        };
        shown?.Dispatch();
    }
}

/// <summary>The player's public id with its share and copy buttons.</summary>
public sealed class ShareIdPresenter : Presenter
{
    public const string ShareTextLocKey = "loc_friends_share_text";

    public static readonly NameId PublicIdId = NameId.Intern("public-id");
    public static readonly NameId ShareId = NameId.Intern("button/share");
    public static readonly NameId CopyId = NameId.Intern("button/copy");

    /// <summary>Raised once Copy put the id on the clipboard, as the profile's Copy raises it.</summary>
    public static readonly NameId IdCopiedId = Vantor.Presentation.PublicProfile.CommonInfoPresenter.IdCopiedId;

    private readonly ILocalizationService _localization;
    private readonly string _publicId;
    private readonly IEvent? _copied;

    public ShareIdPresenter(IViewModel viewModel, ILocalizationService localization, PublicId publicId)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _localization = localization ?? throw new ArgumentNullException(nameof(localization));
        // Kept as plain text, so the label, the share text and the clipboard use the same value.
        _publicId = (publicId ?? throw new ArgumentNullException(nameof(publicId))).Value;
        viewModel.Set(PublicIdId, _publicId);
        _copied = viewModel.GetEvent(IdCopiedId, required: false);
        viewModel.Subscribe(ShareId, Share, Lifetime);
        viewModel.Subscribe(CopyId, Copy, Lifetime);
    }

    /// <summary>The localized share text with the id put in; the text unchanged when it is no format.</summary>
    public static string ShareText(ILocalizationService localization, string publicId)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var format = localization.Localize(ShareTextLocKey);
        try
        {
            // A text "Add me: {0}" with the id "AB12" gives "Add me: AB12". A text with a lone
            // brace or with {1} throws a FormatException, and the translation is then returned as
            // it stands, without the id.
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, format, publicId);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>
    /// The text is put together at the click, so it uses the localization as it is at that moment.
    /// </summary>
    private void Share() => TQ.NativeServices.ShareApi.ShareText(ShareText(_localization, _publicId));

    private void Copy()
    {
        // Set before the event is raised, so a failure here means the copied message is not shown.
        DesktopWindow.ClipboardText = _publicId;
        _copied?.Dispatch();
    }
}

/// <summary>The lobby's friends entry: availability, the level lock and the badge of new requests.</summary>
public sealed class FriendsLobbyPresenter : Presenter
{
    public static readonly NameId AvailableId = NameId.Intern("friends/available");
    public static readonly NameId LockedByLevelId = NameId.Intern("friends/is-locked-by-level");
    public static readonly NameId UnlockExpId = NameId.Intern("friends/unlock-exp");
    public static readonly NameId NotificationsCountId = NameId.Intern("friends/notifications/count");

    public FriendsLobbyPresenter(IViewModel viewModel, IFriendsModel friendsModel, IFriendRequestsModel friendRequestsModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(friendsModel);
        ArgumentNullException.ThrowIfNull(friendRequestsModel);
        // Written once at construction; this presenter does not update these three later, even if
        // the friends model changes.
        viewModel.Set(AvailableId, friendsModel.IsAvailable)
            .Set(LockedByLevelId, friendsModel.IsLockedByLevel)
            .Set(UnlockExpId, friendsModel.UnlockRating);
        var count = viewModel.GetInteger(NotificationsCountId, required: true)!;
        // Captures the property and the model, so the class needs no fields. It runs once below
        // and again when the requests model changes, copying the count that
        // RequestsNotificationPresenter shows on the screen itself.
        void Refresh() => count.Value = friendRequestsModel.NewNotificationsCount;
        Lifetime.Retain(friendRequestsModel, Refresh);
        Refresh();
    }
}
