/*
 * Ties the maker types of the deletion notice, the rating popups and the settings to lambdas that
 * pass the caller's arguments on to a new popup.
 */
namespace Vantor.Popups;

/// <summary>The popups of the settings, the support and the account's deletion, registered by their makers' types.</summary>
public static class SettingsPopupMakers
{
    public static void AddTo(PopupMakers popups)
    {
        ArgumentNullException.ThrowIfNull(popups);
        popups.Add<DeleteProfileAttentionPopupMaker>(static (deletion, time) => new DeleteProfileAttentionPopup(deletion, time));
        popups.Add<RateUsPopupMaker>(static () => new RateUsPopup());
        // The maker's caller supplies the survey, but its type is fixed here as RateUs.
        popups.Add<RateUsSurveyPopupMaker>(static (support, popups, survey, player) => new SurveyPopup(support, popups, survey, player,
            SurveyPopupType.RateUs));
        popups.Add<SettingsPopupMaker>(static (player, sound, support, popups, haptic, zuno, time, didomi, deletion) =>
            new Satchel.SettingsPopup(player, sound, support, popups, haptic, zuno, time, didomi, deletion));
    }
}
