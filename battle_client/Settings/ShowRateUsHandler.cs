/*
 * Runs one scenario from start to end: it may clear the stored rate-us state, checks whether the
 * question is due, then awaits the popup and acts on its answer. That answer is a nullable boolean
 * carried through the rest of the run: true for like, false for dislike, null for closed without
 * choosing. The steps run strictly in sequence, so an exception or a cancellation in one skips all
 * that follow, the analytics event last of all.
 */
using Vantor.Analytics;
using Vantor.Battle.Services;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Players;

namespace Vantor.Meta.Scenario;

/// <summary>
/// The rate-us question after a won battle, when the player's rate-us rules allow it (or always with the cheat): the
/// shown command, the seen marker of this client version, the survey after a dislike and the analytics event. The
/// rate-us state is cleared first when a newer trigger version asks for it, whether or not the question follows.
/// </summary>
public sealed class ShowRateUsHandler(IPlayerModel playerModel, IPopupService popupService, ZendeskService zendeskService,
    NotificationService notificationService, ApplicationService applicationService, BattleResultService resultService, PlayerId playerId,
    IClientAnalytics clientAnalytics, RateUsPopupMaker makeRateUsPopup, RateUsSurveyPopupMaker makeRateUsSurveyPopup) : ScenarioHandler<ShowRateUsScenario>
{
    public const string EventName = "rate_us";
    public const string ParamName = "result";
    public const string LikeResult = "like";
    public const string DislikeResult = "dislike";
    public const string CloseResult = "close";

    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ZendeskService _zendeskService = zendeskService ?? throw new ArgumentNullException(nameof(zendeskService));
    private readonly NotificationService _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
    private readonly ApplicationService _applicationService = applicationService ?? throw new ArgumentNullException(nameof(applicationService));
    private readonly BattleResultService _resultService = resultService ?? throw new ArgumentNullException(nameof(resultService));
    private readonly PlayerId _playerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
    private readonly IClientAnalytics _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));
    private readonly RateUsPopupMaker _makeRateUsPopup = makeRateUsPopup ?? throw new ArgumentNullException(nameof(makeRateUsPopup));
    private readonly RateUsSurveyPopupMaker _makeRateUsSurveyPopup = makeRateUsSurveyPopup ?? throw new ArgumentNullException(nameof(makeRateUsSurveyPopup));
    /// <summary>
    /// One dictionary serves every event; its single key is overwritten before each send.
    /// </summary>
    private readonly Dictionary<string, object?> _analyticsArgs = new(1);

    protected override async Task Run(ShowRateUsScenario scenario, CancellationToken token)
    {
        // This comes before the check below because CanBeShown reads the player's rate-us rules,
        // which the clear command may change.
        if (_notificationService.NeedClearRateUsCounter())
        {
            await _playerModel.ExecuteCommand(new ClearRateUsCommand(), token, inBackground: false);
        }

        // The cheat skips both the victory and the rules. Without it, a missing battle result
        // fails the pattern like a defeat does, and the rules are then not consulted.
        if (!scenario.WithCheat && !(_resultService.LastBattleResult is { Result: BattleResultType.Victory } && CanBeShown()))
        {
            return;
        }

        var popup = _makeRateUsPopup();
        await _popupService.ShowPopup(popup, Priority.High, token);
        var answer = popup.Result;
        // Like and dislike both count as an answer; only a closed popup sends HasAnswer false.
        await _playerModel.ExecuteCommand(new ShowRateUsCommand { HasAnswer = answer.HasValue }, token, inBackground: false);

        // A missing version throws after the shown command has run, leaving no seen marker, survey
        // or event.
        var version = _applicationService.LobbyId ?? throw new InvalidOperationException("The application's version is not read yet.");
        // The marker is written for every answer, a closed popup included.
        _notificationService.Consume(version);
        _notificationService.Flush();

        // A catalog without a survey has nothing to open after a dislike.
        if (answer == false && Player().Catalog.RateUs.SurveyUrl is { Length: > 0 } survey)
        {
            await _popupService.ShowPopup(_makeRateUsSurveyPopup(_zendeskService, _popupService, survey, _playerId.Value), Priority.High, token);
        }

        // Sent once the survey, if there was one, has been awaited, so a survey that throws leaves
        // the dislike unreported.
        TrackAnalytics(answer switch
        {
            true => LikeResult,
            false => DislikeResult,
            null => CloseResult,
        });
    }

    private bool CanBeShown() => Player().RateUsService.CanBeShowed;

    /// <summary>
    /// Looked up at each call instead of being kept; throws when the model holds no player.
    /// </summary>
    private Meta.Model.SatchelModel.Player Player() => _playerModel.Player ?? throw new InvalidOperationException("The player model has no player.");

    private void TrackAnalytics(string result)
    {
        _analyticsArgs[ParamName] = result;
        _clientAnalytics.TrackEvent(EventName, _analyticsArgs, shouldFlush: false);
    }
}
