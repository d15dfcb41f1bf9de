using Playhost;
using Playhost.Native;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Popups;

/// <summary>A friend's public id, typed or pasted; none when the popup closes without an add.</summary>
public sealed class AddFriendPopup : Popup, IAddFriendPopup
{
    public const string FriendIdKey = "friend/id";
    public const string RegexKey = "friend/regex";
    public const string PasteKey = "popup/paste";
    public const string AddKey = "popup/add";
    public const string RefusalKey = "popup/refusal";

    /// <summary>The line that says why Add sent nothing.</summary>
    public const string EmptyIdText = "popup.add-friend.empty";

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(FriendIdKey, ReactiveBindings.PropertyType.String), new(RegexKey, ReactiveBindings.PropertyType.String), new(PasteKey, ReactiveBindings.PropertyType.Event), new(AddKey, ReactiveBindings.PropertyType.Event),
        new(RefusalKey, ReactiveBindings.PropertyType.String),
    ];

    private readonly IFriendRequestsModel _friendRequestsModel;
    private IMutableProperty<string?>? _friendId;

    public AddFriendPopup(IFriendRequestsModel friendRequestsModel)
        : base(PopupId.AddFriend) =>
        _friendRequestsModel = friendRequestsModel ?? throw new ArgumentNullException(nameof(friendRequestsModel));

    /// <summary>The public id as entered; the popup's own id stays <see cref="Popup.Id"/> through the popup interface.</summary>
    public new string? Id { get; set; }

    string IAddFriendPopup.PublicIdText => Id ?? string.Empty;

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _friendId = viewModel.GetString(NameId.Intern(FriendIdKey), required: false);
        viewModel.GetString(NameId.Intern(RegexKey), required: true)!.Value = _friendRequestsModel.PublicIdRegex;
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(PasteKey), required: true)!.Subscribe(() => Field().Value = DesktopWindow.ClipboardText ?? string.Empty));
        var refusal = viewModel.GetString(NameId.Intern(RefusalKey), required: false);
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(AddKey), required: true)!.Subscribe(() =>
        {
            // No id, no request: the popup stays and says so rather than closing on nothing.
            if (string.IsNullOrWhiteSpace(Field().Value))
            {
                if (refusal is not null)
                {
                    refusal.Value = EmptyIdText;
                }

                return;
            }

            Id = Field().Value;
            Close();
        }));
        return WaitForClose(viewModel, token);
    }

    private IMutableProperty<string?> Field() =>
        _friendId ?? throw new InvalidOperationException($"Unable to resolve property {FriendIdKey} of type {PropertyType.String}");
}

/// <summary>Whether to remove a friend; the handler removes them.</summary>
public sealed class DeleteFriendPopup(IFriendsModel friendsModel, PlayerId playerId) : Popup(PopupId.DeleteFriend), IDeleteFriendPopup
{
    public const string DeleteKey = "popup/delete";

    /// <summary>The popup's one key, which the reject-all popup's view shares.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties = [new(DeleteKey, ReactiveBindings.PropertyType.Event)];

    public IFriendsModel FriendsModel { get; } = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));

    public PlayerId PlayerId { get; } = playerId ?? throw new ArgumentNullException(nameof(playerId));

    public bool DeleteRequested { get; set; }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(DeleteKey), required: true)!.Subscribe(() =>
        {
            DeleteRequested = true;
            Close();
        }));
        return WaitForClose(viewModel, token);
    }
}

/// <summary>Whether to reject every friend request; the handler rejects them.</summary>
public sealed class RejectAllFriendRequestsPopup() : Popup(PopupId.RejectAllFriendRequests), IRejectAllFriendRequestsPopup
{
    public bool RejectAllRequested { get; set; }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(DeleteFriendPopup.DeleteKey), required: true)!.Subscribe(() =>
        {
            RejectAllRequested = true;
            Close();
        }));
        return WaitForClose(viewModel, token);
    }
}

/// <summary>A received squad invitation: accepted only by its accept; its token's end leaves it unanswered.</summary>
public sealed class SquadInvitationResolutionPopup(MiniProfile inviterProfile, OnlineStatus? inviterStatus)
    : Popup(PopupId.ResolveSquadInvitation), ISquadInvitationResolutionPopup
{
    public const string NameKey = "inviter/name";
    public const string DivisionKey = "inviter/division";
    public const string RatingKey = "inviter/rating";
    public const string AvatarKey = "player/avatar/id";
    public const string StatusKey = "inviter/status";
    public const string AcceptKey = "popup/accept";

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(NameKey, ReactiveBindings.PropertyType.String), new(DivisionKey, ReactiveBindings.PropertyType.String), new(RatingKey, ReactiveBindings.PropertyType.Integer),
        new(AvatarKey, ReactiveBindings.PropertyType.String), new(StatusKey, ReactiveBindings.PropertyType.String), new(AcceptKey, ReactiveBindings.PropertyType.Event),
    ];

    private readonly MiniProfile _inviterProfile = inviterProfile ?? throw new ArgumentNullException(nameof(inviterProfile));

    public bool Accepted { get; set; }

    public void SetResolution(bool accepted)
    {
        Accepted = accepted;
        Close();
    }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(NameId.Intern(NameKey), required: true)!.Value = _inviterProfile.Name();
        viewModel.GetString(NameId.Intern(DivisionKey), required: true)!.Value = _inviterProfile.Tavern();
        viewModel.GetInteger(NameId.Intern(RatingKey), required: true)!.Value = _inviterProfile.Rating();
        viewModel.GetString(NameId.Intern(AvatarKey), required: true)!.Value = _inviterProfile.GetAvatar();
        viewModel.GetString(NameId.Intern(StatusKey), required: true)!.Value = inviterStatus.GetLocation().ToString();
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(AcceptKey), required: true)!.Subscribe(() => SetResolution(true)));
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(CloseKey), required: true)!.Subscribe(() => SetResolution(false)));
        return WaitForClose(viewModel, token);
    }
}

/// <summary>Whether to kick a squad member; the handler kicks them.</summary>
public sealed class SquadMemberKickConfirmationPopup(string memberName) : Popup(PopupId.KickSquadMember), ISquadMemberKickConfirmationPopup
{
    public const string MemberNameKey = "member/name";
    public const string ConfirmKey = "popup/confirm";

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(MemberNameKey, ReactiveBindings.PropertyType.String), new(ConfirmKey, ReactiveBindings.PropertyType.Event),
    ];

    private readonly string _memberName = memberName ?? throw new ArgumentNullException(nameof(memberName));

    public bool Confirmed { get; set; }

    public void SetResolution(bool confirmed)
    {
        Confirmed = confirmed;
        Close();
    }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(NameId.Intern(MemberNameKey), required: true)!.Value = _memberName;
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ConfirmKey), required: true)!.Subscribe(() => SetResolution(true)));
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(CloseKey), required: true)!.Subscribe(() => SetResolution(false)));
        return WaitForClose(viewModel, token);
    }
}
