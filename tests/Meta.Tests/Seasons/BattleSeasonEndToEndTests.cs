using Meta.Tests.Session;
using Meta.Tests.Startup;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Model;
using Veltrix.Gateway.Protocol;
using static Meta.Tests.Seasons.SeasonFixture;

namespace Meta.Tests.Seasons;

/// <summary>
/// The season model over the real meta session against the in-process peer, both on one clock the test sets: the
/// peer starts at the real time (its certificates must hold then) and then runs in the sample's spring season.
/// </summary>
public sealed class BattleSeasonEndToEndTests
{
    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset SpringEnd = new(2026, 4, 12, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task Season_points_become_a_reached_level_whose_reward_is_collected_once_also_after_a_restart_and_the_seasons_end_reloads_the_player()
    {
        var clock = new SettableClock();
        await using var peer = await TestPeer.StartAsync(clock: clock);
        clock.Now = InSpring;
        var soft = 0;
        {
            using (var session = new SessionFixture(peer))
            {
                SessionFixture.Frames(() =>
                {
                    session.Mount();
                    var model = new BattleSeasonModel(session.Model, new InAppProductsModel(), new ClockTime(clock));
                    SessionFixture.Run(session.Model.ExecuteCommand(new CheatAddCurrencyCommand { Currency = "battle_season_points", Amount = 120 }, CancellationToken.None));
                    var season = model.ActiveSeason!;
                    Assert.Equal(("spring-pass", 1, true), (season.Id, season.CurrentLevelIndex, season.Levels[1].CanCollectRegular));
                    soft = Soft(session);

                    SessionFixture.Run(model.CollectLevel(1, isPremium: false, CancellationToken.None));
                    SessionFixture.Run(model.CollectLevel(1, isPremium: false, CancellationToken.None));

                    // The bronze reward once; level 0's stays to collect.
                    Assert.Equal(soft + 25, Soft(session));
                    Assert.Same(season, model.ActiveSeason);
                    Assert.Equal((0, false, true), (season.Levels[1].UncollectedRegular, season.Levels[1].CanCollectRegular, season.Levels[0].CanCollectRegular));
                    soft = Soft(session);
                    ((IDisposable)model).Dispose();
                    session.Unmount();
                });

                clock.Now = DateTimeOffset.UtcNow;
                await peer.RestartAsync();
                clock.Now = InSpring;
                using var again = new SessionFixture(peer, session);
                SessionFixture.Frames(() =>
                {
                    again.Mount();
                    var model = new BattleSeasonModel(again.Model, new InAppProductsModel(), new ClockTime(clock));
                    var season = model.ActiveSeason!;
                    Assert.Equal((1, 0, soft), (season.CurrentLevelIndex, season.Levels[1].UncollectedRegular, Soft(again)));
                    SessionFixture.Run(model.CollectLevel(1, isPremium: false, CancellationToken.None));
                    Assert.Equal(soft, Soft(again));

                    // The wait armed for the season's end reloads the player once, at the first frame at or past it.
                    var loads = GetPlayers(peer);
                    clock.Now = SpringEnd.AddMinutes(-1);
                    SessionFixture.Step(5);
                    Assert.Equal(loads, GetPlayers(peer));
                    clock.Now = SpringEnd.AddSeconds(30);
                    Assert.True(SessionFixture.StepUntil(() => GetPlayers(peer) == loads + 1));
                    SessionFixture.Step(10);
                    Assert.Equal(loads + 1, GetPlayers(peer));
                    // Spring still holds level 0's reward, so it stays the active season, now with its rewards left over.
                    Assert.Equal(("spring-pass", true), (model.ActiveSeason?.Id, model.HasPreviousSeasonRewards));
                    ((IDisposable)model).Dispose();
                });
            }
        }
    }

    private static int Soft(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);

    private static int GetPlayers(TestPeer peer) => peer.Peer.Handlers.Received(Request.PayloadOneofCase.GetPlayer);

    /// <summary>A clock that may be set back: the peer issues its certificates at the real time, then runs in the season.</summary>
    private sealed class SettableClock : TimeProvider
    {
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public DateTimeOffset Now
        {
            get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
            set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
        }

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
