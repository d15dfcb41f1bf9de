/*
 * Exercises the game events service: which mode an event offers, which event is selected, and when
 * the player is reloaded. Query tests build the service and call it directly; selection and
 * refresh tests mount it first and work through the model it then exposes. Two kinds of time run
 * apart: the stub clock moves only when a test sets it, while waiting advances only through host
 * frames. The preferences path and the synchronization context are process-wide, so the
 * constructor replaces them and Dispose puts them back.
 */
using Deduz;
using Meta.Tests.Progression;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using TestSupport;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Foundation;
using Vantor.Meta.Core;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace Meta.Tests.Model;

/// <summary>
/// The game events over a small set of events on the sample's levels (level 1 at rating 0, level 3 at rating 500),
/// on a backend clock the test sets and frames of one second.
/// </summary>
public sealed class GameEventsTests : IDisposable
{
    /// <summary>
    /// Origin of all event times below, at zero offset. On this scale "brief" runs from minute -60
    /// to minute 30, and "ended" was over a day earlier.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Period = TimeSpan.FromMinutes(20);

    // Modes a, b, c open at levels 1, 3, 3 and take teams of 1, 2, 3; x and y open at level 5.
    private static readonly ISatchelServerCatalog Catalog = ProgressionFixture.With(definitions: d => d with
    {
        BattleModeDefinitionItems =
        [
            Mode("a", 1, 1), Mode("b", 3, 2), Mode("c", 3, 3), Mode("x", 5, 2), Mode("y", 5, 4),
        ],
        GameEventDefinitionItems =
        [
            new GameEventDefinition { Id = "ended", BattleModeIds = ["a"], StartDateTime = Start.AddDays(-2), EndDateTime = Start.AddDays(-1) },
            new GameEventDefinition { Id = "rotation", BattleModeIds = ["a", "b", "c"], BattleModeChoosingType = BattleModeChoosingType.Rotation, Duration = Period, StartDateTime = Start },
            new GameEventDefinition { Id = "brief", BattleModeIds = ["a"], StartDateTime = Start.AddHours(-1), EndDateTime = Start.AddMinutes(30) },
            new GameEventDefinition { Id = "random", BattleModeIds = ["c"], BattleModeChoosingType = BattleModeChoosingType.Random, StartDateTime = Start },
            new GameEventDefinition { Id = "fixed-random", BattleModeIds = ["x", "b", "c"], BattleModeChoosingType = BattleModeChoosingType.Random, FixedCommandSize = true, StartDateTime = Start },
            new GameEventDefinition { Id = "locked", BattleModeIds = ["x", "y"], BattleModeChoosingType = BattleModeChoosingType.Rotation, Duration = Period, StartDateTime = Start },
            new GameEventDefinition { Id = "ghost", BattleModeIds = ["gone"], StartDateTime = Start },
        ],
    });

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Captured by the field initializer, which runs before the constructor body installs the frame
    /// context.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly Clock _clock = new() { Now = Start };
    private readonly ReloadingPlayer _player = new();
    private readonly OneSquad _squads = new();
    /// <summary>
    /// Levels of other squad members; an id without an entry stands for a member whose status is
    /// not cached.
    /// </summary>
    private readonly CachedStatuses _statuses = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so the stubs, the folder and the preferences
    /// start afresh every time. The path is set before the store is reloaded, and level 3 is the
    /// default that tests override with AtLevel.
    /// </summary>
    public GameEventsTests()
    {
        Application.PersistentDataPath = _folder.Path;
        PreferencesStore.Reload();
        FrameSynchronizationContext.Install();
        AtLevel(3);
    }

