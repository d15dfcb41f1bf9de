namespace Vantor.Popups;

/// <summary>The popups of the player's name and avatar, registered by their makers' types.</summary>
public static class ProfilePopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<ChangeAvatarPopupMaker>(static (avatars, selected, list) => new ChangeAvatarPopup(avatars, selected, list));
        popups.Add<RenamePopupMaker>(static (player, isOnboarding) => new RenamePopup(player, isOnboarding));
    }
}
