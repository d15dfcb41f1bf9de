/*
 * Tests two presenters that show how far a player's ad points have come towards the price of the
 * ad chest: a plain readout, and a floating widget that animates gains. Price and active flag come
 * from a catalog variant built for each case, while points come from a stub player and, for the
 * widget, from a fake wallet holding both the real amount and the amount already shown. Tests
 * change those sources, call Changed on the player, let frames pass with Step, and then read the
 * view model or the wallet back.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Presentation.Shop;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using static Presentation.Tests.Rewards.RewardViews;
using FakeWallet = Presentation.Tests.Wallet.ResourcePanelTests.FakeWallet;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Shop;

public sealed class AdChestWidgetTests : FrameFixture
{
    /// <summary>
    /// Builds a stub whose player holds the given ad points as free currency. The catalog should be
    /// an ad chest variant, because that is where the ads_view_point currency gets added.
    /// </summary>
    private static StubPlayerModel Player(Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog catalog, int points) => new()
    {
        Player = MetaPlayers.ReadOnly(catalog, "ada",
            money: new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currency.ValueOf("ads_view_point"))] = points }),
    };

    /// <summary>
    /// Progress is points over price, so 4 of 10 gives 0.4 whether or not the chest is active. A
    /// price of 0 must give 0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 4, true, 0.4f)]
    [InlineData(10, 4, false, 0.4f)]
    [InlineData(0, 4, true, 0f)]
    public void The_readout_shows_the_share_of_the_price_held_and_follows_the_player(int price, int points, bool active, float progress)
    {
        var catalog = EconomyVariant.AdChest(price, active);
        var view = Model(new("ad/box/current", PropertyType.Integer), new("ad/box/total", PropertyType.Integer),
            new("ad/box/progress", PropertyType.Float), new("ad/box/is-active", PropertyType.Boolean));
        var player = Player(catalog, points);
        using var presenter = new AdChestProgressPresenter(view, player);
        Assert.Equal((points, price, progress, active), (Value<int>(view, "ad/box/current", PropertyType.Integer),
            Value<int>(view, "ad/box/total", PropertyType.Integer), Value<float>(view, "ad/box/progress", PropertyType.Float),
            Value<bool>(view, "ad/box/is-active", PropertyType.Boolean)));

        // Swapping the player object alone is not the signal; the Changed call after it is what
        // the presenter reacts to.
        player.Player = MetaPlayers.ReadOnly(catalog, "ada",
            money: new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currency.ValueOf("ads_view_point"))] = points + 1 });
        player.Changed();
        Assert.Equal(points + 1, Value<int>(view, "ad/box/current", PropertyType.Integer));

        // Every key is optional.
        using var bare = new AdChestProgressPresenter(Model(), player);
    }

    /// <summary>
    /// Wires one floating widget to its sources and records what it does: animation starts, each
    /// progress value and clicks.
    /// </summary>
    private sealed class Widget : IDisposable
    {
        public readonly FakeWallet Wallet = new();
        public readonly StubPlayerModel Player;
        public readonly ViewModel View = Model(new P("current", PropertyType.Integer), new("total", PropertyType.Integer), new("progress", PropertyType.Float),
            new("on-changed", PropertyType.Event), new("on-click", PropertyType.Event));
        public readonly List<float> Progress = [];
        public int Started;
        public int Clicks;
        public readonly AdChestFloatingWidgetPresenter Presenter;

        public Widget(int price, bool active, int actual, int viewed, AnimationCurve curve)
        {
            Player = Player(EconomyVariant.AdChest(price, active), actual);
            // The presenter reads the wallet as well as the player, so both start with the same
            // actual amount.
            Wallet.Amounts["ads_view_point"] = actual;
            Wallet.Shown["ads_view_point"] = viewed;
            // Both subscriptions come before the presenter is built, so that an event or value
            // raised by its constructor is recorded too.
            View.GetEvent("on-changed", true)!.Subscribe(() => Started++);
            View.GetFloat("progress", true)!.Subscribe(v => Progress.Add(v));
            Presenter = new AdChestFloatingWidgetPresenter(View, Player, Wallet, curve, () => Clicks++);
        }

        public int Current => Value<int>(View, "current", PropertyType.Integer);

        public int Viewed => Wallet.Shown["ads_view_point"];

        public void Dispose() => ((IDisposable)Presenter).Dispose();
    }

    /// <summary>
    /// The linear curve rises from 0 to 1 over 0.1 seconds, short enough to finish within the ten
    /// frames the tests step. The empty one has no keys and so no length to play.
    /// </summary>
    private static AnimationCurve Curve(bool empty) => empty ? new AnimationCurve() : AnimationCurve.Linear(0, 0, 0.1f, 1);

    // price, active, actual, viewed, empty curve -> animations started, current shown after the frames, viewed after
    [Theory]
    [InlineData(10, true, 6, 2, false, 1, 6, 6)]
    [InlineData(10, false, 6, 2, false, 0, 2, 2)]
    [InlineData(10, true, 6, 6, false, 0, 6, 6)]
    [InlineData(10, true, 3, 8, false, 0, 8, 3)]
    [InlineData(10, true, 6, 2, true, 1, 6, 6)]
    [InlineData(0, true, 6, 2, false, 0, 2, 2)]
    public void The_bar_fills_only_for_gained_points_of_an_active_priced_chest(int price, bool active, int actual, int viewed, bool emptyCurve,
        int started, int current, int viewedAfter)
    {
        // With 6 actual and 2 viewed the bar runs once and 6 becomes the viewed amount. With 3
        // actual and 8 viewed nothing runs and the widget still shows 8, yet the wallet's viewed
        // amount drops to 3, so later gains count from there.
        using var widget = new Widget(price, active, actual, viewed, Curve(emptyCurve));
        Assert.Equal(price, Value<int>(widget.View, "total", PropertyType.Integer));
        Step(10);
        Assert.Equal(started, widget.Started);
        Assert.Equal(current, widget.Current);
        Assert.Equal(viewedAfter, widget.Viewed);
        // An empty curve still raises the start event but has no steps in between to check.
        if (started == 1 && !emptyCurve)
        {
            // From the shown share towards the wallet's, never past it.
            Assert.True(widget.Progress.Count >= 4, string.Join(", ", widget.Progress));
            // Equality with the sorted list holds only if progress never falls from one frame to
            // the next.
            Assert.Equal(widget.Progress, widget.Progress.Order());
            // The bounds are the shares before and after: 2 of 10 and 6 of 10.
            Assert.InRange(widget.Progress[^1], 0.2f, 0.6f);
        }
    }

    [Fact]
    public void A_change_while_one_runs_starts_none_and_the_next_change_animates_what_arrived_meanwhile()
    {
        using var widget = new Widget(10, true, 6, 2, Curve(false));
        Step(1);
        // Only the wallet moves to 8 while the run towards 6 is under way; the stub player's own
        // money stays at 6.
        widget.Wallet.Amounts["ads_view_point"] = 8;
        widget.Player.Changed();
        Step(10);
        Assert.Equal(1, widget.Started);
        // The run records the target it began with, 6, not the wallet's newer 8, which leaves a
        // gain of 2 for the next change.
        Assert.Equal(6, widget.Viewed);

        widget.Player.Changed();
        Step(10);
        Assert.Equal(2, widget.Started);
        Assert.Equal((8, 8), (widget.Current, widget.Viewed));

        Assert.Equal(0, widget.Clicks);
        widget.View.Dispatch("on-click");
        Assert.Equal(1, widget.Clicks);
    }

    [Fact]
    public void Releasing_the_widget_stops_its_animation_without_recording_the_points_as_seen()
    {
        // The curve lasts a full second so that the widget is released mid-run. There is no using
        // here because the disposal is itself the step under test.
        var widget = new Widget(10, true, 6, 2, AnimationCurve.Linear(0, 0, 1, 1));
        Step(3);
        widget.Dispose();
        Step(5);
        // Viewed points are recorded only by a finished run, so the gain from 2 to 6 is still
        // there to animate for a later widget.
        Assert.Equal(2, widget.Viewed);
        Assert.Equal(0, widget.Player.Subscribers);
    }
}
