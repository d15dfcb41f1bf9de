using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>The survey button of the settings and the lobby: it opens the survey popup with the player's id.</summary>
public sealed class SurveyPresenter : Presenter
{
    public const string AvailableKey = "survey/is-available";
    public const string ShowKey = "survey/show";

    public SurveyPresenter(string surveyUrl, string playerId, ZendeskService support, IPopupService popups, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(surveyUrl);
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(support);
        ArgumentNullException.ThrowIfNull(popups);
        ArgumentNullException.ThrowIfNull(viewModel);
        if (viewModel.GetBoolean(NameId.Intern(AvailableKey), required: false) is { } available)
        {
            available.Value = surveyUrl.Length > 0;
        }

        // Bound even without a link: the view decides whether the button shows.
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ShowKey), required: true), () =>
        {
            try
            {
                popups.ShowPopup(new SurveyPopup(support, popups, surveyUrl, playerId, SurveyPopupType.Simple), Priority.Default, CancellationToken.None)
                    .Forget(Trace);
            }
            catch (FormatException e)
            {
                // A catalog address with a stray placeholder: the button does nothing rather than fail the view's event.
                Trace.Exception(e);
            }
        });
    }
}
