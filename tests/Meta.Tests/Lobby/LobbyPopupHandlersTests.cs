/*
 * Runs the new-level, character, equipment and settings flows through their scenario handlers and
 * checks what they send to the peer and show to the player. The constructor mounts the session, so
 * each test starts with a connected player model. OnPeer changes the player directly on the peer,
 * and a Reload then brings the change into the model before a handler runs. Popups and Screens
 * take the place of the real services: they finish at once and keep what they were given in lists
 * that the assertions read afterwards. Commands tells how many command requests have reached the
 * peer.
 */
using System.Runtime.CompilerServices;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using Vantor;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Scenario.Satchel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Meta.Tests.Lobby;

/// <summary>
/// The lobby's information, new-level and settings flows over a signed-in session against the in-process peer, with
/// popups and screens that record what they were asked to show and with which token.
/// </summary>
public sealed class LobbyPopupHandlersTests : IDisposable
{
    /// <summary>
    /// Popup factories are looked up here by maker type. The popup test adds its recording makers
    /// first and only then hands the late ones to the handlers.
    /// </summary>
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly Popups _popups = new();
    private readonly Screens _screens = new();

    public LobbyPopupHandlersTests() => _session.Mount();

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A running total for the whole session, so a test has to read it before the step it measures
    /// and compare the difference.
    /// </summary>
    private int Commands => _session.Peer.Peer.Handlers.Received(Kind.ExecuteCommand);

    [Fact]
    public void The_waiting_levels_are_collected_in_one_command_and_shown_once_with_the_last_levels_tavern_and_view() => SessionFixture.Frames(() =>
    {
        // These run on the peer's engine behind the client's back, so the client's model shows the
        // new levels only after the Reload below. Three steps up make level 4 the last one
        // waiting.
        OnPeer(new CheatNextLevelCommand(), new CheatNextLevelCommand(), new CheatNextLevelCommand());
        SessionFixture.Run(_session.Model.Reload(CancellationToken.None));
        using var progression = new ProgressionModel(_session.Model);
        var waiting = new List<LevelIndex>();
        progression.GetUncollectedLevels(waiting);
        Assert.Equal(new LevelIndex(4), waiting[^1]);
        Assert.True(waiting.Count >= 3);
        // Taken before the collection, as the source of the tavern and view expected on the
        // screen.
        var last = progression.ProgressionItems[new LevelIndex(4)];
        var handler = new ShowNewTavernHandler(_screens, progression);
        var before = Commands;

        Run(handler, new ShowNewTavernScenario(), CancellationToken.None);

        // At least three levels were waiting, yet the count rises by one: the collection is
        // batched, not sent level by level.
        Assert.Equal(before + 1, Commands);
        Assert.Equal(0, progression.UncollectedLevelsCount);
        var (id, data, saved) = Assert.Single(_screens.Shown);
        Assert.Equal(ScreenId.SatchelReward, id);
        Assert.True(saved);
        var shown = Assert.IsType<LootBoxScreenData>(data);
        // The expected value borrows its reward from the shown data, so this equality really tests
        // the tavern, the view and the level 4. The reward itself is only required to hold items,
        // by the next assertion.
        Assert.Equal(new LootBoxScreenData(shown.Reward, last.Tavern, last.ViewId, 4), shown);
        Assert.NotEmpty(shown.Reward.Items);

        // Nothing left to collect: nothing is sent or shown.
        Run(handler, new ShowNewTavernScenario(), CancellationToken.None);
        Assert.Equal(before + 1, Commands);
        Assert.Single(_screens.Shown);
    });

