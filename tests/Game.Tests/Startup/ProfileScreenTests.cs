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
    // The peer's answer comes after the screen has drawn its lines: each figure the line shows follows it.
    [Fact]
    public void Another_players_profile_shows_the_battles_the_peer_keeps_for_them()
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        var other = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard).PlayerId;
        PeerAccounts.ExecuteOn(harness.Peer.Peer, other, new GameResultCommand("won", Game(other, won: true)));
        PeerAccounts.ExecuteOn(harness.Peer.Peer, other, new GameResultCommand("lost", Game(other, won: false)));
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;

        _ = kernel.Locate<IScenarioService>().RunScenario(ShowProfileScenario.CreateForOther(new PlayerId(other)), CancellationToken.None);
        var screens = kernel.Locate<IScreenService>();
        Vantor.Screens.Content.PlayerProfileView? view = null;
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Profile
            && (view = Scene.FindFirstObjectOfType<Vantor.Screens.Content.PlayerProfileView>()) is { Statistics.Text.Length: > 0 }), "the profile was not shown");
        StartupHarness.Step(5);

        Assert.Contains("Solo: 1 first of 2", view!.Statistics!.Text, StringComparison.Ordinal);
    }

    private static SatchelGameStatistics Game(string playerId, bool won) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { PlayerId = playerId, PlayerName = "Other", CharacterBlueprint = -1, IsWinner = won },
            new SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", CharacterBlueprint = -1, IsWinner = !won, Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = won ? 0 : 1,
    };
}
