using Deduz;
using Desktop.Tests;
using Vantor.Gateway.Hosting;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;

namespace Game.Tests.Startup;

/// <summary>An open lobby takes a hosted game's result the peer announces after its battle was left.</summary>
[Collection(GpuCollection.Name)]
public sealed class LobbyResultRefreshTests
{
    [Fact]
    public void A_result_announced_while_the_lobby_is_open_reloads_the_player_the_lobby_shows()
    {
        using var harness = new StartupHarness();
        var id = harness.Account(OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var model = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        Assert.NotEqual("after the game", model.Player!.Profile.Name);

        // The peer keeps the game's outcome for the player, then announces it, as a hosted game's end does.
        OffFrames(() => harness.Peer.Peer.Engine.ExecuteAsync(id, Veltrix.Infrastructure.TransactionId.Generate(),
            new Vantor.Meta.Model.Commands.ChangeNameCommand { Name = "after the game" }, new Veltrix.Common.SeededRandom(7), DateTime.UtcNow));
        StartupHarness.Step(20);
        Assert.NotEqual("after the game", model.Player!.Profile.Name);
        Assert.Equal(1, OffFrames(() => GameResultPush.SendAsync(harness.Peer.Peer.Push, "hosted-game-1", [id])));

        Assert.True(StartupHarness.StepUntil(() => model.Player?.Profile.Name == "after the game"), "the lobby kept the player of before the result");
    }

    // Off the frame context, which nothing pumps while this waits.
    private static T OffFrames<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
}