    [Fact]
    public void A_refused_collection_is_logged_by_the_flow_and_a_cancelled_one_ends_quietly_both_without_a_screen() => SessionFixture.Frames(() =>
    {
        OnPeer(new CheatNextLevelCommand());
        SessionFixture.Run(_session.Model.Reload(CancellationToken.None));
        using var progression = new ProgressionModel(_session.Model);
        var handler = new ShowNewTavernHandler(_screens, progression);
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the handler starts, so the flow meets a token that has already ended.
        cancelled.Cancel();

        Run(handler, new ShowNewTavernScenario(), cancelled.Token);
        // Looks only for the flow's own "Exception in" entry, so other logged errors would not
        // fail this step.
        Assert.DoesNotContain(_log.Errors, static e => e.Contains("Exception in", StringComparison.Ordinal));

        // Replaced only after the cancelled run, so the two endings stay apart: from here every
        // command request fails on the peer.
        _session.Peer.Peer.Handlers.Replace(Kind.ExecuteCommand, static (_, _) => throw new InvalidOperationException("refused on the peer"));
        Run(handler, new ShowNewTavernScenario(), CancellationToken.None);

        Assert.Contains(_log.Errors, static e => e.Contains("Exception in " + typeof(ShowNewTavernScenario).FullName, StringComparison.Ordinal));
        Assert.Empty(_screens.Shown);
        // Neither attempt may mark the levels as collected, or the player would lose the rewards
        // without seeing them.
        Assert.NotEqual(0, progression.UncollectedLevelsCount);
    });

    [Fact]
    public void Each_popup_flow_hands_its_slot_the_records_data_and_its_services_and_shows_the_popup_at_its_priority() => SessionFixture.Frames(() =>
    {
        var player = _session.Model;
        var collection = new Collection();
        var character = new CharacterData(default, default, default, 7, true, false, "tavern-2", 2);
        var equipment = new EquipmentData(default, default, null, "tavern-3", 3, []);
        // The handlers are only expected to pass these on, so identity is enough and no
        // constructor needs to run.
        var (sound, support, haptic, zuno, didomi, deletion) =
            (Bare<SoundService>(), Bare<ZendeskService>(), Bare<HapticService>(), Bare<ZunoWrapper>(), Bare<DidomiWrapper>(), Bare<ProfileDeletionModel>());
        var time = new StillTime();
        var given = new List<object?[]>();
        _popupMakers.Add<CharacterInfoPopupMaker>((data, p, c, s, ps) => Made(given, PopupId.CharacterInfo, data, p, c, s, ps));
        _popupMakers.Add<EquipmentInfoPopupMaker>((p, data, ps) => Made(given, PopupId.EquipmentInfo, p, data, ps));
        _popupMakers.Add<SettingsPopupMaker>((p, so, z, ps, h, zu, t, d, de) => Made(given, PopupId.Settings, p, so, z, ps, h, zu, t, d, de));
        using var source = new CancellationTokenSource();

        // Flow, its run, the popup, and whether the scenario's token reaches the popup.
        var cases = new (string Flow, Action Run, object?[] Given, bool Token)[]
        {
            ("character", () => Run(new ShowCharacterInfoHandler(_popups, player, collection, _session.Scenarios, _popupMakers.Late<CharacterInfoPopupMaker>()), new ShowCharacterInfoScenario(character), source.Token),
                [character, player, collection, _session.Scenarios, _popups], true),
            ("equipment", () => Run(new ShowEquipmentInfoHandler(_popups, player, _popupMakers.Late<EquipmentInfoPopupMaker>()), new ShowEquipmentInfoScenario(equipment), source.Token),
                [player, equipment, _popups], true),
            ("settings", () => Run(new ShowSettingsPopupHandler(player, sound, support, _popups, haptic, zuno, time, didomi, deletion, _popupMakers.Late<SettingsPopupMaker>()), new ShowSettingsPopupScenario(),
                source.Token), [player, sound, support, _popups, haptic, zuno, time, didomi, deletion], false),
        };

        // All cases share the two recording lists, so the order of the cases matters: after case i
        // there must be exactly i + 1 maker calls, and entry i belongs to that case.
        for (var i = 0; i < cases.Length; i++)
        {
            var (flow, run, expected, token) = cases[i];
            run();
            Assert.True(given.Count == i + 1, flow);
            // Compares the arguments one by one in the maker's order, so a swapped or replaced
            // service fails here.
            Assert.Equal(expected, given[i]);
            var (_, priority, cancellable) = _popups.Shown[i];
            // The source is never cancelled; its token differs from an empty one only by being
            // cancellable. That is how the settings flow, expected as false, is seen not to pass
            // the scenario's token on.
            Assert.True((Priority.Default, token) == (priority, cancellable), flow);
        }

        Assert.Equal([PopupId.CharacterInfo, PopupId.EquipmentInfo, PopupId.Settings], _popups.Shown.Select(static s => s.Id));
    });

