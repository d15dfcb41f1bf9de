/*
 * Checks chest opening, activation and opening history against a real player built over the
 * fixture catalog. A test builds its own EconomyWorld, acts through Player.Chests or
 * Player.ChestsModel, then reads the wallet, the inventory, the profile or the Recorder's
 * movements. Times are passed in as arguments and measured from ActivationDay, so results don't
 * depend on the machine's clock. Expected amounts come from the box, price and override numbers in
 * EconomyFixture, and changing those there changes the expectations here.
 */
using System.Text.Json;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;
using static Meta.Tests.Economy.EconomyFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Economy;

public sealed class ChestTests
{
    /// <summary>
    /// The first activation of the timed chests. Their windows last 30 minutes, so this one runs
    /// from 10:00 to 10:30.
    /// </summary>
    private static readonly DateTime Ten = ActivationDay.AddHours(10);

    /// <summary>
    /// Writes the counts as the JSON object of chest id to count that the profile keeps as text
    /// under "chest/history". Naming a chest twice throws in ToDictionary.
    /// </summary>
    private static IReadonlyBundle History(params (string Chest, int Count)[] counts) =>
        Bundle(("chest/history", JsonSerializer.Serialize(counts.ToDictionary(static c => c.Chest, static c => c.Count))));

    /// <summary>
    /// Holds more than the prices the tests pay from it (40 hard, 10 hard, 5 soft), so a failure
    /// here is never about money.
    /// </summary>
    private static EconomyWorld Rich(IReadonlyBundle? profile = null, IEnumerable<ItemSnapshot>? items = null) =>
        new(profile: profile, items: items, money: EconomyWorld.Money((Hard, 100), (Soft, 100)));

    /// <summary>
    /// The expiry has to be written in ExpireAtFormat, the format the chest code uses for this
    /// attribute. With 10:30 as its value, the chest is open at 10:05.
    /// </summary>
    private static ItemSnapshot OpenChestItem(int id, string chestId) => Item(id, chestId, ("expire-at", Ten.AddMinutes(30).ToString(TempChestUtilities.ExpireAtFormat)));

    /// <summary>
    /// The override is chosen by the number of the opening about to happen: 4 before makes this the
    /// 5th, which matches OverrideOpenNumber 5, so fifth-box (50 soft) replaces gold-box (10 soft).
    /// </summary>
    [Fact]
    public void A_chest_opened_four_times_opens_the_loot_box_of_opening_five_and_is_paid_after()
    {
        var world = Rich(History(("gold-chest", 4)));
        var analytics = new Recorder(world);

        var result = world.Player.Chests.OpenChest("gold-chest", analytics);

        Assert.Equal(50, Assert.Single(result.Money).Amount);
        // Hard: 100 - 40 = 60. Soft: 100 + 50 = 150.
        Assert.Equal((60, 150), (world.Player.Wallet.GetCurrencyAmount(Hard), world.Player.Wallet.GetCurrencyAmount(Soft)));
        // The movement names the box really opened, not the chest, and lists the price but not the
        // money won.
        Assert.Equal(["chest_open fifth-box -40 hard"], analytics.Movements);
        // Opening leaves the count as it was. Advancing it is a separate call on the history.
        Assert.Equal(4, world.Player.Profile.PlayerChestHistory.GetChestOpenAmount("gold-chest"));
    }

    /// <summary>
    /// The chest guarantees 10 openings or 50 shards. After 12 openings the 13th is capped to 10
    /// and takes tenth-box. After 2, the 3rd takes shards-60-box, and 60 reaches 50, so it is
    /// reported as guaranteed. After 3, the 4th has no override and falls back to 40 shards, under
    /// 50, so it is reported as a plain opening.
    /// </summary>
    public static TheoryData<string, int, string, int, int> GuaranteedOpenings => new()
    {
        // what, openings before, movement, soft granted, shards granted
        { "capped at the guaranteed count", 12, "chest_open_guaranteed tenth-box -10 hard", 1000, 0 },
        { "enough featured shards", 2, "chest_open_guaranteed shards-60-box -10 hard", 0, 60 },
        { "too few featured shards", 3, "chest_open shards-40-box -10 hard", 0, 40 },
    };

    [Theory]
    [MemberData(nameof(GuaranteedOpenings))]
    public void A_guaranteed_chest_reports_its_guarantee(string what, int before, string movement, int soft, int shards)
    {
        var world = Rich(History(("shard-chest", before)), [OpenChestItem(1, "shard-chest")]);
        var analytics = new Recorder(world);

        world.Player.Chests.OpenGuaranteedChest("shard-chest", analytics, Ten.AddMinutes(5));

        Assert.True(analytics.Movements.SequenceEqual([movement]), what + ": " + string.Join("; ", analytics.Movements));
        // The price is in hard, so soft changes only by what the box grants.
        Assert.Equal((100 + soft, shards), (world.Player.Wallet.GetCurrencyAmount(Soft), world.Player.Inventory.GetCardsAmount(MageCards)));
    }

