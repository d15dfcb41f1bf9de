namespace Vantor.Popups;

/// <summary>The popups of adding and removing friends, registered by their makers' types.</summary>
public static class FriendsPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<AddFriendPopupMaker>(static requests => new AddFriendPopup(requests));
        popups.Add<DeleteFriendPopupMaker>(static (friends, friend) => new DeleteFriendPopup(friends, friend));
        popups.Add<RejectAllFriendRequestsPopupMaker>(static () => new RejectAllFriendRequestsPopup());
    }
}
