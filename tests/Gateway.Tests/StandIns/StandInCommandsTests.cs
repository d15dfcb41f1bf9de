/*
 * Sends custom meta commands to a test peer as a signed-in player and checks both the answer and
 * what the peer keeps afterwards. Request wraps a command as JSON with its type name and an
 * optional random seed, Execute sends it and expects success, and Loot reduces the events of an
 * answer to text that can be compared. A test that expects a refusal sends the request itself.
 */
using Vantor.Meta.Model.Commands.Leaderboards;
using Gateway.Tests.Squads;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Events;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Gateway.Client.Serialization;
using Veltrix.Gateway.Protocol;
using Veltrix.Serialization;

namespace Gateway.Tests.StandIns;

public sealed class StandInCommandsTests
{
    [Fact]
    public async Task A_loot_box_drawn_from_one_seed_gives_the_same_loot_on_every_opening_also_on_a_player_the_peer_keeps()
    {
        // The peer has to accept the seed sent with a command, or the draws below could not be
        // repeated. Sign-in must not save a change either, as the version check at the end counts
        // ann's commands alone.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { TrustClientSeeds = true, ActualizeAtSignIn = false });
        using var ann = await PeerPlayer.SignInAsync(peer);
        using var bob = await PeerPlayer.SignInAsync(peer);
        var chest = new Vantor.Meta.Model.Commands.Cheats.CheatOpenLootBoxCommand { LootBoxId = "wooden-chest" };

        var first = Loot(await Execute(ann, chest, seed: 7));
        var again = Loot(await Execute(ann, chest, seed: 7));
        // Bob's first opening is compared with ann's first and second, so the loot may depend on
        // the seed but not on the player or on what was opened before.
        var other = Loot(await Execute(bob, chest, seed: 7));
        var seeds = new HashSet<string>();
        for (var seed = 0; seed < 12; seed++)
            seeds.Add(Loot(await Execute(bob, chest, seed)));

        // Without this, two answers with no loot at all would count as equal and the comparisons
        // would prove nothing.
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.Equal(first, other);
        // Guards against a draw that ignores the seed: twelve seeds must give at least two
        // different results.
        Assert.True(seeds.Count > 1, "every seed drew " + first);
        Assert.Equal(2, peer.Peer.Store.GetPlayer(ann.Id)!.Version);
    }

    [Fact]
    public async Task Leaderboard_points_add_up_in_the_group_the_player_is_put_in_and_an_unknown_leaderboard_is_refused()
    {
        await using var peer = await TestPeer.StartAsync();
        using var ann = await PeerPlayer.SignInAsync(peer);

        await Execute(ann, new CheatAddLeaderboardPointsCommand { Id = "weekly-trophies", Count = 30 });
        var scored = await Execute(ann, new CheatAddLeaderboardPointsCommand { Id = "weekly-trophies", Count = 10 });
        // Uses Send and not Execute, because the error answer is what is being tested here.
        var refused = await ann.Client.Send(Request(new CheatAddLeaderboardPointsCommand { Id = "no-such-board", Count = 5 }, seed: null));

        Assert.Equal(Response.ValueOneofCase.Error, refused.ValueCase);
        Assert.Contains("no-such-board", refused.Error.Message, StringComparison.Ordinal);
        var position = await peer.Peer.Engine.Leaderboards.GetPosition(
            new LeaderboardId("weekly-trophies"), Vantor.Meta.Backend.QuestBackend.DefaultLeaderboardGroup, ann.Id, [(MemberSortField.Score, MemberSortDirection.Desc)]);
        // 30 and 10 add up to 40; the 5 points of the refused command are not in it.
        Assert.Equal(40, position.Score);
        // The stored version is still the one the second command reported, so the refused command
        // saved nothing on the player.
        Assert.Equal(scored.AfterExecution.Value, peer.Peer.Store.GetPlayer(ann.Id)!.Version);
    }

    private static async Task<ExecuteCommandResponse> Execute(PeerPlayer player, object command, int? seed = null) =>
        (await player.Client.Succeed(Request(command, seed))).ExecuteCommand;

    /// <summary>
    /// The type name and the JSON both come from the command's runtime type, so they agree although
    /// the parameter is an object. Each call has a new transaction id, which makes two openings
    /// with the same seed separate transactions. A null seed leaves the field unset.
    /// </summary>
    private static Request Request(object command, int? seed) => new()
    {
        ExecuteCommand = new ExecuteCommandRequest
        {
            TransactionId = Guid.NewGuid().ToString("N"),
            Command = new Command
            {
                Custom = new CustomCommand
                {
                    TypeFullName = CustomCommandEncoder.TypeFullName(command.GetType()),
                    Json = System.Text.Json.JsonSerializer.Serialize(command, command.GetType(), Vantor.Meta.Model.Commands.MetaJsonSerializer.Options),
                    RandomSeed = seed,
                },
            },
        },
    };

    // What a loot box gave, without the item ids, which grow with every item the player gets, and without the
    // events of a player's first command.
    private static string Loot(ExecuteCommandResponse response) => string.Join(", ",
        Serializer.EventsFromBytes(response.Events.Data.ToByteArray(), DateTime.UtcNow).Select(static envelope => envelope.Event switch
        {
            MoneyReceived money => money.Currency + " " + money.Amount,
            ItemGranted item => "item " + item.ItemBlueprintId.Value,
            _ => null,
        }).OfType<string>());
}
