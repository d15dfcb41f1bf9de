using Vantor.Services;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Popups;

/// <summary>A received squad invitation: closed with the player's answer, or without one when its token ends.</summary>
public interface ISquadInvitationResolutionPopup : IPopup
{
    bool Accepted { get; }
}

/// <summary>The question whether to kick a squad member: closed with the player's answer.</summary>
public interface ISquadMemberKickConfirmationPopup : IPopup
{
    bool Confirmed { get; }
}

/// <summary>Makes the popup of a received squad invitation from the inviter's profile and online status.</summary>
[PopupMaker]
public delegate ISquadInvitationResolutionPopup SquadInvitationResolutionPopupMaker(MiniProfile inviter, OnlineStatus status);

/// <summary>Makes the confirmation of a kick from the member's name.</summary>
[PopupMaker]
public delegate ISquadMemberKickConfirmationPopup SquadMemberKickConfirmationPopupMaker(string memberName);
