using Meta.Tests.Purchases;
using Meta.Tests.Startup;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Players;

namespace Meta.Tests.Session;

/// <summary>
/// A shop chest opened through the lobby's flow against the in-process peer: whatever the peer's draw granted is what
/// the unpacking screen is handed, every time. The chest's first opening draws from its override loot box, whose draws
/// are often shards alone, so each round sets the chest back to unopened.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class ChestRevealEndToEndTests : IDisposable
{
    private const string Chest = "shop-wooden-chest";
    private const int Rounds = 16;

    private readonly PurchaseFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Every_opening_hands_the_unpacking_screen_what_the_peer_granted() =>
        SessionFixture.Frames(() =>
        {
            _fixture.Grant("soft", 100 * Rounds);
            _fixture.Scenarios.Add(new OpenChestHandler(_fixture.Chests, _fixture.ScreenService));
            for (var round = 0; round < Rounds; round++)
            {
                SessionFixture.Run(_fixture.Model.ExecuteCommand(
                    new CheatSetLootBoxOpenCountCommand { Usage = LootBoxType.Chest, Id = Chest, OpenCount = 0 }, CancellationToken.None));
                var before = Held();
                var shown = _fixture.ScreenService.Requests.Count;

                _fixture.Run(new OpenChestScenario(Chest));

                var request = Assert.Single(_fixture.ScreenService.Requests.Skip(shown));
                Assert.Equal(ScreenId.LootBoxUnpacking, request.Id);
                var reward = Assert.IsType<LootBoxScreenData>(request.Data).Reward;
                var after = Held();
                Assert.NotEmpty(reward.Items);
                // Every stack and currency that grew on the peer is on the screen by the amount it grew.
                Assert.Equal(Grown(before, after), Listed(reward));
                _fixture.Back();
            }
        });

    private PlayerSnapshot Held() => SessionFixture.Run(_fixture.Session.Service.Sandbox.GetPlayer(false)).Snapshot;

    private static string Grown(PlayerSnapshot before, PlayerSnapshot after)
    {
        var grown = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var stack in after.Inventory.StackableItems)
        {
            var was = before.Inventory.StackableItems.FirstOrDefault(s => s.Id == stack.Id)?.Amount ?? 0;
            if (stack.Amount > was)
            {
                grown[stack.Id.Value] = stack.Amount - was;
            }
        }

        var hard = Veltrix.Domain.Model.Currency.ValueOf("hard");
        var hardGrown = new Veltrix.Domain.Model.Wallets.WalletUnion(after.Wallet)[hard] - new Veltrix.Domain.Model.Wallets.WalletUnion(before.Wallet)[hard];
        if (hardGrown > 0)
        {
            grown["hard"] = hardGrown;
        }

        return string.Join(", ", grown.Select(static g => g.Key + " " + g.Value));
    }

    private static string Listed(ReceivedReward reward)
    {
        var listed = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in reward.Items)
        {
            if (item is IAmountableReward amount && (item is UncertainShardReward || item.Id == "hard"))
            {
                listed[item.Id] = listed.GetValueOrDefault(item.Id) + amount.Amount;
            }
        }

        return string.Join(", ", listed.Select(static l => l.Key + " " + l.Value));
    }
}
