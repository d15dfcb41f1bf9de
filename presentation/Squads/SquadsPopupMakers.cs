namespace Vantor.Popups;

/// <summary>The popups of the squad's invitation and kick, registered by their makers' types.</summary>
public static class SquadsPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<SquadInvitationResolutionPopupMaker>(static (inviter, status) => new SquadInvitationResolutionPopup(inviter, status));
        popups.Add<SquadMemberKickConfirmationPopupMaker>(static name => new SquadMemberKickConfirmationPopup(name));
    }
}