    /// <summary>
    /// The chest features the mage, but its gold-box can only give soft. The chest item is
    /// therefore not used up and remains available at 10:06, inside its 10:30 window.
    /// </summary>
    [Fact]
    public void A_content_chest_that_drops_other_content_stays_open()
    {
        var world = Rich(items: [OpenChestItem(1, "mage-chest")]);

        world.Player.Chests.OpenGuaranteedChest("mage-chest", new Recorder(world), Ten.AddMinutes(5));

        Assert.True(TempChestUtilities.IsTempChestAvailable(world.Player.Inventory.GetItemWithId(ItemId.ValueOf(1)), Ten.AddMinutes(6)));
    }

    /// <summary>
    /// Minutes from midnight. At exactly 10:00 there is no activation yet, and at exactly 12:00 the
    /// answer is still 10:00, because an activation counts only once now is past it.
    /// </summary>
    public static TheoryData<int, int?> ActivationTimes => new()
    {
        { 9 * 60, null }, { 10 * 60, null }, { 11 * 60, 10 * 60 }, { 12 * 60, 10 * 60 }, { 13 * 60, 12 * 60 },
    };

    [Theory]
    [MemberData(nameof(ActivationTimes))]
    public void The_current_activation_is_the_latest_strictly_before_now(int nowMinutes, int? expectedMinutes)
    {
        var times = new ReadOnlyArray<DateTime>([ActivationDay.AddHours(10), ActivationDay.AddHours(12)]);

        var found = Chests.FindActivationTime(times, ActivationDay.AddMinutes(nowMinutes));

        Assert.Equal(expectedMinutes, found.TryGetValue(out var time) ? (int)(time - ActivationDay).TotalMinutes : null);
    }

    /// <summary>
    /// The expiry is the current activation plus 30 minutes: at 10:10 it is 10:30, at 12:05 it is
    /// 12:30. At 10:45 the latest activation is still 10:00, so the held 10:30 stands. The chest
    /// leaves the shown list only when its expiry changes.
    /// </summary>
    public static TheoryData<string, int, string?, string?, bool> TemporaryWindows => new()
    {
        // what, minutes after 10:00, expiry held, expiry after, still listed as shown
        { "an open window without expiry", 10, null, "10:30", false },
        { "after the window, expiry of that window", 45, "10:30", "10:30", true },
        { "the next window", 125, "10:30", "12:30", false },
        { "no window yet with an old expiry", -60, "09:00", "00:30", false },
        { "no window yet and no expiry", -60, null, null, true },
    };

    [Theory]
    [MemberData(nameof(TemporaryWindows))]
    public void Temporary_chests_open_for_their_current_window(string what, int minutes, string? held, string? after, bool shown)
    {
        var item = held is null ? Item(1, "weekend") : Item(1, "weekend", ("expire-at", At(held).ToString(TempChestUtilities.ExpireAtFormat)));
        // Item 1 starts as already shown, so that its removal from the list can be observed.
        var world = new EconomyWorld(profile: Bundle(("shown/temp-chests", new[] { 1 })), items: [item]);

        world.Player.Chests.ActivateTemporaryChests(Ten.AddMinutes(minutes));

        var expiry = TempChestUtilities.GetTempChestExpireAt(world.Player.Inventory.GetItemWithId(ItemId.ValueOf(1)));
        // "00:30" is a marker for DateTime.MinValue plus the 30 minute duration, which is what an
        // old expiry becomes when no activation has passed. It is not 00:30 of ActivationDay.
        var expected = after is null ? Option<DateTime>.None : Option.Some(after == "00:30" ? DateTime.MinValue.AddMinutes(30) : At(after));
        Assert.True(expected.Equals(expiry), what + ": " + expiry);
        Assert.True(shown == world.Player.Profile.ShownTempChests.Contains(1), what);
    }

    /// <summary>
    /// The world starts without items, so activation itself creates the chest. Weekend covers
    /// levels 1 to 2 and is added; veteran needs level 3 and is not.
    /// </summary>
    [Fact]
    public void Activation_leaves_chests_outside_the_players_levels_untouched()
    {
        var world = new EconomyWorld();

        world.Player.Chests.ActivateTemporaryChests(Ten.AddMinutes(10));

        Assert.Equal(["weekend"], world.Player.Inventory.GetTemporaryChests().Select(static c => c.BlueprintId.Value));
    }

