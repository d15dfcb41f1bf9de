/*
 * Checks what offer scripts read from a player through CustomOfferLuaScriptContext: upgrade
 * shortages, purchase history, offer state, streaks and unlock times. Context builds a new
 * in-memory player for each call and hands the script context the fixed Now, so elapsed hours come
 * out as exact numbers. Most answers are rows of Members, each a lambda run against one standard
 * player by a single theory. The remaining tests pass extra profile values to Context because
 * their answers depend on particular stored data.
 */
using System.Text.Json;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Offers;
using Veltrix.Domain.Model.Bundles;
using static Meta.Tests.Economy.EconomyFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Economy;

public sealed class OfferScriptTests
{
    /// <summary>
    /// Stored times and the context's clock both derive from this one instant, so a row such as "5
    /// hours ago" gives 5.0 on any machine and at any hour.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Serializes the entries in the order given, without sorting by time. That order matters,
    /// because the period queries depend on where an entry stands in the list as well as on its
    /// age.
    /// </summary>
    private static string Purchases(params (double HoursAgo, float Price)[] entries) =>
        JsonSerializer.Serialize(entries.Select(static e => new PlayerPurchaseHistory.HistoryEntry { Id = "p", Price = e.Price, Time = Now.AddHours(-e.HoursAgo) }).ToList());

    /// <summary>
    /// Owns the knight (20 cards and 100 soft, 10 hard to its next level) and the sword (8 cards, 60 soft, 6 hard),
    /// with 15 knight cards, 8 sword cards, 40 soft and 10 hard; the starter offer was activated twice, last 5 hours ago.
    /// </summary>
    private static CustomOfferLuaScriptContext Context(params (string, BundleValue)[] profile)
    {
        // Extra profile entries are appended after the two standard ones, so a test adds only the
        // keys it needs. The rating of 120 is what the PlayerLevel row reads as level 2, and
        // bs/games_count supplies the 7 battles.
        var world = new EconomyWorld(
            profile: Bundle([("rating", 120), ("bs/games_count", 7), .. profile]),
            items:
            [
                Item(1, "knight"), Item(2, "sword"),
                Item(3, "starter", ("activated_at", new DateTimeOffset(Now.AddHours(-5))), ("activate/count", 2)),
                Item(4, "cards-deal", ("complete", true), ("buy/count", 1)),
            ],
            stackables: [new(KnightCards, 15), new(SwordCards, 8)],
            money: EconomyWorld.Money((Soft, 40), (Hard, 10)));
        return new CustomOfferLuaScriptContext(world.Player, Now);
    }

