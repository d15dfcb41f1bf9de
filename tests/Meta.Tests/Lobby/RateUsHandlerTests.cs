/*
 * Checks when the rate-us question is asked and what follows from each answer. The eligibility and
 * clearing tests use StubPlayerModel, which keeps the commands in memory, while the answer test
 * sends them to the peer through a mounted session. Answers plays the player: it writes the
 * scripted result into the rate-us popup as it is shown, and the handler carries on from there to
 * the command, the survey and the analytics event. The constructor swaps the global address opener
 * for a recording one, and Dispose has to put the old one back.
 */
using System.Reflection;
using Meta.Tests.Progression;
using Meta.Tests.Seasons;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using TestSupport;
using Vantor;
using Vantor.Analytics;
using Vantor.Battle.Services;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Sandbox;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Meta.Tests.Lobby;

/// <summary>
/// The rate-us question: when it is asked, over players held in memory, and what each answer leaves on the in-process
/// peer through a signed-in session, with scripted answers, a recording address opener and recording analytics.
/// </summary>
public sealed class RateUsHandlerTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private const string Version = "1.2.0";

    private readonly LogCapture _log = new();
    private readonly SessionFixture _session = new();
    /// <summary>
    /// Filled through Own and disposed in reverse, so an object goes before the ones it was built
    /// on.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private readonly RecordingAnalytics _analytics = new();
    private readonly Addresses _addresses = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was in
    /// place before the swap.
    /// </summary>
    private readonly IUrlOpener _opener = Application.UrlOpener;
    private readonly ApplicationService _application;
    private readonly Answers _popups = new();

    /// <summary>
    /// The opener is global to the process, so it is replaced before anything can open an address.
    /// The application service is then mounted on the session's kernel from resources that name
    /// Version, the version the handler marks as seen.
    /// </summary>
    public RateUsHandlerTests()
    {
        Application.UrlOpener = _addresses;
        _popupMakers.Add<RateUsPopupMaker>(static () => new RateUsPopup());
        _application = new ApplicationService(new VersionResources("{\"LobbyId\":\"" + Version + "\"}"), _popups);
        SessionFixture.Frames(() => SessionFixture.Run(((Deduz.IStorey)_application).Mount(_session.Kernel, CancellationToken.None)));
    }

    /// <summary>
    /// The owned services go first, inside frames, while the session they may use is still alive.
    /// The opener is restored after the session has ended.
    /// </summary>
    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            foreach (var owned in Enumerable.Reverse(_owned))
            {
                owned.Dispose();
            }
        });
        _session.Dispose();
        Application.UrlOpener = _opener;
        _log.Dispose();
    }

    /// <summary>
    /// With the cheat the question is asked even where there is no victory and the rules refuse.
    /// Without it both a victory and the rules are needed, so each of the other rows lacks at least
    /// one of them.
    /// </summary>
    public static TheoryData<string, BattleResultType?, bool, bool, bool> Eligibility => new()
    {
        // Case, last battle's result (none: no battle held), the cheat, whether the player's rules allow it, asked.
        { "no battle", null, false, true, false },
        { "defeat", BattleResultType.Defeat, false, true, false },
        { "draw", BattleResultType.Draw, false, true, false },
        { "victory, rules refuse", BattleResultType.Victory, false, false, false },
        { "victory", BattleResultType.Victory, false, true, true },
        { "no battle, cheat", null, true, false, true },
        { "defeat, cheat", BattleResultType.Defeat, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Eligibility))]
    public void The_question_follows_a_won_battle_the_rules_allow_or_the_cheat(string why, BattleResultType? result, bool cheat, bool allowed, bool asked) =>
        SessionFixture.Frames(() =>
        {
            // Five games on a win streak of three meet the sample catalog's rules.
            var player = Player(allowed ? [("bs/games_count", 5), ("bs/overall-winlosestreak", 3)] : []);
            // Null is a popup closed without an answer, which the event reports as "close".
            _popups.Answer = null;

            Run(Handler(player, result), new ShowRateUsScenario { WithCheat = cheat });

            // One condition drives all three assertions: when asked, there is one popup, one shown
            // command and one "close" event; otherwise there is none of them.
            Assert.True(asked == (_popups.Shown.Count == 1), why);
            Assert.Equal(asked ? [typeof(ShowRateUsCommand)] : [], RateUsCommands(player).Select(static c => c.GetType()));
            Assert.Equal(asked ? ["close"] : [], _analytics.Events.Where(static e => e.Name == ShowRateUsHandler.EventName).Select(static e => (string)e["result"]!));
        });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_newer_trigger_version_clears_the_state_first_even_when_the_question_is_not_asked(bool cheat) => SessionFixture.Frames(() =>
    {
        // Answered before, in no version the catalog's trigger "1.0.0" is newer than: the state is cleared.
        var player = Player([("rate-us/shown", true)]);

        Run(Handler(player, BattleResultType.Victory), new ShowRateUsScenario { WithCheat = cheat });

        // The profile lacks the games and the streak the rules need, so a victory alone yields
        // only the clearing. The cheat adds the shown command, and the sequence comparison
        // requires the clearing to come first.
        Type[] sent = cheat ? [typeof(ClearRateUsCommand), typeof(ShowRateUsCommand)] : [typeof(ClearRateUsCommand)];
        Assert.Equal(sent, RateUsCommands(player).Select(static c => c.GetType()));
    });

    [Fact]
    public void A_failed_shown_command_ends_the_flow_before_the_marker_the_survey_and_the_event() => SessionFixture.Frames(() =>
    {
        // The var pattern matches whatever Load returns; it only gives the catalog a name inside
        // the initializer.
        var player = new Refusing { Player = Vantor.Content.SampleCatalog.Load() is var catalog ? MetaPlayers.ReadOnly(catalog, "Ada") : null };
        var notifications = Notifications(player);
        // A dislike would lead on to the survey, so the single RateUs popup below proves that the
        // flow stopped at the failed command.
        _popups.Answer = false;
        var handler = new ShowRateUsHandler(player, _popups, Support(), notifications, _application, Results(null), player.PlayerId, _analytics, _popupMakers.Late<RateUsPopupMaker>(), _popupMakers.Late<RateUsSurveyPopupMaker>());

        Run(handler, new ShowRateUsScenario { WithCheat = true });

        Assert.Contains(_log.Errors, static e => e.Contains("Exception in " + typeof(ShowRateUsScenario).FullName, StringComparison.Ordinal));
        Assert.Equal([PopupId.RateUs], _popups.Shown.Select(static s => s.Popup.Id));
        Assert.DoesNotContain(_analytics.Events, static e => e.Name == ShowRateUsHandler.EventName);
        // Nothing reached the backend: neither the shown command nor the flushed marker.
        Assert.Empty(player.Commands);
        Assert.Empty(_addresses.Opened);
    });

    /// <summary>
    /// A close still sends the shown command but carries no answer, so the flag stays false. Like
    /// and dislike both set it, and only a dislike adds the survey popup.
    /// </summary>
    public static TheoryData<string, bool?, bool, string[]> Answers_ => new()
    {
        // Answer, the popup's result, the flag the shown command carries, the popups shown.
        { "close", null, false, ["RateUs"] },
        { "like", true, true, ["RateUs"] },
        { "dislike", false, true, ["RateUs", "Survey"] },
    };

    [Theory]
    [MemberData(nameof(Answers_))]
    public void Each_answer_reaches_the_peer_marks_this_version_seen_and_is_reported(string answer, bool? result, bool hasAnswer, string[] popups) =>
        SessionFixture.Frames(() =>
        {
            // This test needs the real model and peer, so the session is mounted before any
            // service is built on the model.
            _session.Mount();
            var model = _session.Model;
            var notifications = Notifications(model);
            var surveys = new List<(string Url, string PlayerId)>();
            // Added here rather than in the constructor because it writes to this test's list. It
            // also sets OnShow while the survey is being made, which is in time for the survey to
            // be shown.
            _popupMakers.Add<RateUsSurveyPopupMaker>((support, service, url, id) =>
            {
                surveys.Add((url, id));
                // The survey's own popup, opened as its button opens it.
                var survey = new SurveyPopup(support, service, url, id, SurveyPopupType.RateUs);
                _popups.OnShow = _ => WebAddresses.Open(survey.Url, Trace.WithPrefix("survey"));
                return survey;
            });
            _popups.Answer = result;
            // Read before the run, since the peer's counter covers the whole session.
            var commands = _session.Peer.Peer.Handlers.Received(Kind.ExecuteCommand);

            Run(new ShowRateUsHandler(model, _popups, Support(), notifications, _application, Results(null), model.PlayerId, _analytics, _popupMakers.Late<RateUsPopupMaker>(), _popupMakers.Late<RateUsSurveyPopupMaker>()),
                new ShowRateUsScenario { WithCheat = true });

            Assert.Equal(popups, _popups.Shown.Select(static s => s.Popup.Id.ToString()));
            Assert.All(_popups.Shown, static s => Assert.Equal(Priority.High, s.Priority));
            Assert.True(_session.Peer.Peer.Handlers.Received(Kind.ExecuteCommand) > commands);
            // The shown command on the peer: one show, kept off afterwards only by an answer.
            SessionFixture.Run(model.Reload(CancellationToken.None));
            // Read after the Reload, so the values come from the peer's profile and not from what
            // the client assumed.
            var profile = model.Player!.Profile;
            Assert.True(hasAnswer == profile.RateUsShown, answer);
            // The count is 1 for a close too: showing the question counts, whatever the answer.
            Assert.Equal(1, profile.RawProfile.Attributes.GetInt("rate-us/show-count", 0));
            // The seen marker of this version, flushed into the profile.
            Assert.True(SessionFixture.StepUntil(() =>
            {
                SessionFixture.Run(model.Reload(CancellationToken.None));
                return model.Player!.Profile.ShownRateUsByVersion is { Length: 1 };
            }), "the seen version did not reach the peer");
            var url = model.Player!.Catalog.RateUs.SurveyUrl!;
            // Only a dislike makes a survey, and it gets the catalog's address together with this
            // player's id.
            Assert.Equal(result == false ? [(url, model.PlayerId.Value)] : [], surveys);
            Assert.Equal(result == false ? [url] : [], _addresses.Opened);
            var sent = Assert.Single(_analytics.Events, static e => e.Name == ShowRateUsHandler.EventName);
            Assert.Equal(answer, sent[ShowRateUsHandler.ParamName]);
        });

    /// <summary>
    /// Builds the handler on an in-memory player. A null result stands for no battle held.
    /// </summary>
    private ShowRateUsHandler Handler(StubPlayerModel player, BattleResultType? result) =>
        new(player, _popups, Support(), Notifications(player), _application, Results(result), player.PlayerId, _analytics,
            _popupMakers.Late<RateUsPopupMaker>(), _popupMakers.Late<RateUsSurveyPopupMaker>());

    /// <summary>
    /// Leaves out commands of other kinds the services may send, and keeps the order in which the
    /// rest were sent.
    /// </summary>
    private static List<ICommand> RateUsCommands(StubPlayerModel player) =>
        [.. player.Commands.Where(static c => c is ClearRateUsCommand or ShowRateUsCommand)];

    /// <summary>
    /// Starts from the sample catalog and puts the given attributes into the profile, so a test
    /// lists only the values its rule depends on.
    /// </summary>
    private static StubPlayerModel Player((string Path, BundleValue Value)[] profile) =>
        new() { Player = MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "Ada", MetaPlayers.Bundle(profile)) };

    private static ZendeskService Support() => new(new Deduz.SignalDispatcher<Vantor.Signals.ApplicationPausedSignal>());

    /// <summary>
    /// Without a result SetResult is not called, so the service is in the state of a player who has
    /// not fought yet.
    /// </summary>
    private static BattleResultService Results(BattleResultType? result)
    {
        var service = new BattleResultService();
        if (result is { } type)
        {
            // DispatchProxy creates an object that implements the interface and derives from
            // ResultOnly. The compiler knows only the interface, hence the cast through object to
            // set the outcome.
            var model = DispatchProxy.Create<IBattleResultModel, ResultOnly>();
            ((ResultOnly)(object)model).Result = type;
            service.SetResult(model, null);
        }

        return service;
    }

    /// <summary>
    /// Built from the bottom up: the shop needs the chests and the placements, and the
    /// notifications need the sync and the shop. Registering each in that order lets Dispose take
    /// them down from the top.
    /// </summary>
    private NotificationService Notifications(IPlayerModel model)
    {
        var time = new SeasonFixture.ClockTime(TimeProvider.System);
        var chests = Own(new ChestsModel(model));
        var ads = Own(new AdsPlacementsModel(model, time));
        var shop = Own(new ShopService(new NotificationServiceTests.NoModels(), model, new SessionFixture.RecordingScenarios(), chests, new InAppProductsModel(), time,
            ads, new AnalyticsFunnelService(new RecordingAnalytics())));
        var sync = Own(new PlayerAttributesSyncService(model, new ScriptedWallet()));
        return Own(new NotificationService(new NotificationServiceTests.NoModels(), model, new NotificationServiceTests.StillEvents(), time, sync, shop));
    }

    /// <summary>
    /// Returns the same object, so registration can wrap the construction in place.
    /// </summary>
    private T Own<T>(T owned) where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>
    /// A flow that fails is logged and does not throw here, which is why the refusal test reads the
    /// log.
    /// </summary>
    private static void Run<TScenario>(IScenarioHandler<TScenario> handler, TScenario scenario) where TScenario : IScenario =>
        SessionFixture.Run((Task)handler.RunScenario(scenario, CancellationToken.None));

    /// <summary>A battle result that answers its outcome and nothing else.</summary>
    public class ResultOnly : DispatchProxy
    {
        public BattleResultType Result { get; set; }

        /// <summary>
        /// Answers only the getter of Result. Any other member throws with its name, so a handler
        /// that starts to read more of the result is noticed.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.Name == "get_Result" ? Result : throw new NotSupportedException(targetMethod?.Name);
    }

    /// <summary>A player model whose backend refuses the rate-us shown command.</summary>
    private sealed class Refusing : StubPlayerModel
    {
        /// <summary>
        /// Returns a failed task instead of throwing, as a backend refusal arrives on await. The
        /// refused command does not reach the base class, so it is missing from Commands; the
        /// others are recorded as usual.
        /// </summary>
        public override Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false) =>
            command is ShowRateUsCommand ? Task.FromException(new InvalidOperationException("refused")) : base.ExecuteCommand(command, token, inBackground);
    }

    /// <summary>Popups that close at once; a rate-us one closes with the scripted answer.</summary>
    private sealed class Answers : IPopupService
    {
        public bool? Answer { get; set; }

        public Action<IPopup>? OnShow { get; set; }

        public List<(IPopup Popup, Priority Priority)> Shown { get; } = [];

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => PopupId.Undefined;

        /// <summary>
        /// The result is written before the completed task is returned, so the handler finds the
        /// answer as soon as its await continues. OnShow runs only for popups outside the rate-us
        /// question, here the survey.
        /// </summary>
        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            Shown.Add((popup, priority));
            if (popup is RateUsPopup rateUs)
            {
                rateUs.Result = Answer;
            }
            else if (popup is not IRateUsPopup)
            {
                OnShow?.Invoke(popup);
            }

            return Task.CompletedTask;
        }

        /// <summary>
        /// Popups shown by id are not recorded, so they would not appear in Shown.
        /// </summary>
        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => Task.CompletedTask;

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    /// <summary>
    /// Stands in for the system's opener, so that no test starts a browser.
    /// </summary>
    private sealed class Addresses : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public void Open(string address) => Opened.Add(address);
    }
}
