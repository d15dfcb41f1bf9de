using Vantor.Services;
using Vantor.Model;

namespace Vantor.Popups;

/// <summary>The notice that the account is to be deleted: it closes when the player confirms it.</summary>
public interface IDeleteProfileAttentionPopup : IPopup;

/// <summary>The rate-us question: closed with true for a like, false for a dislike, none without an answer.</summary>
public interface IRateUsPopup : IPopup
{
    bool? Result { get; }
}

/// <summary>Makes the notice of a pending account deletion from the deletion model and the server time.</summary>
[PopupMaker]
public delegate IDeleteProfileAttentionPopup DeleteProfileAttentionPopupMaker(ProfileDeletionModel deletion, ITimeService time);

/// <summary>Makes the rate-us question.</summary>
[PopupMaker]
public delegate IRateUsPopup RateUsPopupMaker();

/// <summary>Makes the survey after a dislike from the support desk, the popup service, the survey's address and the player's id.</summary>
[PopupMaker]
public delegate IPopup RateUsSurveyPopupMaker(ZendeskService support, IPopupService popups, string survey, string playerId);

/// <summary>Makes the lobby's settings popup from its services and models.</summary>
[PopupMaker]
public delegate IPopup SettingsPopupMaker(IPlayerModel player, SoundService sound, ZendeskService support, IPopupService popups, HapticService haptic,
    ZunoWrapper zuno, ITimeService time,
    DidomiWrapper didomi, ProfileDeletionModel deletion);
