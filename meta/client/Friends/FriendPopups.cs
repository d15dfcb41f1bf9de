using Vantor.Services;
using Vantor.Model;
using Veltrix.Domain.Model.Players;

namespace Vantor.Popups;

/// <summary>The field for a friend's public id: closed with the typed or pasted text sent, or empty when closed otherwise.</summary>
public interface IAddFriendPopup : IPopup
{
    string PublicIdText { get; }
}

/// <summary>The question whether to remove a friend: closed with the player's answer.</summary>
public interface IDeleteFriendPopup : IPopup
{
    bool DeleteRequested { get; }
}

/// <summary>The question whether to reject every friend request: closed with the player's answer.</summary>
public interface IRejectAllFriendRequestsPopup : IPopup
{
    bool RejectAllRequested { get; }
}

/// <summary>Makes the add-friend popup from the friend-request model (its public-id pattern).</summary>
[PopupMaker]
public delegate IAddFriendPopup AddFriendPopupMaker(IFriendRequestsModel requests);

/// <summary>Makes the confirmation of a friend's removal.</summary>
[PopupMaker]
public delegate IDeleteFriendPopup DeleteFriendPopupMaker(IFriendsModel friends, PlayerId friend);

/// <summary>Makes the confirmation of rejecting every friend request.</summary>
[PopupMaker]
public delegate IRejectAllFriendRequestsPopup RejectAllFriendRequestsPopupMaker();
