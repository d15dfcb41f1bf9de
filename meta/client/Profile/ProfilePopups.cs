using Vantor.Services;
using Vantor.Model;

namespace Vantor.Popups;

/// <summary>The avatar choice: a new choice is set through the avatar service and closes it.</summary>
public interface IChangeAvatarPopup : IPopup;

/// <summary>The player's name (the onboarding's form when asked): it closes once the name is given.</summary>
public interface IRenamePopup : IPopup
{
    /// <summary>Whether the player accepted a name before the popup closed.</summary>
    bool Accepted => false;
}

/// <summary>Makes the avatar choice from the avatar service, the selected index and the avatars' view ids.</summary>
[PopupMaker]
public delegate IChangeAvatarPopup ChangeAvatarPopupMaker(AvatarService avatars, int selectedIndex, IReadOnlyList<string> avatarList);

/// <summary>Makes the name popup; the onboarding's form when the flag is set.</summary>
[PopupMaker]
public delegate IRenamePopup RenamePopupMaker(IPlayerModel player, bool isOnboarding);
