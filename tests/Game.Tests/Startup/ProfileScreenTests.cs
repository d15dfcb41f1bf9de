using Desktop.Tests;
using Playhost;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Deduz;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Testing;
using Vantor.Services;
using Veltrix.Domain.Model.Players;

namespace Game.Tests.Startup;

/// <summary>Another player's profile as a leaderboard row or a friend opens it, over the peer that keeps that player.</summary>
[Collection(GpuCollection.Name)]
public sealed class ProfileScreenTests
{
    // The peer's answer comes after the screen has drawn its lines: each figure the line shows follows it, and each
    // says what it counts: the most damage of one battle (the won one's 30 and 12, not the lost one's 25) and the wins.
    [Fact]
    public void Another_players_profile_shows_the_battles_the_peer_keeps_for_them()
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        var other = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard).PlayerId;
        PeerAccounts.ExecuteOn(harness.Peer.Peer, other, new GameResultCommand("won", Game(other, won: true, 30, 12)));
        PeerAccounts.ExecuteOn(harness.Peer.Peer, other, new GameResultCommand("lost", Game(other, won: false, 25)));
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;

        _ = kernel.Locate<IScenarioService>().RunScenario(ShowProfileScenario.CreateForOther(new PlayerId(other)), CancellationToken.None);
        var screens = kernel.Locate<IScreenService>();
        Vantor.Screens.Content.PlayerProfileView? view = null;
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Profile
            && (view = Scene.FindFirstObjectOfType<Vantor.Screens.Content.PlayerProfileView>()) is { Statistics.Text.Length: > 0 }), "the profile was not shown");
        StartupHarness.Step(5);

        Assert.Equal("Most damage in a battle: 42\nSolo battles won: 1 of 2\nSquad battles won: 0 of 0", view!.Statistics!.Text);
    }

    private static SatchelGameStatistics Game(string playerId, bool won, params int[] hits) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { PlayerId = playerId, PlayerName = "Other", CharacterBlueprint = -1, IsWinner = won },
            new SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", CharacterBlueprint = -1, IsWinner = !won, Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = won ? 0 : 1,
        PlayerEvents = new Dictionary<string, Vantor.Foundation.BattleEventLog.BattleEventsStorageDto>(StringComparer.Ordinal)
        {
            [playerId] = new([.. hits.Select(static (amount, round) => new Vantor.Foundation.BattleEventLog.BattleEventStorage.DamageEventStorageItem(round + 1) { Amount = amount })],
                [], [], [], [], []),
        },
    };
}
