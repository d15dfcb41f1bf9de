using Vantor.Meta.Model;
using Vantor.Model.GachaProbabilities;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;

namespace Meta.Tests.Economy;

/// <summary>The chest chances' draw model: one draw of a group takes one of its entries by weight.</summary>
public class ChestDrawChanceTests
{
    // Volume (one draw per unit, each entry costing 1), the currency, the chance of at least one draw of it, the least an
    // opening that gives it gives and the most any gives. Soft 1-2 and soft 3-4 alone: every draw gives soft, so two
    // draws give 2 at least. With hard beside them at half the weight: half the draws.
    public static TheoryData<bool, int, string, float, int, int> Cases => new()
    {
        { false, 1, "soft", 1f, 1, 4 },
        { false, 2, "soft", 1f, 2, 8 },
        { true, 1, "soft", 0.5f, 1, 4 },
        { true, 1, "hard", 0.5f, 5, 5 },
        { true, 2, "soft", 0.75f, 1, 8 },
        { true, 3, "hard", 0.875f, 5, 15 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_draw_misses_a_currency_only_when_it_takes_none_of_that_currencys_entries(bool mixed, int volume, string currency, float chance, int least, int most)
    {
        List<LootBoxGroup.Entry> entries = [Entry("soft", 1, 2, 1), Entry("soft", 3, 4, 3)];
        if (mixed)
            entries.Add(Entry("hard", 5, 5, 4));
        var box = new LootBox(LootBoxId.ValueOf("draws"), [], Option<Price>.None,
            [new LootBoxGroup(new LootBoxGroupId("only"), Option<int>.None, volume, volume, entries)]);

        var (amount, drawn) = GachaProbabilitiesModel.CurrencyDraw(box, currency);

        Assert.Equal(chance, drawn, 1e-5f);
        Assert.Equal(new MinMax(least, most), amount);
    }

    private static LootBoxGroup.Entry Entry(string currency, int min, int max, int weight) =>
        new(new LootBoxThingCurrency(Currency.ValueOf(currency), min, max, 1, ReadonlyBundle.Empty), weight, 1);
}