    /// <summary>
    /// The path is cleared and the store reloaded before the folder is deleted, so the preferences
    /// no longer point at it when it goes.
    /// </summary>
    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        _folder.Dispose();
    }

    /// <summary>
    /// After the start, the rotation rows fit n = minutes / 20 rounded up: the mode is entry n
    /// modulo the number of modes, and the next change is at n * 20. Minute 20.01 gives n = 2,
    /// hence "c" and 40; minute 40.01 gives n = 3, hence "a" again and 60. A period includes its
    /// last moment, so minute 20 still offers "b". Before the start the first mode is offered,
    /// while change times keep to the same 20-minute grid.
    /// </summary>
    public static TheoryData<string, int, double, string, double> Choices => new()
    {
        // Event, level, minutes after the start, mode offered, minutes to the next change.
        { "rotation", 3, 0, "a", 0 },
        { "rotation", 3, 0.01, "b", 20 },
        { "rotation", 3, 20, "b", 20 },
        { "rotation", 3, 20.01, "c", 40 },
        { "rotation", 3, 40.01, "a", 60 },
        { "rotation", 3, 60.01, "b", 80 },
        { "rotation", 3, -30, "a", -20 },
        // Only the first mode is open: it is offered in every period.
        { "rotation", 1, 10, "a", 20 },
        { "rotation", 1, 30, "a", 40 },
        // All modes locked: the choice runs over all of them.
        { "locked", 3, 10, "y", 20 },
        { "locked", 3, 30, "x", 40 },
        // A single event offers its first open mode; its next change is its end.
        { "brief", 1, 10, "a", 30 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_offered_mode_follows_the_rotation_and_the_level(string gameEvent, int level, double minutes, string mode, double nextChange)
    {
        // The player's level must match the level passed in, because the overload without a level
        // takes it from the player and both must agree.
        AtLevel(level);
        _clock.Now = Start.AddMinutes(minutes);
        var service = NewService();

        Assert.True(service.TryGetCurrentBattleModeIdForLevel(gameEvent, level, out var chosen));
        Assert.Equal(mode, chosen);
        // The out argument overwrites the earlier answer, so the next assertion checks this second
        // call.
        Assert.True(service.TryGetCurrentBattleModeId(gameEvent, out chosen));
        Assert.Equal(mode, chosen);
        Assert.Equal(BattleMode.SatChel, service.GetCurrentBattleMode(gameEvent));
        Assert.Equal(Start.AddMinutes(nextChange), service.GetNextBattleModeChangeDateTime(gameEvent));
    }

    [Fact]
    public void Team_sizes_follow_the_chosen_mode_and_a_random_event_leaves_the_mode_to_the_backend()
    {
        // Minute 10 lies in the rotation's second period: "b" with teams of 2 at level 3, but "a"
        // with teams of 1 at level 1.
        _clock.Now = Start.AddMinutes(10);
        var service = NewService();

        Assert.False(service.TryGetCurrentBattleModeId("random", out var chosen));
        // The answers for an undecided mode are an empty id, Undefined and a team size of 1, even
        // though the event's only mode takes teams of 3.
        Assert.Equal((string.Empty, BattleMode.Undefined, 1), (chosen, service.GetCurrentBattleMode("random"), service.GetEventTeamSize("random")));
        // With a fixed team size, the first open mode's team size: x is locked at level 3, b is open.
        Assert.Equal(2, service.GetEventTeamSize("fixed-random"));
        // At level 5 mode x is open and comes first in the event's list; its team size is 2 as
        // well.
        Assert.Equal(2, service.GetEventTeamSizeForLevel("fixed-random", 5));
        Assert.Equal(2, service.GetEventTeamSize("rotation"));
        Assert.Equal(1, service.GetEventTeamSizeForLevel("rotation", 1));

        Assert.True(service.HasRotateModes("rotation"));
        // The level drops after the service was built, so the service has to read it at each call.
        // Only "a" stays open, and one mode is nothing to rotate.
        AtLevel(1);
        Assert.False(service.HasRotateModes("rotation"));
        Assert.False(service.HasRotateModes("brief"));
    }

    [Fact]
    public void Unknown_events_answer_with_the_first_event_and_an_unknown_mode_is_named()
    {
        var service = NewService();

        // "ended" is first in the catalog, and is returned for an unknown or null id although it
        // is over. Callers that need to know whether an id exists must ask IsGameEventValid.
        Assert.Equal("ended", service.GetGameEventDefinition("nope").Id);
        Assert.Equal("ended", service.GetGameEventDefinition(null!).Id);
        Assert.Equal((false, false), (service.IsGameEventValid("nope"), service.IsGameEventActive("nope")));
        // Valid means present in the catalog; active also depends on the clock.
        Assert.Equal((true, false), (service.IsGameEventValid("ended"), service.IsGameEventActive("ended")));
        Assert.Equal((true, true), (service.IsGameEventValid("brief"), service.IsGameEventActive("brief")));
        // "brief" has been on for an hour and "rotation" starts only now, yet "rotation" wins
        // because it comes earlier in the catalog.
        Assert.Equal("rotation", service.GetDefaultGameEvent());

        // "ghost" lists a mode id that has no definition. The error names that mode, not the
        // event.
        var error = Assert.Throws<InvalidOperationException>(() => service.GetCurrentBattleMode("ghost"));
        Assert.Equal("Can't find battleModeId = gone definition in catalog", error.Message);
    }

    /// <summary>
    /// A stored id survives only if its event is on at the given time. Otherwise the default event
    /// is taken, or an empty id if none is on. At minute 10 "ended" is over and "nope" is unknown,
    /// so both lead to "rotation".
    /// </summary>
    public static TheoryData<string, double, string> Selections => new()
    {
        // Stored selection, minutes after the start, selection made.
        { "", 10, "rotation" },
        { "brief", 10, "brief" },
        { "ended", 10, "rotation" },
        { "nope", 10, "rotation" },
        // Before every start only "brief" is on; before its start nothing is.
        { "random", -30, "brief" },
        { "random", -120, "" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void The_selection_starts_from_the_stored_event_while_it_is_on_and_is_stored(string stored, double minutes, string selected)
    {
        // The stored id and the clock are set before mounting, because the starting selection is
        // made from them.
        ClientPrefs.SelectedGameEventId = stored;
        _clock.Now = Start.AddMinutes(minutes);
        using var mounted = Mount(out var model);

        Assert.Equal(selected, model.GameEventId);
        // A replacement is written back too, even when it is the empty id.
        Assert.Equal(selected, ClientPrefs.SelectedGameEventId);
    }

    [Fact]
    public void Setting_the_selection_stores_it_and_tells_the_subscribers_of_a_change_only()
    {
        using var mounted = Mount(out var model);
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);

        // Mounting with nothing stored has already selected "rotation", so this assignment changes
        // nothing and must stay silent.
        model.GameEventId = "rotation";
        Assert.Equal(0, changes.Count);
        model.GameEventId = "random";
        Assert.Equal((1, "random", "random"), (changes.Count, model.GameEventId, ClientPrefs.SelectedGameEventId));
        Assert.True(model.HasEndTime("brief"));
        Assert.False(model.HasEndTime("random"));
        // For an event with a single mode, the change time is its end.
        Assert.Equal(Start.AddMinutes(30), model.GetBattleModeChangeTimestamp("brief"));
    }

    [Fact]
    public void A_rescheduled_refresh_replaces_the_pending_one_and_reloads_once()
    {
        _clock.Now = Start.AddMinutes(10);
        using var mounted = Mount(out _);

        // Due at the rotation's turn (minute 20, 600 s ahead); after 300 s the player changes on a clock already at
        // minute 21, and the next moment is the end of "brief" (minute 30, 540 s ahead).
        Seconds(300);
        _clock.Now = Start.AddMinutes(21);
        _player.Changed();
        // By now 700 frames have passed in all, beyond the 600 of the first schedule but only 400
        // into the second one of 540. Still no reload shows that the first was dropped.
        Seconds(400);
        Assert.Equal(0, _player.Reloads);
        // This makes 550 frames since the change, just past 540. The refresh that follows is far
        // enough off not to add a second reload.
        Seconds(150);
        Assert.Equal(1, _player.Reloads);
        // The service is still mounted, so the token it gave to the reload must not have been
        // cancelled.
        Assert.False(_player.Token.IsCancellationRequested);
    }

    [Fact]
    public void A_refresh_replaces_an_ended_selection_with_the_default_event()
    {
        ClientPrefs.SelectedGameEventId = "brief";
        _clock.Now = Start.AddMinutes(10);
        using var mounted = Mount(out var model);
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);
        Assert.Equal("brief", model.GameEventId);

        // The refresh is due at the rotation's turn (minute 20); by then the clock shows "brief" over.
        _clock.Now = Start.AddMinutes(31);
        // One frame short of the 600: the clock alone, though already past the event's end,
        // triggers nothing.
        Seconds(599);
        Assert.Equal((0, "brief"), (_player.Reloads, model.GameEventId));
        Seconds(2);
        Assert.Equal((1, "rotation", "rotation"), (_player.Reloads, model.GameEventId, ClientPrefs.SelectedGameEventId));
        // The selection's change and the refresh's own notice.
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void A_failed_reload_neither_replaces_the_selection_nor_notifies_and_unmounting_stops_the_refresh()
    {
        ClientPrefs.SelectedGameEventId = "brief";
        _clock.Now = Start.AddMinutes(10);
        // Mounted by hand instead of through the helper, since this test has to unmount partway
        // through.
        var service = NewService();
        ((IStorey)service).Mount(null!, CancellationToken.None);
        var model = service.Property;
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);

        _player.Failure = new InvalidOperationException("connection lost");
        _clock.Now = Start.AddMinutes(31);
        Seconds(601);
        // The attempt is counted although it failed. "brief" stays selected even though it is
        // over, and the subscriber hears nothing.
        Assert.Equal((1, "brief", 0), (_player.Reloads, model.GameEventId, changes.Count));

        _player.Failure = null;
        // The change comes just before unmounting, so a refresh scheduled by it would have to be
        // cancelled as well.
        _player.Changed();
        ((IStorey)service).Unmount();
        Seconds(3600);
        // An hour of frames adds no reload, and the service has given up its subscription to the
        // player.
        Assert.Equal((1, 0), (_player.Reloads, _player.Subscribers));
        Assert.Throws<InvalidOperationException>(() => service.Property);
    }

    /// <summary>
    /// The lowest known level decides. With a level-1 friend only "a" is open, so minute 10 offers
    /// "a" instead of "b" and the team size falls from 2 to 1. A more advanced member does not
    /// raise the level, and an uncached one is left out of the comparison.
    /// </summary>
    public static TheoryData<string, string[], string, int> SquadLevels => new()
    {
        // Case, members besides the level-3 player, mode offered at minute 10 of the rotation, team size.
        { "alone", [], "b", 2 },
        { "with a level-1 friend", ["friend"], "a", 1 },
        { "with a friend whose status is not cached", ["stranger"], "b", 2 },
        { "with a level-5 and a level-1 friend", ["senior", "friend"], "a", 1 },
    };

    [Theory]
    [MemberData(nameof(SquadLevels))]
    public void In_a_squad_modes_open_by_the_least_advanced_members_level(string why, string[] members, string mode, int teamSize)
    {
        _statuses.Levels["friend"] = 1;
        _statuses.Levels["senior"] = 5;
        _clock.Now = Start.AddMinutes(10);
        var service = NewService();
        // The player's own id is put first in the member list, and the null means that the squad
        // has no event chosen.
        _squads.Install(new FixedSquad(null, [_player.PlayerId.Value, .. members]));

        Assert.True(service.TryGetCurrentBattleModeId("rotation", out var chosen), why);
        // The tuples are compared inside Assert.True so that a failure can show the case's label.
        Assert.True((mode, teamSize) == (chosen, service.GetEventTeamSize("rotation")), why);
        // Outside the squad's rules the player's own level holds.
        Assert.True(service.HasRotateModes("rotation"), why);
    }

    [Fact]
    public void In_a_squad_the_squads_event_is_reported_and_its_ended_event_is_replaced_for_the_squad_too()
    {
        ClientPrefs.SelectedGameEventId = "random";
        _clock.Now = Start.AddMinutes(10);
        using var mounted = Mount(out var model);
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);

        var squad = new FixedSquad("brief", _player.PlayerId.Value);
        _squads.Install(squad);
        // The model reports the squad's event while the player's own stored choice stays
        // untouched. Once a squad without an event is installed, that stored choice shows again.
        Assert.Equal(("brief", "random", 1), (model.GameEventId, ClientPrefs.SelectedGameEventId, changes.Count));
        _squads.Install(new FixedSquad(null, _player.PlayerId.Value));
        Assert.Equal("random", model.GameEventId);

        _squads.Install(squad);
        // "random" has no end and is still on at minute 31, yet it gives way too, because the
        // event being replaced is the one the squad was showing.
        _clock.Now = Start.AddMinutes(31);
        Seconds(601);
        // The squad's event has ended: the stored selection moves on and the squad is asked to follow.
        Assert.Equal(("rotation", 1), (ClientPrefs.SelectedGameEventId, _player.Reloads));
        // The squad is asked once, with the same event that was stored.
        Assert.Equal(["rotation"], squad.Selected);
    }

    /// <summary>
    /// The given team size becomes the maximum; this is the number the team size assertions expect.
    /// </summary>
    private static BattleModeDefinition Mode(string id, int unlockLevel, byte teamSize) =>
        new() { Id = id, Mode = BattleMode.SatChel, TeamsCount = 2, MinTeamSize = 1, MaxTeamSize = teamSize, UnlockLevel = unlockLevel };

    /// <summary>
    /// Levels are reached through ratings, and only 1 and 3 are mapped; any other level throws.
    /// Tests needing level 5 pass it as an argument or give it to a squad member.
    /// </summary>
    private void AtLevel(int level) => _player.Player = ProgressionFixture.Player(level switch { 1 => 0, 3 => 500, _ => throw new ArgumentOutOfRangeException(nameof(level)) }, catalog: Catalog);

    private GameEventsService NewService() => new(_player, _clock, _squads, _statuses);

    /// <summary>
    /// Property is read only after mounting, as the model exists only while the service is mounted.
    /// Disposing the result unmounts it; with a using declaration that happens at the end of the
    /// test, before the host itself is disposed.
    /// </summary>
    private IDisposable Mount(out IGameEventsModel model)
    {
        var service = NewService();
        ((IStorey)service).Mount(null!, CancellationToken.None);
        model = service.Property;
        return new Unmounting(service);
    }

    /// <summary>
    /// Steps one-second frames instead of one long one, so a wait ends on the frame where it falls
    /// due. The stub clock does not move.
    /// </summary>
    private void Seconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            _host.Step(1f);
        }
    }

    private sealed class Unmounting(IStorey service) : IDisposable
    {
        public void Dispose() => service.Unmount();
    }

    /// <summary>
    /// Every reading derives from Now, so the offset and UTC forms cannot disagree.
    /// </summary>
    private sealed class Clock : ITimeService
    {
        public DateTimeOffset Now { get; set; }

        public DateTimeOffset CurrentTime => Now;

        public DateTime CurrentUtcTime => Now.UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>
    /// Counts notices only, so a test can tell one change from two.
    /// </summary>
    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>A player model that counts its reloads, fails them when told, and tells its subscribers of a change when asked.</summary>
    private sealed class ReloadingPlayer : StubPlayerModel
    {
        public CancellationToken Token { get; private set; }

        public Exception? Failure { get; set; }

        public override Task Reload(CancellationToken token)
        {
            // Counted before the outcome is decided, so failed attempts show up in the total.
            Reloads++;
            Token = token;
            // The failure comes back as a faulted task and is not thrown from the call, so the
            // service meets it when it awaits the reload.
            return Failure is { } failure ? Task.FromException(failure) : Task.CompletedTask;
        }
    }
}
