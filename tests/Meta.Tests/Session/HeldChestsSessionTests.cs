using System.Globalization;
using System.Text.Json.Nodes;
using Meta.Tests.Startup;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.StackableItems;

namespace Meta.Tests.Session;

/// <summary>
/// A temporary and a guaranteed chest bought through the chests model against the peer, read again after a restart of
/// peer and client. The sample's sale windows are fixed days, so the peer publishes and runs a sample whose windows
/// opened an hour ago and whose chests a new player may buy.
/// </summary>
public sealed class HeldChestsSessionTests : IDisposable
{
    private const string TempChest = "weekend-chest";
    private const string GuaranteedChest = "shard-guaranteed-chest";
    private const int HardGranted = 500;

    private readonly TestSupport.LogCapture _log = new();
    private readonly IReadOnlyList<CatalogPart> _parts = OpenNow(DateTime.UtcNow.AddHours(-1));
    private readonly TestPeer _peer;
    private readonly SessionFixture _session;

    public HeldChestsSessionTests()
    {
        TestAuthority.Trust();
        _peer = Task.Run(() => TestPeer.StartAsync(configure: o => o with { CatalogParts = _parts })).GetAwaiter().GetResult();
        RunVariant(_peer);
        _session = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        _session.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    [Fact]
    public void A_temporary_and_a_guaranteed_chest_bought_are_paid_and_counted_after_a_restart() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        SessionFixture.Run(_session.Model.ExecuteCommand(new CheatAddCurrencyCommand { Currency = Currencies.Hard.Name, Amount = HardGranted }, CancellationToken.None));
        var before = Hard(_session);
        int paid;
        int won;
        using (var chests = new ChestsModel(_session.Model))
        {
            // The sign-in's actualization opened both windows.
            var temp = chests.GetTempChestDefinitionById(TempChest);
            var guaranteed = chests.GetGuaranteedDefinitionById(GuaranteedChest);
            paid = temp.Price.Amount + guaranteed.Price.Amount;
            Assert.True(paid <= HardGranted);

            // Neither drops an item: each opening grants shards or hard coins, and the reward shows the coins.
            var shards = Shards(_session);
            var tempReward = SessionFixture.Run(chests.BuyTempChest(TempChest, CancellationToken.None));
            Assert.True(HardIn(tempReward) > 0 || Shards(_session) > shards, "the temporary chest granted nothing");
            shards = Shards(_session);
            var guaranteedReward = SessionFixture.Run(chests.BuyGuaranteedChest(GuaranteedChest, CancellationToken.None));
            Assert.True(HardIn(guaranteedReward) > 0 || Shards(_session) > shards, "the guaranteed chest granted nothing");
            won = HardIn(tempReward) + HardIn(guaranteedReward);
        }

        Assert.Equal(before - paid + won, Hard(_session));
        var shardsAfter = Shards(_session);

        var after = Hard(_session);
        _session.Unmount();
        Task.Run(() => _peer.RestartAsync()).GetAwaiter().GetResult();
        RunVariant(_peer);
        using var again = new SessionFixture(_peer, _session);
        again.Mount();

        var history = again.Model.Player!.Profile.PlayerChestHistory;
        Assert.Equal((after, shardsAfter), (Hard(again), Shards(again)));
        Assert.Equal((1, 1), (history.GetChestOpenAmount(TempChest), history.GetChestOpenAmount(GuaranteedChest)));
    });

    // The engine runs on the sample catalog unless told otherwise, also after a restart.
    private void RunVariant(TestPeer peer) => ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(_parts);

    private static int Hard(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);

    private static int Shards(SessionFixture session) => session.Model.Player!.Inventory.GetCardsAmount(StackableItemId.ValueOf("shard"));

    private static int HardIn(ReceivedReward reward) =>
        reward.Items.Where(static r => r.Type == RewardItemType.Currency && r.Id == Currencies.Hard.Name).Sum(static r => ((IAmountableReward)r).Amount);

    /// <summary>The sample with the temporary and guaranteed chests' one window opening at <paramref name="start"/>, from level 1.</summary>
    private static IReadOnlyList<CatalogPart> OpenNow(DateTime start)
    {
        var names = SampleBackendCatalog.ResourceNames().ToList();
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        var at = names.FindIndex(static n => n.EndsWith("economy.json", StringComparison.Ordinal));
        Assert.True(at >= 0, "the sample has no economy part");
        var json = JsonNode.Parse(SampleBackendCatalog.ReadText(names[at]))!.AsObject();
        var window = start.ToString("yyyy-MM-dd H:mm:ss", CultureInfo.InvariantCulture);
        foreach (var id in (string[])[TempChest, GuaranteedChest])
        {
            var item = json["ItemBlueprints"]!.AsArray().Single(i => (string?)i!["Id"] == id)!;
            var attributes = item["AttributesList"]![0]!.AsObject();
            attributes["ActivationTimes"] = new JsonObject { ["String"] = window };
            attributes["MinLevel"] = new JsonObject { ["Int"] = 1 };
        }

        // A version of its own, so no cache hands out the sample's extraction for it.
        json["Version"] = (int)json["Version"]! + 1000;
        parts[at] = BackendCatalogJsonReader.ReadPart(json.ToJsonString(), names[at]);
        return parts;
    }
}
