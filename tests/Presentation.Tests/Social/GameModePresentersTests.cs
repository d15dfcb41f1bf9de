/*
 * Checks the state an event's entry takes, the seconds its widget timer shows, and the effect of
 * picking a mode. The first two are called as plain functions, with time passed in as an argument
 * or already reduced to a flag, so no real clock is involved. The pick runs over fakes for squads,
 * events and screens and is judged by what they hold afterwards. xUnit builds a new class instance
 * for each case, so nothing recorded in one row reaches the next.
 */
using Playhost;
using Vantor.Foundation;
using Vantor.Presentation;

namespace Presentation.Tests.Social;

public sealed class GameModePresentersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly DateTimeOffset Now = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The rows pin the precedence: coming soon wins even over an active event, an inactive event
    /// is hidden whether or not it is locked, a locked active one is Locked, and a changed mode
    /// turns Active into New.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool, GameModeItemState> Events => new()
    {
        // name, coming soon, has an end, unlocked, active now, mode changed: state
        { "not started and not coming soon", false, true, true, false, false, GameModeItemState.Hidden },
        { "started above the player's level", false, true, false, true, false, GameModeItemState.Locked },
        { "ended and locked", false, true, false, false, false, GameModeItemState.Hidden },
        { "coming soon with dates", true, true, true, false, false, GameModeItemState.ComingSoon },
        { "coming soon without dates", true, false, true, true, false, GameModeItemState.ComingSoon },
        { "without dates above the player's level", false, false, false, true, false, GameModeItemState.Locked },
        { "running and open", false, true, true, true, false, GameModeItemState.Active },
        { "open with a new mode", false, false, true, true, true, GameModeItemState.New },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void The_entry_state_follows_the_events_dates_level_and_news(string name, bool comingSoon, bool hasEnd, bool unlocked, bool active,
        bool changed, GameModeItemState expected)
    {
        // StartDateTime lies a day back in each row, so even the "not started" row gets its
        // outcome from the active flag. DateTimeOffset.MinValue marks an event without an end.
        var definition = new GameEventDefinition
        {
            Id = name,
            IsComingSoon = comingSoon,
            StartDateTime = Now.AddDays(-1),
            EndDateTime = hasEnd ? Now.AddDays(1) : DateTimeOffset.MinValue,
        };

        Assert.Equal(expected, GameModeItemPresenter.GetEventState(definition, unlocked, active, changed));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 10.5 gives 10 but 11.5 gives 12, and an end already
    /// three seconds past is held at 0.
    /// </summary>
    [Theory]
    [InlineData(10.4, 10)]
    [InlineData(10.5, 10)]
    [InlineData(11.5, 12)]
    [InlineData(0.5, 0)]
    [InlineData(-3, 0)]
    public void The_widget_timer_shows_whole_seconds_with_halves_to_even(double seconds, float shown) =>
        Assert.Equal(shown, GameEventModeTimerPresenter.WholeSeconds(Now.AddSeconds(seconds), Now));
}

public sealed class GameModePickTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private readonly FakeSquads _squads = new();
    private readonly FakeGameEvents _events = new();
    private readonly RecordingScreens _screens = new();

    [Theory]
    [InlineData(false, true, true, "async-weekend")]
    [InlineData(true, true, true, "solo")]
    [InlineData(true, false, false, "solo")]
    public async Task A_pick_sets_the_players_event_or_asks_the_squad_and_only_an_accepted_one_returns_to_the_lobby(bool inSquad, bool accepted,
        bool back, string selected)
    {
        // Built even for a player without a squad, so that the same assertion can show that an
        // uninstalled squad was not asked.
        var squad = new FakeSquad("player-1") { SelectAnswer = accepted };
        if (inSquad)
        {
            _squads.Install(squad);
        }

        Assert.Equal(back, await Vantor.Presentation.GameModeCollectionPresenter.Pick("async-weekend", _squads, _events, _screens));

        // With a squad the event stays at the fake's initial "solo" even when accepted: the pick
        // only asks the squad and does not write the player's own event.
        Assert.Equal(selected, _events.GameEventId);
        Assert.Equal(inSquad ? ["async-weekend"] : [], squad.Selected);
        Assert.Equal(back ? [Vantor.Definitions.ScreenId.Default] : [], _screens.Shown.Select(static s => s.Id));
    }
}
