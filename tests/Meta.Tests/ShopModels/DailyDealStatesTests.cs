/*
 * Checks how DailyDealItemPresenter.Resolve ranks the facts about a daily deal against one
 * another. A row of the Deals table becomes a player holding one slot item, then a
 * DailyDealShopItem made from the catalog's definition of that slot, the held item and the row's
 * rating. The state resolved from that deal and the row's badge flag must equal the state the row
 * names.
 */
using Meta.Tests.Economy;
using Vantor.Model;
using Vantor.Presentation.Shop;
using Veltrix.Domain.Model.Items;
using static TestSupport.MetaPlayers;
using State = Vantor.Presentation.Shop.DailyDealItemPresenter.State;

namespace Meta.Tests.ShopModels;

/// <summary>The state a daily-deal entry of the shop shows, from the slot's content, lock, price, purchase and badge.</summary>
public sealed class DailyDealStatesTests
{
    /// <summary>
    /// The two rows without a badge on "deal-locked" sit on either side of the lock: one point
    /// below Level3Rating is still locked, and exactly Level3Rating already shows the price, so the
    /// bound is inclusive.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int, bool, State> Deals => new()
    {
        // Case, slot, content, bought, rating, notification, state.
        { "no content, even with a badge", "deal-coins", false, false, 0, true, State.Unavailable },
        { "a badge over a lock", "deal-locked", true, false, 0, true, State.New },
        { "a badge over a purchase", "deal-coins", true, true, 0, true, State.New },
        { "locked", "deal-locked", true, false, EconomyFixture.Level3Rating - 1, false, State.Locked },
        { "unlocked at its rating", "deal-locked", true, false, EconomyFixture.Level3Rating, false, State.Paid },
        { "paid and bought", "deal-coins", true, true, 0, false, State.PaidCollected },
        { "free", "deal-free", true, false, 0, false, State.Free },
        { "free and taken", "deal-free", true, true, 0, false, State.FreeCollected },
    };

    [Theory]
    [MemberData(nameof(Deals))]
    public void A_deal_shows_unavailable_first_then_its_badge_then_its_lock_then_its_price_and_purchase(string why, string slot, bool content, bool bought,
        int rating, bool notification, State state)
    {
        // Amount 30 and price 7 hard are the same in all rows, so "free and taken" differs from
        // "paid and bought" by its slot alone.
        var held = Item(5, slot, ("ContentType", content ? 1 : 0), ("ContentId", content ? "soft" : ""), ("ContentAmount", 30), ("PriceAmount", 7),
            ("PriceCurrency", "hard"), ("IsBought", bought));
        var world = new EconomyWorld(items: [held]);
        var deal = new DailyDealShopItem(EconomyFixture.Catalog.DailyDealsConfig.GetDailyDealDefinitionById(slot),
            world.Player.Inventory.GetItemWithId(ItemId.ValueOf(5)), EconomyFixture.Catalog, rating);

        Assert.Equal(state, DailyDealItemPresenter.Resolve(deal, notification));
        // Uses the case name, which otherwise serves just to label the row in the test output.
        Assert.True(why.Length > 0);
    }
}
