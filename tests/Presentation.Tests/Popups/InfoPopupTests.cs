/*
 * Shows the item, mode, game-details and random-mode info popups on models built from key lists,
 * and reads back what they wrote. The tests call Show, compare values, raise events through Raise
 * and step frames before they ask whether a show has ended. Modes supplies the ids for the
 * carousel test, one of them unknown to the catalog.
 */
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using static Presentation.Tests.Rewards.RewardViews;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

public sealed class InfoPopupTests : FrameFixture
{
    /// <summary>
    /// The ! only quiets the compiler: a lookup that yields null fails here with a
    /// NullReferenceException.
    /// </summary>
    private static void Raise(IViewModel model, string key) => ((IEvent)model.LookupProperty(new PropertyKey(key, PropertyType.Event))!).Dispatch();

    [Fact]
    public void Item_and_mode_info_write_what_they_were_given_and_last_until_closed()
    {
        var item = Model(new("item/id", PropertyType.String), new("item/amount", PropertyType.Integer), new("item/max-amount", PropertyType.Integer),
            new("popup/close", PropertyType.Event));
        var show = new ItemInfoPopup("soft", 10, 25).Show(item, CancellationToken.None);
        Step(2);
        Assert.False(show.IsCompleted);
        Assert.Equal(("soft", 10, 25), (Value<string>(item, "item/id", PropertyType.String), Value<int>(item, "item/amount", PropertyType.Integer),
            Value<int>(item, "item/max-amount", PropertyType.Integer)));
        Raise(item, "popup/close");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);

        P[] modeKeys = [new("info/event", PropertyType.String), new("info/mode", PropertyType.String)];
        var modeOnly = Model(modeKeys);
        // Set beforehand to show that a popup given only a mode leaves the event key as it was.
        modeOnly.Set("info/event", "before");
        using var cts = new CancellationTokenSource();
        _ = new GameModeInfoPopup(BattleMode.FfaAsync).Show(modeOnly, cts.Token);
        Assert.Equal(("before", "FfaAsync"), (Value<string>(modeOnly, "info/event", PropertyType.String), Value<string>(modeOnly, "info/mode", PropertyType.String)));
        var ofEvent = Model(modeKeys);
        _ = new GameModeInfoPopup("weekend", BattleMode.SatChel).Show(ofEvent, cts.Token);
        Assert.Equal(("weekend", "SatChel"), (Value<string>(ofEvent, "info/event", PropertyType.String), Value<string>(ofEvent, "info/mode", PropertyType.String)));
        // Neither mode model has a close event, so the token is what ends both shows.
        cts.Cancel();
        Step(2);

        var details = Model(new P("popup/close", PropertyType.Event));
        var detailsShow = new GameDetailsPopup().Show(details, CancellationToken.None);
        Raise(details, "popup/close");
        Step(2);
        Assert.True(detailsShow.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Puts an unknown id at index 1 and takes the rest from the catalog by position, starting over
    /// when it runs out: a count of 3 gives known[0], "no-such-mode" and, if the catalog has three
    /// or more, known[2]. A count of 0 gives an empty array.
    /// </summary>
    private static string[] Modes(int count)
    {
        var known = ((Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Catalog).GetDefinitions().BattleModeDefinitionItems;
        return [.. Enumerable.Range(0, count).Select(i => i == 1 ? "no-such-mode" : known[i % known.Length].Id)];
    }

    // modes, presses (L/R), the index after each press
    [Theory]
    [InlineData(0, "RL", new[] { 0, 0 })]
    [InlineData(1, "RLL", new[] { 0, 0, 0 })]
    [InlineData(3, "RRRLL", new[] { 1, 2, 0, 2, 1 })]
    [InlineData(3, "L", new[] { 2 })]
    public void The_carousel_wraps_at_both_ends(int count, string presses, int[] indexes)
    {
        var view = WithCollection("modes",
            [new("info/index", PropertyType.Integer), new("info/mode-popup", PropertyType.String), new("info/unlock-level", PropertyType.Integer)],
            new("popup/selection-index", PropertyType.Integer), new("info/event-popup", PropertyType.String), new("popup/left", PropertyType.Event),
            new("popup/right", PropertyType.Event), new("popup/close", PropertyType.Event));
        // Starts from 5 so that the 0 read after Show must have been written by the popup, even
        // with no modes at all.
        view.Set("popup/selection-index", 5);
        var ids = Modes(count);
        var popup = new GameRandomModeInfoPopup(new GameEventDefinition { Id = "random-event", BattleModeIds = ids }, Catalog);
        var show = popup.Show(view, CancellationToken.None);

        Assert.Equal(0, Value<int>(view, "popup/selection-index", PropertyType.Integer));
        Assert.Equal("random-event", Value<string>(view, "info/event-popup", PropertyType.String));
        var modes = Collection(view, "modes");
        Assert.Equal(count, modes.Length);
        if (count > 1)
        {
            // An id the catalog lacks shows the all-zero mode.
            Assert.Equal(("Sandbox", 0, 1), (Value<string>(modes.GetItem(1), "info/mode-popup", PropertyType.String),
                Value<int>(modes.GetItem(1), "info/unlock-level", PropertyType.Integer), Value<int>(modes.GetItem(1), "info/index", PropertyType.Integer)));
        }

        var seen = new List<int>();
        // With three modes, "RRRLL" goes from 0 to 1, 2, over the end to 0, back over the start to
        // 2, then 1. With none or one, the index stays 0.
        foreach (var press in presses)
        {
            Raise(view, press == 'L' ? "popup/left" : "popup/right");
            seen.Add(Value<int>(view, "popup/selection-index", PropertyType.Integer));
        }

        Assert.Equal(indexes, seen);
        Raise(view, "popup/close");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(0, modes.Length);
        // A press after the close must change nothing: after "RRRLL" the index stays 1. The length
        // test keeps indexes[^1] from failing on an empty array.
        Raise(view, "popup/right");
        Assert.Equal(indexes.Length == 0 ? 0 : indexes[^1], Value<int>(view, "popup/selection-index", PropertyType.Integer));
    }
}
