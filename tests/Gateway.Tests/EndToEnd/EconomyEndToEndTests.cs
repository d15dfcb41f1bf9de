/*
 * Runs economy commands (chests, packs, offers, daily deals, levels) from a signed-in client
 * against an in-process test peer and compares the client's player with the one the peer stores.
 * Successes are table-driven: a Case holds the preparing commands, the tested record and its
 * check, and the first theory runs it on the simulation that _device supplies. The other tests
 * pass a null simulation, so nothing is predicted; they cover refusals, a level collected twice, a
 * purchase resent under one transaction id and reading back after a restart. Where before and
 * after are compared, before is taken once the preparation has run, so the check measures the
 * tested record alone.
 */
using System.Collections.Concurrent;
using Gateway.Tests.Api;
using Gateway.Tests.Session;
using Backend.Tests.Support;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Ads;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;
using Veltrix.Serialization;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Gateway.Tests.EndToEnd;

/// <summary>
/// The economy's records through the session client, predicted on the device with trusted seeds and synced to the
/// in-process peer over TLS: the peer stores what the device predicted, and a read-only player shows the effect.
/// </summary>
public sealed class EconomyEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so a row works with its own
    /// device object, which Dispose releases when the row ends.
    /// </summary>
    private readonly PredictingDevice _device = new("economy-records");

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Record is a function of the player because a command may have to quote what that player
    /// holds, as the daily deal does. Shows receives the player after Before has run and the player
    /// after the record has synced, in that order.
    /// </summary>
    private sealed record Case(ICommand[] Before, Func<Player, ICommand> Record, Action<Player, Player> Shows);

    private const string ChestBundle = "chest-bundle";

    /// <summary>
    /// Must stay above Cases: static fields are initialised in textual order, and the "shop chest"
    /// entry copies this reference into its array while Cases is being built. Declared below, it
    /// would still be null there.
    /// </summary>
    private static readonly CheatSetLootBoxOpenCountCommand OpenedOnce = new() { Usage = LootBoxType.Chest, Id = "shop-wooden-chest", OpenCount = 1 };

    private static int Soft(Player player) => player.Wallet.GetCurrencyAmount(Currencies.Soft);

    private static int Hard(Player player) => player.Wallet.GetCurrencyAmount(Currencies.Hard);

    /// <summary>
    /// The key is both the theory row's name and the lookup key. Entries are set through the
    /// indexer, so a repeated key would silently replace the earlier case instead of failing, and
    /// that case would no longer run.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new(StringComparer.Ordinal)
    {
        // Past the first opening, whose override loot box may draw nothing this player can get.
        ["shop chest"] = new([Records.Currency("soft", 500), OpenedOnce], static _ => new OpenChestCommand { ChestId = "shop-wooden-chest" },
            static (before, after) =>
            {
                // OpenedOnce set the count to 1 and this opening adds one.
                Assert.Equal(2, after.Profile.PlayerChestHistory.GetChestOpenAmount("shop-wooden-chest"));
                // A lower bound, because the chest's content is drawn: from 500 soft, a price of
                // 100 and at least 20 coins back leave 420 or more.
                Assert.True(Soft(after) >= Soft(before) - 100 + 20, "the price paid and the chest's coins got");
            }),
        ["pack for soft"] = new([Records.Currency("soft", 500)], static _ => new BuyCurrencyCommand { Id = "hard-for-soft", Currency = "hard" },
            static (before, after) => Assert.Equal((Soft(before) - 500, Hard(before) + 10), (Soft(after), Hard(after)))),
        ["free pack"] = new([], static _ => new BuyCurrencyCommand { Id = "soft-free", Currency = "soft" },
            static (before, after) =>
            {
                // The pack costs nothing, so the 50 coins show up whole; a price taken in soft
                // would break the equality.
                Assert.Equal(Soft(before) + 50, Soft(after));
                Assert.Contains("soft-free", after.Profile.ShopFreeItemsBought);
                // Buying a free item must also leave the scheduled task that refreshes the free
                // items, beside the entry in ShopFreeItemsBought.
                Assert.True(after.Schedule.FindById(Shop.RefreshFreeShopItemsTaskId).IsExists);
            }),
        ["offer"] = new([new CheatActivateOfferCommand { OfferId = "gem-crate-deal" }, Records.Currency("hard", 100)],
            static _ => new BuyOfferCommand { Id = "gem-crate-deal", Source = Source.Shop },
            static (_, after) => Assert.True(after.Shop.Offers.FindById("gem-crate-deal").Value.IsCompleted)),
        // The chest the offer and the track step give is opened with them, on the device as on the peer.
        ["offer with a chest"] = new([new CheatActivateOfferCommand { OfferId = ChestBundle }, Records.Currency("hard", 100)],
            static _ => new BuyOfferCommand { Id = ChestBundle, Source = Source.Shop },
            static (before, after) =>
            {
                // The purchase itself opens the chest: no OpenChestCommand is sent, yet the
                // history already counts one opening.
                Assert.Equal(1, after.Profile.PlayerChestHistory.GetChestOpenAmount("shop-gold-chest"));
                // Exact, since the 300 coins come from the bundle and the gold chest adds none of
                // its own.
                Assert.Equal(Soft(before) + 300, Soft(after));
            }),
        ["track step with a chest"] = new([Records.Currency("daily_quest_point", 100)],
            static _ => new Vantor.Meta.Model.Commands.Quests.CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 2 },
            static (before, after) =>
            {
                // Collecting the step opens its chest in the same record, so the history counts it
                // without a separate command.
                Assert.Equal(1, after.Profile.PlayerChestHistory.GetChestOpenAmount("common-chest"));
                Assert.True(Soft(after) >= Soft(before) + 20, "the common chest's coins got");
            }),
        ["daily deal"] = new([new CheatRefreshDailyDealsCommand(), Records.Currency("soft", 5000)],
            static before =>
            {
                // The deal's content is drawn by the refresh in Before, so it can't be written
                // into the table. It is read from the prepared player and quoted back by type, id
                // and amount.
                var content = ItemsUtilities.GetDailyDealContent(before.Inventory.FindDailyDeal("deal-1").Value);
                return new BuyDailyDealCommand { DailyDealId = "deal-1", ContentType = (int)content.Type, ContentId = content.Id, ContentAmount = content.Amount };
            },
            static (_, after) =>
            {
                // The purchase is recorded in two places, on the deal in the inventory and in the
                // profile's per-deal count, and both must agree.
                Assert.True(ItemsUtilities.GetDailyDealIsBought(after.Inventory.FindDailyDeal("deal-1").Value));
                Assert.Equal(1, after.Profile.DailyDealsData.GetDailyDealsBuyAmount("deal-1"));
            }),
        ["declined ad"] = new([], static _ => new MarkAdsAsDeclinedCommand { PlacementId = "lobby-chest-ad" },
            static (_, after) => Assert.Equal(1, after.Profile.AdsPlacementsHistory.GetHistoryEntry("lobby-chest-ad").ViewCount)),
        ["rate us answered"] = new([], static _ => new ShowRateUsCommand { HasAnswer = true },
            static (_, after) => Assert.False(after.RateUsService.CanBeShowed)),
        ["loot box cheat"] = new([], static _ => new CheatOpenLootBoxCommand { LootBoxId = "wooden-chest" },
            static (before, after) => Assert.NotEqual(before.Inventory.RawInventory.FindAllItems().Count() + Soft(before), after.Inventory.RawInventory.FindAllItems().Count() + Soft(after))),
        ["open count cheat"] = new([], static _ => new CheatSetLootBoxOpenCountCommand { Usage = LootBoxType.Chest, Id = "shop-gold-chest", OpenCount = 4 },
            static (_, after) => Assert.Equal(4, after.Profile.PlayerChestHistory.GetChestOpenAmount("shop-gold-chest"))),
    };

    /// <summary>
    /// Rows carry just the key: Case is private, so a public member can't expose it, and it holds
    /// delegates, which a test runner can't serialise as row data.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    /// <summary>
    /// The peer has to trust the client's seeds here, or its random draws could differ from those
    /// the device predicted and the two players would part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task An_economy_record_predicted_on_the_device_syncs_to_the_same_player_the_peer_stores(string name)
    {
        var @case = Cases[name];
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { TrustClientSeeds = true });
        using var client = await SimulatingClient.SignInAsync(peer, _device.Simulation());

        foreach (var command in @case.Before)
            await client.Exec(command);
        // Taken after the preparing commands, so currency they granted is already in it. For "pack
        // for soft" the 500 soft added first are part of before, and the check sees just the 500
        // spent and the 10 hard gained.
        var before = client.View().Player;
        await client.Exec(@case.Record(before));
        // Waits for the peer's answers before anything is compared; without it the desync reports
        // and the stored player could still lag behind the prediction.
        await client.Synced();

        // Checked before the case's own assertions, so a prediction that differs from the peer's
        // result is reported as a desync and not as a wrong amount.
        Assert.Empty(_device.Desyncs.Reports);
        client.AssertSameAsStored();
        @case.Shows(before, client.View().Player);
    }

    /// <summary>
    /// Pairs a name that Failing understands with a fragment of the expected message; the fragment
    /// is matched by case-sensitive containment, so ids or amounts around it may vary.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "chest not affordable", "Not enough money to buy chest" },
        { "temporary chest out of its window", "Temp chest is on cooldown" },
        { "daily deal out of stock", "is out of stock" },
        { "store offer by record", "bought through its receipt" },
        { "store pack by record", "is not sold for in-game currency" },
        { "level not reached", "is not reached" },
    };

    /// <summary>
    /// Builds the command that must be refused. An unknown name throws inside the delegate that
    /// ThrowsAnyAsync runs, so a mistyped row is caught as the error and then fails on the message
    /// check.
    /// </summary>
    private static ICommand Failing(string name) => name switch
    {
        "chest not affordable" => new OpenChestCommand { ChestId = "shop-gold-chest" },
        "temporary chest out of its window" => new BuyTemporaryChestCommand { ChestId = "weekend-chest" },
        "daily deal out of stock" => new BuyDailyDealCommand { DailyDealId = "deal-1", ContentType = (int)DailyDealContentType.Currency, ContentId = "nothing", ContentAmount = 999 },
        "store offer by record" => new BuyOfferCommand { Id = "weekend-deal", Source = Source.Shop },
        "store pack by record" => new BuyCurrencyCommand { Id = "hard-store", Currency = "hard" },
        "level not reached" => new CollectPlayerLevelsCommand { Levels = [1, 3] },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_economy_record_leaves_version_and_snapshot_as_they_were(string name, string message)
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        // Gives the player a "deal-1", so the out-of-stock row is refused for the content it asks
        // for. It runs before stored is read, because it changes the player itself.
        await client.Exec(new CheatRefreshDailyDealsCommand());
        var stored = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;

        var error = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(Failing(name)));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        var after = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;
        // Equal versions show that no transaction was stored, and equal snapshots that no part of
        // a refused record, such as a price already taken, was kept.
        Assert.Equal(stored.Version, after.Version);
        Assert.Equal(stored.Snapshot, after.Snapshot);
        client.AssertSameAsStored();
    }

    // Not predicted: the collected levels are an integer list, which the wire's 64-bit lists never equal on the device.
    [Fact]
    public async Task A_reached_level_is_collected_once_with_its_reward()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        // Raises the rating so that level 2 counts as reached; the refusal row "level not reached"
        // asks for levels without this step.
        await client.Exec(new Vantor.Meta.Model.SatchelModel.Commands.Cheats.CheatAddRatingCommand { Amount = 150 });
        var before = client.View().Player;

        await client.Exec(new CollectPlayerLevelsCommand { Levels = [2] });

        var after = client.View().Player;
        Assert.Contains(2, after.Profile.ProgressionData.CollectedLevels);
        // Sums items, soft and hard because the test leaves open which of them the level rewards;
        // a reward in one of the three changes the total.
        Assert.NotEqual(before.Inventory.RawInventory.FindAllItems().Count() + Soft(before) + Hard(before), after.Inventory.RawInventory.FindAllItems().Count() + Soft(after) + Hard(after));
        client.AssertSameAsStored();
        var again = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(new CollectPlayerLevelsCommand { Levels = [2] }));
        // Refused with the ordinary code and text, naming its type so a stale client takes the level as collected.
        var refusal = Assert.IsType<Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException>(again);
        Assert.Equal("The level 2 is collected already.", refusal.Message);
        // The type name must be one that DoneAlreadyRefusals recognises; the message text alone
        // would not tell a client that the level is already collected.
        Assert.True(DoneAlreadyRefusals.Names(refusal.TypeName), refusal.TypeName);
    }

    [Fact]
    public async Task A_chest_an_offer_gives_is_opened_once_by_the_purchase_sent_twice_and_read_back_after_a_restart()
    {
        // Actualization is off so that signing in again after the restart does not change the
        // player that is compared with the stored snapshot.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { ActualizeAtSignIn = false });
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        await client.Exec(new CheatActivateOfferCommand { OfferId = ChestBundle });
        await client.Exec(Records.Currency("hard", 100));
        var before = client.View().Player;
        var buy = new BuyOfferCommand { Id = ChestBundle, Source = Source.Shop };
        // One id for both sends is what makes the second a resend; a fresh id would make it a
        // second purchase.
        var id = Veltrix.Infrastructure.TransactionId.Generate();

        var bought = await client.Session.Sandbox.Exec(buy, id);
        // Read between the two sends, so the version check below shows that the resend stored
        // nothing new.
        var stored = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;
        var resent = await client.Session.Sandbox.Exec(buy, id);

        Assert.Equal(stored.Version, peer.Peer.Store.GetPlayer(client.PlayerId.Value)!.Version);
        // The resend is answered with the first execution's result, so a client that missed the
        // first answer ends at the same version.
        Assert.Equal(bought.Transaction.VersionAfterExecution, resent.Transaction.VersionAfterExecution);
        var after = client.View().Player;
        Assert.Equal(1, after.Profile.PlayerChestHistory.GetChestOpenAmount("shop-gold-chest"));
        // The bundle's coins, and the gold chest's gems, shards or mace beside them.
        Assert.Equal(Soft(before) + 300, Soft(after));
        var shard = Veltrix.Domain.Model.StackableItems.StackableItemId.ValueOf("shard");
        // Adds up what the chest gave beyond the bundle's price of 45 hard. With 100 hard before
        // and 60 after, the gems count as 60 - 55 = 5; shards and new items are added as plain
        // differences, and one gain among them is enough.
        Assert.True(Hard(after) - (Hard(before) - 45) + after.Inventory.GetCardsAmount(shard) - before.Inventory.GetCardsAmount(shard)
            + after.Inventory.RawInventory.FindAllItems().Count() - before.Inventory.RawInventory.FindAllItems().Count() > 0, "the chest gave nothing");

        await peer.RestartAsync();
        // The first client's token signs in to the same account; without it there would be no
        // stored player to compare.
        using var back = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token);

        // Compares the deserialised snapshots and lists their differences, so a failure names what
        // changed instead of showing unequal bytes.
        Assert.Empty(SnapshotComparer.Differences(Serializer.PlayerFromBytes(stored.Snapshot), back.SignedIn.PlayerSnapshot));
        Assert.Equal(1, back.View().Player.Profile.PlayerChestHistory.GetChestOpenAmount("shop-gold-chest"));
    }

    [Fact]
    public async Task Economy_results_read_back_equal_after_a_restart()
    {
        // Without the sign-in's actualization, which may draw an empty daily deal anew at the next sign-in.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { ActualizeAtSignIn = false });
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        await client.Exec(Records.Currency("soft", 1000));
        // Sets the count to 1, so the opening on the next line makes it the 2 that is expected
        // after the restart.
        await client.Exec(OpenedOnce);
        await client.Exec(new OpenChestCommand { ChestId = "shop-wooden-chest" });
        await client.Exec(new BuyCurrencyCommand { Id = "soft-free", Currency = "soft" });
        await client.Exec(new CheatRefreshDailyDealsCommand());
        // Read after the last command, so it holds everything that the restarted peer has to give
        // back.
        var stored = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;

        await peer.RestartAsync();
        using var back = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token);

        var player = back.View().Player;
        Assert.Empty(SnapshotComparer.Differences(Serializer.PlayerFromBytes(stored.Snapshot), back.SignedIn.PlayerSnapshot));
        Assert.Equal(2, player.Profile.PlayerChestHistory.GetChestOpenAmount("shop-wooden-chest"));
        Assert.Contains("soft-free", player.Profile.ShopFreeItemsBought);
    }
}
