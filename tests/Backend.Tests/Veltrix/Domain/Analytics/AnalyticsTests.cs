/*
 * Checks how analytics actions are recorded for a player: their properties, their registration
 * order, and the money and resource lines of a movement. Recorder builds a fresh
 * AnalyticsImplementation over the fixed wallet and the sample catalog, so registrations do not
 * leak between tests. The catalog decides which currencies count as hard, soft or tracked; two
 * tests build small catalogs of their own to reach the fallback and the clash of names. Results
 * are often cast from the returned action to its concrete type to read what was stored.
 */
using Backend.Tests.Veltrix.Domain.Model.Catalogs;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;

namespace Backend.Tests.Veltrix.Domain.Analytics;

public sealed class AnalyticsTests
{
    private static readonly PlayerId Player = new("player-7");
    private static readonly Currency Hard = Currency.ValueOf("hard");
    private static readonly Currency Soft = Currency.ValueOf("soft");

    // A hard currency of a catalog of its own, under another name than the default hard one.
    private static readonly Currency Rubies = Currency.ValueOf("rubies");

    // The sample catalog: "hard" is hard, "soft" soft, "trophies" tracked, "xp" untracked.
    private static readonly WalletSnapshot Wallet = new(new Dictionary<CurrencyWithSource, int>
    {
        [new(CurrencySource.Paid, Hard)] = 30,
        [new(CurrencySource.Free, Hard)] = 12,
        [new(CurrencySource.Farm, Soft)] = 500,
        [new(CurrencySource.Free, Currency.ValueOf("trophies"))] = 80,
        [new(CurrencySource.Farm, Currency.ValueOf("xp"))] = 1234,
    });

    [Fact]
    public void Properties_keep_the_last_value_under_a_name_and_write_booleans_as_words()
    {
        var action = Recorder().TrackPlayerEvent("battle_won");
        var tags = new List<string> { "ranked" };

        // Setting "rounds" again replaces its value but keeps its place, so 4 still comes first
        // below. Booleans turn into lower-case words, while the number, the float and the list
        // keep their types.
        action.Properties.Set("rounds", 3).Set("rounds", 4).Set("ranked", true).Set("bot", false).Set("rating", 1.5f).Set("tags", tags);

        Assert.Equal(
            [
                new KeyValuePair<string, object>("rounds", 4),
                new KeyValuePair<string, object>("ranked", "true"),
                new KeyValuePair<string, object>("bot", "false"),
                new KeyValuePair<string, object>("rating", 1.5f),
                new KeyValuePair<string, object>("tags", tags),
            ],
            action.Properties);
        // The equality above would also accept a copy with equal items; this requires the very
        // list that was passed in.
        Assert.Same(tags, action.Properties.Single(static pair => pair.Key == "tags").Value);
    }