    /// <summary>
    /// Notes the maker's arguments and returns a minimal popup whose id lets the Shown list tell
    /// the flows apart.
    /// </summary>
    private static IPopup Made(List<object?[]> given, PopupId id, params object?[] arguments)
    {
        given.Add(arguments);
        return new MetaLeastPopup(id, "", "");
    }

    /// <summary>
    /// Allocates the object without running a constructor or field initializers, so its fields hold
    /// default values. Use it only for objects that are passed along and not called.
    /// </summary>
    private static T Bare<T>() => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));

    /// <summary>
    /// Pumps the session until the flow ends. A failure inside the flow is logged rather than
    /// thrown from here, so tests look for it in the log.
    /// </summary>
    private static void Run<TScenario>(IScenarioHandler<TScenario> handler, TScenario scenario, CancellationToken token) where TScenario : IScenario =>
        SessionFixture.Run((Task)handler.RunScenario(scenario, token));

    /// <summary>
    /// Task.Run moves the work off the frame context, which is blocked while this waits;
    /// continuations posted to it would never run. Each command gets its own transaction id and a
    /// freshly seeded random, so the rolls repeat from run to run.
    /// </summary>
    private void OnPeer(params ICommand[] commands)
    {
        var player = _session.Model.PlayerId.Value;
        Task.Run(async () =>
        {
            foreach (var command in commands)
            {
                await _session.Peer.Peer.Engine.ExecuteAsync(player, TransactionId.Generate(), command, new SeededRandom(7), DateTime.UtcNow);
            }
        }).GetAwaiter().GetResult();
    }

    /// <summary>Popups that close at once, noting each with its priority and whether its token could end it.</summary>
    private sealed class Popups : PopupServiceDouble
    {
        public List<(PopupId Id, Priority Priority, bool Cancellable)> Shown { get; } = [];

        public override Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token)
        {
            // CanBeCanceled is false for CancellationToken.None and true for a token from a live
            // source.
            Shown.Add((popup.Id, priority, token.CanBeCanceled));
            return Task.CompletedTask;
        }
    }

    private sealed class Screens : IScreenService
    {
        public List<(ScreenId Id, IScreenData? Data, bool Saved)> Shown { get; } = [];

        public ScreenId ActualScreen => ScreenId.Default;

        public IScreen? CurrentScreen => null;

        /// <summary>
        /// Completes at once, so a handler that waits for its screen goes straight on.
        /// </summary>
        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            Shown.Add((id, screenData, saveInHistory));
            return Task.CompletedTask;
        }

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
    }

    /// <summary>
    /// An empty collection: the character flow only has to hand this very instance to its popup
    /// maker.
    /// </summary>
    private sealed class Collection : ICollectionModel
    {
        public IReadOnlyList<EquipmentData> GetEquipments() => [];

        public IReadOnlyList<CharacterData> GetCharacters() => [];

        public List<EquipmentData> GetCharacterEquipments(string characterId) => [];

        public EquipmentData GetEquipmentById(string id) => default;

        public CharacterData GetCharacterById(string id) => default;
    }

    private sealed class StillTime : ITimeService
    {
        /// <summary>
        /// Set once at construction, so the time stands still for the life of the object.
        /// </summary>
        public DateTimeOffset CurrentTime { get; } = DateTimeOffset.UtcNow;

        public DateTime CurrentUtcTime => CurrentTime.UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }
}