    /// <summary>
    /// Shortages are the next level's price minus the stock. The knight lacks 20 - 15 = 5 cards and
    /// 100 - 40 = 60 soft, but 0 hard; the sword lacks 8 - 8 = 0 cards and 60 - 40 = 20 soft. Both
    /// bounds of a range are inclusive, so 5..9 and 1..5 each match a shortage of 5, while a
    /// shortage of 0 answers false even for the range 0..10. Any changed amount in Context shifts
    /// these rows.
    /// </summary>
    public static TheoryData<string, Func<CustomOfferLuaScriptContext, object>, object> Members => new()
    {
        { "level of a character not owned", static p => p.CharacterLevel("mage"), 1 },
        { "rank of an id of no character", static p => p.CharacterRank("season"), 1 },
        { "rank of an equipment not owned", static p => p.EquipmentRank("bow"), 1 },
        { "lacking shards at the lower bound", static p => p.HasLackOfShardsForCharacterUpgrade("knight", 5, 9), true },
        { "lacking shards at the upper bound", static p => p.HasLackOfShardsForCharacterUpgrade("knight", 1, 5), true },
        { "lacking shards below the bounds", static p => p.HasLackOfShardsForCharacterUpgrade("knight", 6, 9), false },
        { "nothing lacking, even from 0", static p => p.HasLackOfShardsForEquipmentUpgrade("sword", 0, 10), false },
        { "enough equipment shards", static p => p.HasEnoughShardsForEquipmentUpgrade("sword"), true },
        { "shards of content not owned", static p => p.HasEnoughShardsForCharacterUpgrade("mage"), false },
        { "hard currency measured in hard", static p => p.HasLackOfCurrencyForCharacterUpgrade("knight", "hard", 0, 100), false },
        { "enough of the hard part alone", static p => p.HasEnoughCurrencyForCharacterUpgrade("knight", "hard"), true },
        { "another name measures the soft part", static p => p.HasLackOfCurrencyForCharacterUpgrade("knight", "gold", 60, 60), true },
        { "equipment: gold measures soft", static p => p.HasLackOfCurrencyForEquipmentUpgrade("sword", "gold", 20, 20), true },
        { "currency of content not owned", static p => p.HasEnoughCurrencyForEquipmentUpgrade("bow", "soft"), false },
        { "the whole purchase history", static p => p.TotalPurchasesForPeriod(0), 7.97f },
        { "purchases of the last 12 hours", static p => p.TotalPurchasesForPeriod(12), 5.98f },
        { "an entry exactly as old as the period", static p => p.TotalPurchasesForPeriod(10), 5.98f },
        { "the largest recent purchase", static p => p.MaxPurchaseForPeriod(12), 4.99f },
        { "activations", static p => p.ActivationCount("starter"), 2 },
        { "hours since the last activation", static p => p.HoursSinceLastActivation("starter"), 5.0 },
        { "a never activated offer is new", static p => p.IsNew("knight-deal"), true },
        { "an unknown offer is new", static p => p.IsNew("nothing"), true },
        { "an active offer", static p => p.IsOfferActive("starter"), true },
        { "an active SKU in another case", static p => p.IsOfferWithSkuActive("store.gems"), true },
        { "a completed offer", static p => p.IsOfferComplete("cards-deal"), true },
        { "a bought offer", static p => p.IsOfferBought("cards-deal"), true },
        { "purchases of an unknown offer", static p => p.OfferPurchaseCount("nothing"), 0 },
        { "purchases by an unknown SKU", static p => p.OfferPurchaseCountBySku("store.none"), 0 },
        { "active offers", static p => p.ActiveOffersCount(), 1 },
        { "battles", static p => p.BattlesCount(), 7 },
        { "the level of the current rating", static p => p.PlayerLevel(), 2 },
        { "owned robot", static p => p.HasRobot("knight"), true },
        { "hours since a purchase of content", static p => p.HoursSinceContentPurchase("sword", "Equipment"), (Now - DateTime.UnixEpoch).TotalHours },
        { "a content name in another case", static p => p.HoursSinceContentPurchase("sword", "equipment"), 0.0 },
        { "content never bought", static p => p.HoursSinceContentPurchase("mage", "Character"), 0.0 },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Script_members_answer_over_the_player_at_the_given_time(string what, Func<CustomOfferLuaScriptContext, object> member, object expected)
    {
        // The history runs from oldest to newest. A period of 0 sums all three prices to 7.97; 12
        // hours drops the 30-hour entry and leaves 4.99 + 0.99 = 5.98. A period of 10 gives the
        // same sum, since an entry exactly that old still counts.
        var context = Context(("purchase/full-history", Purchases((30, 1.99f), (10, 4.99f), (2, 0.99f))));

        var answer = member(context);

        // Floats and doubles are compared with a tolerance because sums such as 4.99 + 0.99 are
        // not exact. The casts unbox, so the member must return exactly the type of the expected
        // value; a double where a float is expected throws instead of converting. Other types go
        // through Equals, which also requires the same boxed type.
        Assert.True(expected is float f ? Math.Abs(f - (float)answer) < 1e-4 : expected is double d ? Math.Abs(d - (double)answer) < 1e-6 : expected.Equals(answer), what + ": " + answer);
    }

    [Fact]
    public void A_recent_purchase_behind_an_old_enough_one_is_never_reached()
    {
        // The newer purchase stands first and the 20-hour one last, the reverse of time order. The
        // scan starts at the end of the list and stops at the first entry older than the period.
        var context = Context(("purchase/full-history", Purchases((1, 9.99f), (20, 2f))));

        // With 12 hours the scan ends at the 20-hour entry, so both the sum and the maximum stay 0
        // although 9.99 was paid an hour ago. A negative period sets no limit, as 0 does, and
        // gives 9.99 + 2 = 11.99.
        Assert.Equal((0f, 0f, 11.99f), (context.TotalPurchasesForPeriod(12), context.MaxPurchaseForPeriod(12), context.TotalPurchasesForPeriod(-1)));
    }

    [Theory]
    [InlineData(-3, 0, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(0, 0, 0)]
    public void Win_and_lose_streaks_are_never_both_above_zero(int streak, int wins, int losses)
    {
        // One signed number holds both streaks: -3 reads as 0 wins and 3 losses, 4 as 4 wins and 0
        // losses. Each getter clamps the other sign to 0.
        var context = Context(("bs/overall-winlosestreak", streak));

        Assert.Equal((wins, losses), (context.GetWinStreak(), context.GetLoseStreak()));
    }

    [Fact]
    public void Hours_since_an_unlock_count_from_the_unlock_levels_date()
    {
        // Dates are stored as ticks, and the array begins with level 2, so level n sits at index n
        // - 2.
        var level2 = Now.AddHours(-50).Ticks;
        var level3 = Now.AddHours(-8).Ticks;
        var context = Context(("triggers/level-up-dates", new[] { level2, level3 }));
        var bare = Context();

        // The mage and the bow unlock at level 3, so the second date is used and gives 8 hours;
        // reading the first would give 50.
        Assert.Equal(8.0, context.HoursSinceContentUnlock("mage", "Character"), 6);
        Assert.Equal(8.0, context.HoursSinceContentUnlock("bow", "Equipment"), 6);
        Assert.Equal(0.0, context.HoursSinceContentUnlock("knight", "Character"));
        // The content type name is matched with its case, so "character" finds nothing and answers
        // 0 rather than throwing. SKUs differ here: Members has one that matches in another case.
        Assert.Equal(0.0, context.HoursSinceContentUnlock("mage", "character"));
        // Without stored level-up dates the answer falls back to 0, which a script cannot tell
        // apart from an unlock at this very moment.
        Assert.Equal(0.0, bare.HoursSinceContentUnlock("mage", "Character"));
    }
}