    [Fact]
    public void The_recorder_starts_with_the_shared_empty_list_and_keeps_actions_in_registration_order()
    {
        var recorder = Recorder();

        // Before the first registration the recorder exposes the shared empty list itself, so that
        // list must never be added to.
        Assert.Same(AnalyticsImplementation.EmptyActions, recorder.RegisteredActions);
        var properties = recorder.TrackPlayerPropertiesEvent();
        var named = recorder.TrackPlayerEvent("level_up");
        var movement = recorder.TrackResourceMovementEvent("shop");

        Assert.Equal([properties, named, movement], recorder.RegisteredActions);
        Assert.Equal("level_up", ((TrackAnalyticsEventAction)named).EventName);
        Assert.Equal(Player, ((PlayerPropertiesAction)properties).PlayerId.Value);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void A_blank_event_name_is_refused_and_nothing_registered(string name)
    {
        var recorder = Recorder();

        Assert.Equal("name", Assert.Throws<ArgumentException>(() => recorder.TrackPlayerEvent(name)).ParamName);
        // The cast picks the overload that takes a transaction; a bare null would not say which
        // one is meant.
        Assert.Equal("transaction", Assert.Throws<ArgumentNullException>(() => recorder.TrackResourceMovementEvent((ResourceMovementTransaction)null!)).ParamName);
        Assert.Equal("transaction", Assert.Throws<ArgumentException>(() => recorder.TrackResourceMovementEvent("shop", name)).ParamName);
        // All three refused calls used this one recorder, so arguments must be checked before
        // anything is registered.
        Assert.Empty(recorder.RegisteredActions);
    }

    [Fact]
    public void A_movement_holds_the_tracked_currencies_under_hard_soft_or_their_own_name()
    {
        var movement = (ResourceMovement)Recorder().TrackResourceMovementEvent("shop", "buy_chest", "order-1");

        // Each amount is the total over all sources, then the paid part: hard has 30 paid + 12
        // free = 42, of which 30 are paid. Soft and trophies have no paid part, and the wallet's
        // 1234 xp are left out because xp is untracked.
        Assert.Equal(
            new Dictionary<Currency, ResourceMovement.MoneyAmount>
            {
                [CurrencyExtensions.HardCurrency] = new(42, 30),
                [CurrencyExtensions.SoftCurrency] = new(500, 0),
                [Currency.ValueOf("trophies")] = new(80, 0),
            },
            movement.MoneyContext);
        Assert.Equal(("shop", "buy_chest", "order-1"), (movement.Transaction.Type, movement.Transaction.Transaction, movement.Transaction.Id.Value));
        Assert.Equal(Player, movement.PlayerId.Value);
    }

    [Fact]
    public void Lines_name_the_hard_and_soft_currencies_by_kind_and_keep_other_names()
    {
        // The lines cover four ways to report: a currency with a source, spent money, a currency
        // without a source, and an item.
        var movement = Recorder().TrackResourceMovementEvent("shop");

        var income = movement.TrackIncome(60, Hard, CurrencySource.Paid);
        movement.TrackOutcome(new SpentMoney(Soft, CurrencySource.Farm, 150));
        movement.TrackIncome(5, Currency.ValueOf("xp"));
        movement.TrackOutcome(new Resource("item", "iron-sword_1", ItemId.ValueOf(4), "damage=12"));
        income.Properties.Set("offer", "starter");

        // Untracked xp still gets a line under its own name, although it has no entry in the money
        // context. The item was given no amount and counts as 1, and "-" stands for an empty
        // source.
        Assert.Equal(
            [
                (ResourceMovementDirection.Income, "hard", "hard", 60, "paid"),
                (ResourceMovementDirection.Outcome, "soft", "soft", 150, "farm"),
                (ResourceMovementDirection.Income, "xp", "xp", 5, "-"),
                (ResourceMovementDirection.Outcome, "item", "iron-sword_1", 1, "-"),
            ],
            ((ResourceMovement)movement).Movements.Select(static line =>
                (line.Direction, line.Resource.Type, line.Resource.Name, line.Resource.Amount, line.Resource.Source.GetOrElse("-"))));
        var equipped = ((ResourceMovement)movement).Movements[3].Resource;
        Assert.Equal((4, "damage=12"), (equipped.EquipItemId.Value.Value, equipped.EquipStats.Value));
        // The line carries no player id of its own; the movement that holds it does.
        Assert.True(((ResourceMovement)movement).Movements[0].PlayerId.IsEmpty);
        Assert.Equal("starter", income.Properties.Single().Value);
    }

    [Fact]
    public void Without_a_hard_description_the_currency_named_hard_is_the_hard_one()
    {
        var hard = CurrencyExtensions.HardCurrency;
        // Neither description is of the hard type, so the lookup has to fall back on the name. The
        // catalog does not describe a soft currency at all.
        var catalog = new Catalog(
            CatalogVersion.ValueOf(1),
            CatalogFixtures.Data(currencies:
            [
                new CurrencyDescription(hard, 0, Option<int>.None, CurrencyType.Untracked, ReadonlyBundle.Empty),
                new CurrencyDescription(Rubies, 0, Option<int>.None, CurrencyType.Untracked, ReadonlyBundle.Empty),
            ]),
            []);

        Assert.Same(hard, catalog.GetHardCurrency());
        Assert.Same(CurrencyExtensions.SoftCurrency, catalog.GetSoftCurrency());
        // The fallback outranks the description: "hard" is tracked here although it is described
        // as untracked, whereas Rubies, described the same way, is not.
        Assert.True(hard.IsContextTracked(catalog, out var tracked));
        Assert.Same(hard, tracked);
        Assert.False(Rubies.IsContextTracked(catalog, out _));
        // A currency the catalog does not describe gives false, not an exception.
        Assert.False(Currency.ValueOf("moon-coins").IsContextTracked(catalog, out _));
    }

    [Fact]
    public void A_later_description_tracked_under_the_same_name_overwrites_the_earlier_entry()
    {
        var crystals = Currency.ValueOf("crystals");
        // Both currencies are of the hard type, so both are tracked under the one default hard
        // name.
        var catalog = new Catalog(
            CatalogVersion.ValueOf(1),
            CatalogFixtures.Data(currencies:
            [
                new CurrencyDescription(Rubies, 0, Option<int>.None, CurrencyType.Hard, ReadonlyBundle.Empty),
                new CurrencyDescription(crystals, 0, Option<int>.None, CurrencyType.Hard, ReadonlyBundle.Empty),
            ]),
            []);
        var wallet = new WalletUnion(new WalletSnapshot(new Dictionary<CurrencyWithSource, int>
        {
            [new(CurrencySource.Paid, Rubies)] = 30,
            [new(CurrencySource.Paid, crystals)] = 7,
        }));

        var movement = (ResourceMovement)new AnalyticsImplementation(Player, wallet, catalog).TrackResourceMovementEvent("shop");

        // Crystals come second in the catalog and in the wallet, and their 7 replaces the 30
        // rubies; the amounts are not added up to 37.
        Assert.Equal(new ResourceMovement.MoneyAmount(7, 7), Assert.Single(movement.MoneyContext).Value);
        // The lookup of the hard currency goes the other way and returns the first hard
        // description.
        Assert.Same(Rubies, catalog.GetHardCurrency());
    }

    [Fact]
    public void Two_movements_of_one_operation_have_different_event_ids()
    {
        var recorder = Recorder();

        var first = (ResourceMovement)recorder.TrackResourceMovementEvent("shop");
        var second = (ResourceMovement)recorder.TrackResourceMovementEvent(ResourceMovementTransaction.AdminPanel);

        Assert.NotEqual(first.EventId, second.EventId);
        // An id is 32 lower-case hexadecimal digits without hyphens, and each movement gets its
        // own even within one recorder.
        Assert.All([first.EventId, second.EventId], static id => Assert.Matches("^[0-9a-f]{32}$", id));
        // The admin panel's ready-made transaction uses one word as both type and name and has no
        // id.
        Assert.Equal(("admin_panel", "admin_panel"), (second.Transaction.Type, second.Transaction.Transaction));
        Assert.True(second.Transaction.Id.IsEmpty);
    }

    /// <summary>
    /// Each row blanks one part, so the reported parameter name shows which check fired. A tab
    /// counts as blank, just as a space or an empty string does.
    /// </summary>
    [Theory]
    [InlineData(" ", "sale", "order-1", "type")]
    [InlineData("shop", "", "order-1", "transaction")]
    [InlineData("shop", "sale", "\t", "id")]
    public void A_transaction_refuses_blank_parts_naming_them(string type, string transaction, string id, string argument)
    {
        Assert.Equal(argument, Assert.Throws<ArgumentException>(() => new ResourceMovementTransaction(type, transaction, id)).ParamName);
    }

    [Fact]
    public void A_money_resource_names_its_currency_and_source()
    {
        // No catalog is involved here, so the currency's own name serves as both type and name.
        var withSource = Resource.From(5, Hard, CurrencySource.LootBox);
        var plain = new Resource("chest", "wooden-chest");

        Assert.Equal(("hard", "hard", 5, "loot_box"), (withSource.Type, withSource.Name, withSource.Amount, withSource.Source.Value));
        // Without further arguments a resource counts as one piece, with its source, item id and
        // stats empty.
        Assert.Equal((1, true, true, true), (plain.Amount, plain.Source.IsEmpty, plain.EquipItemId.IsEmpty, plain.EquipStats.IsEmpty));
    }

    private static AnalyticsImplementation Recorder() => new(Player, new WalletUnion(Wallet), SampleBackendCatalog.Load());
}