    /// <summary>
    /// Two worlds differ only in owning the mage, the content mage-chest features, so the missing
    /// chest can only come from that ownership.
    /// </summary>
    [Fact]
    public void Guaranteed_activation_skips_a_content_chest_whose_content_is_owned()
    {
        var owner = new EconomyWorld(items: [Item(1, "mage")]);
        var other = new EconomyWorld();

        foreach (var world in new[] { owner, other })
            world.Player.Chests.ActivateGuaranteedChests(EconomyFixture.Catalog.ChestsConfig.GuaranteedContentChests, Ten.AddMinutes(10));

        Assert.Empty(owner.Player.Inventory.GetGuaranteedChests(Vantor.Meta.Model.Catalog.GuaranteedChestType.Content));
        Assert.Single(other.Player.Inventory.GetGuaranteedChests(Vantor.Meta.Model.Catalog.GuaranteedChestType.Content));
    }

    /// <summary>
    /// With a null movement, ChestsModel.OpenChest charges nothing and opens a chest that
    /// Chests.OpenChest refuses as inactive.
    /// </summary>
    [Fact]
    public void The_free_opening_opens_an_inactive_chest_into_loot_box_money()
    {
        var world = new EconomyWorld();

        world.Player.ChestsModel.OpenChest("closed-chest", movement: null);

        // Read from the raw snapshot because it keeps money by source: the 10 soft of gold-box
        // must be booked as loot box money.
        Assert.Equal(10, world.RawWallet.CreateSnapshot().Money[new CurrencyWithSource(CurrencySource.LootBox, Soft)]);
    }

    /// <summary>
    /// The empty-chest cases reach the draw because their price of 1 soft is affordable. Their box
    /// holds only the axe, which can't be granted, so nothing drops.
    /// </summary>
    public static TheoryData<string, Action<EconomyWorld>, string> Failures => new()
    {
        { "an inactive chest", static w => w.Player.Chests.OpenChest("closed-chest", new Recorder(w)), "Can't buy inactive chest" },
        { "no temporary chest of the id", static w => w.Player.Chests.OpenTempChest("gold-chest", new Recorder(w), Ten), "Can't buy inactive chest" },
        { "a temporary chest out of its window", static w => w.Player.Chests.OpenTempChest("weekend", new Recorder(w), Ten), "Temp chest is on cooldown" },
        { "a price not affordable", static w => w.Player.Chests.OpenChest("gold-chest", new Recorder(w)), "Not enough money to buy chest" },
        { "a guaranteed price not affordable", static w => w.Player.Chests.OpenGuaranteedChest("shard-chest", new Recorder(w), Ten.AddMinutes(1)), "Not enough money to buy chest" },
        { "nothing drops", static w => w.Player.Chests.OpenChest("empty-chest", new Recorder(w)), "Reward list is empty :(" },
        { "nothing drops for free", static w => w.Player.ChestsModel.OpenChest("empty-chest", movement: null), "Reward list is empty :(" },
        { "content-aware: nothing drops", static w => w.Player.ChestsModel.OpenChest("empty-chest", new Recorder(w)), "Reward list is empty :(" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Openings_fail_with_their_messages(string what, Action<EconomyWorld> open, string message)
    {
        var world = new EconomyWorld(items: [OpenChestItem(1, "shard-chest")], money: EconomyWorld.Money((Soft, 1)));

        var error = Assert.ThrowsAny<Exception>(() => open(world));

        Assert.True(message == error.Message, what + ": " + error.Message);
        // The single soft coin is exactly the price of empty-chest, so this shows that an opening
        // that fails at the draw takes no payment.
        Assert.Equal(1, world.Player.Wallet.GetCurrencyAmount(Soft));
    }

    /// <summary>
    /// Covers text that is JSON of the wrong shape, such as null, an array, or a count that isn't a
    /// number. Reading it must give zero counts and not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"gold-chest\":\"many\"}")]
    public void An_unreadable_history_counts_every_chest_as_never_opened(string text)
    {
        var history = new EconomyWorld(profile: Bundle(("chest/history", text))).Player.Profile.PlayerChestHistory;

        Assert.Equal(0, history.GetChestOpenAmount("gold-chest"));
    }

    [Fact]
    public void Counts_advance_and_are_set_in_the_written_history()
    {
        var world = new EconomyWorld(profile: History(("gold-chest", 2)));
        var history = world.Player.Profile.PlayerChestHistory;

        history.IncreaseChestOpenAmount("gold-chest");
        history.IncreaseChestOpenAmount("weekend");
        history.SetChestOpenAmount("mage-chest", 7);

        // 2 + 1 = 3 for a known chest, 0 + 1 = 1 for one without an entry, 7 as set, and 0 for a
        // chest never written.
        Assert.Equal((3, 1, 7, 0), (history.GetChestOpenAmount("gold-chest"), history.GetChestOpenAmount("weekend"), history.GetChestOpenAmount("mage-chest"), history.GetChestOpenAmount("none")));
    }

    /// <summary>
    /// Reads "10:30" as the time since midnight of ActivationDay.
    /// </summary>
    private static DateTime At(string hhmm) => ActivationDay + TimeSpan.Parse(hhmm, System.Globalization.CultureInfo.InvariantCulture);
}
