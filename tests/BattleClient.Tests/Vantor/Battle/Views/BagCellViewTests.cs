/*
 * Drives a bag cell loaded by the fixture and reads the outcome back from its view model, its
 * transform and the effect pool. The state theory feeds a sequence of states and takes the growth
 * of the pool during an update as the number of buy effects played. The fallback class loads a
 * cell from an edited catalog and borrows the static readers of the first class.
 */
using System.Text.Json.Nodes;
using Playhost;
using ReactiveBindings;
using Vantor.Battle.Views;
using Vantor.Foundation.Satchel;
using Vantor.Testing;

namespace BattleClient.Tests.Vantor.Battle.Views;

public sealed class BagCellViewTests : ViewsFixture
{
    /// <summary>
    /// A buy effect is due where a locked state is followed by one with the unlocked bit:
    /// Accessible then Unlocked gives 1. A first state of Unlocked gives 0, since nothing was
    /// locked before it, and a repeated Unlocked adds nothing. The cast 3 has both bits set and
    /// shows as Unlocked.
    /// </summary>
    public static TheoryData<CellState[], string, int> States => new()
    {
        // states given in order -> "state" shown last, buy effects played
        { [CellState.Unlocked], "Unlocked", 0 },
        { [CellState.Accessible, CellState.Unlocked], "Unlocked", 1 },
        { [CellState.NotAccessible, CellState.Unlocked, CellState.Unlocked], "Unlocked", 1 },
        { [CellState.Accessible], "Accessible", 0 },
        { [CellState.NotAccessible], "NotAccessible", 0 },
        { [(CellState)3], "Unlocked", 0 },
        { [CellState.Accessible, (CellState)3], "Unlocked", 1 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_state_shows_by_its_unlocked_and_accessible_bits_and_buying_plays_the_effect_once(CellState[] states, string shown, int effects)
    {
        var cell = LoadCell();
        var played = 0;
        foreach (var state in states)
        {
            // Measured around each update, so effects still active from an earlier state are not
            // counted again.
            var before = Pool.ActiveCount;
            cell.UpdateState(state);
            played += Pool.ActiveCount - before;
        }

        Assert.Equal(shown, Text(cell, "state"));
        Assert.Equal(effects, played);
        Assert.Equal((int)states[^1], cell.State);
    }

    [Fact]
    public void Position_highlight_and_affordability_reach_the_view_model_and_the_look()
    {
        var cell = LoadCell();
        cell.SetPosition(new Vector3(7, -2, 5), 3, 1);
        cell.UpdateState(CellState.Accessible);
        cell.UpdateHighlight(BagCellView.CellViewHighlight.HighlightedBlocked);
        cell.SetNotEnough(true);
        Step();

        Assert.Equal(new Vector3(7, -2, 5), cell.Transform!.Position);
        Assert.Equal((3, 1), cell.Pos);
        Assert.Equal("HighlightedBlocked", Text(cell, "highlight"));
        // The 2 comes from the catalog entry bag/cell-price; without that entry the price is 1, as
        // the fallback test shows.
        Assert.Equal(2, Value<int>(cell, "price", PropertyType.Integer));
        Assert.True(Value<bool>(cell, "not-enough", PropertyType.Boolean));
        var price = cell.Transform.SceneObject.GetComponentInChildren<WorldText>()!;
        Assert.Equal("2", price.Text);
        Assert.True(price.Color.R > 0.9f && price.Color.G < 0.3f);

        cell.SetActive(false);
        Assert.False(cell.Transform.SceneObject.IsActive);
        cell.Destroy();
        Assert.Null(cell.Transform);
        // A second Destroy, with the transform already null, must not throw.
        cell.Destroy();
    }

    internal static string? Text(BagCellView cell, string key) => Value<string?>(cell, key, PropertyType.String);

    /// <summary>
    /// The type must match T: the property found is cast to IProperty&lt;T&gt;, so a mismatched
    /// pair throws instead of returning a default.
    /// </summary>
    internal static T Value<T>(BagCellView cell, string key, PropertyType type) =>
        ((IProperty<T>)cell.viewModel!.LookupProperty(new PropertyKey(key, type))!).Value;
}

public sealed class BagCellPriceFallbackTests() : ViewsFixture(EditedCatalog(static part => SampleCatalogVariant.Rename(part, "bag/cell-price", "bag/cell-price-unused")))
{
    [Fact]
    public void A_catalog_without_a_cell_price_shows_a_price_of_one()
    {
        var cell = LoadCell();

        Assert.Equal(1, BagCellViewTests.Value<int>(cell, "price", PropertyType.Integer));
        Assert.False(BagCellViewTests.Value<bool>(cell, "price-experiment", PropertyType.Boolean));
    }
}
