/*
 * Tests the purchase confirmation that ConfirmationPopup offers its subclasses, using the nested
 * BuyPopup as the smallest such subclass. Show prepares the press and waits for the close; Press
 * then runs ConfirmPurchase, which either calls back into the test to record a purchase or raises
 * the not-enough action. Both records also keep whether the popup was already closed at that
 * moment, which is how the order of steps is checked. xUnit creates a new instance of the class
 * for each test case, so the lists start empty. One test goes through the real PopupService with
 * pointer input instead of calling Press.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using Vantor.Game;
using Vantor.Services;
using Vantor.UI;
using Vantor.Battle.Utility;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Popups;

public sealed class ConfirmationPopupTests : FrameFixture
{
    /// <summary>
    /// Closed is read while the purchase callback runs, not after the test has stepped its frames,
    /// so it tells whether closing came first.
    /// </summary>
    private readonly List<(IShopItem Item, Source Source, CancellationToken Token, bool Closed)> _bought = [];
    private readonly List<(IShopItem Item, bool Closed)> _notEnough = [];
    /// <summary>
    /// A test that passes NotEnough must set this before the press, because NotEnough reads
    /// IsClosed from it.
    /// </summary>
    private BuyPopup? _popup;

    private void NotEnough(IShopItem item) => _notEnough.Add((item, _popup!.IsClosed));

    /// <summary>
    /// A balance of 0 is given as no money at all instead of an entry holding zero, so those cases
    /// also cover a wallet without the currency.
    /// </summary>
    private static StubPlayerModel Player(int soft) => new()
    {
        Player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "ada",
            money: soft == 0 ? null : new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currency.ValueOf("soft"))] = soft }),
    };

    private static ViewModel View()
    {
        var model = new SceneObject("purchase view").AddComponent<ViewModel>();
        model.Table = TableJson.Build([new P(Popup.CloseKey, PropertyType.Event), new P("buy", PropertyType.Event), new P(Popup.BusyKey, PropertyType.Boolean)]);
        return model;
    }

    /// <summary>
    /// The amount counts only for InGame: 99 against 100 fails and exactly 100 is enough. A balance
    /// in soft does not help with a price in hard, even a price of 1. A video ad item with an
    /// amount of 50 passes on an empty wallet.
    /// </summary>
    [Theory]
    [InlineData(PriceType.Real, "com.store.pack", 499, 0, true)]
    [InlineData(PriceType.InGame, "soft", 100, 99, false)]
    [InlineData(PriceType.InGame, "soft", 100, 100, true)]
    [InlineData(PriceType.InGame, "hard", 1, 100, false)]
    [InlineData(PriceType.Free, "soft", 0, 0, true)]
    [InlineData(PriceType.VideoAd, "soft", 50, 0, true)]
    public void Only_an_in_game_price_is_held_against_the_wallet(PriceType type, string currency, int amount, int soft, bool enough)
    {
        var popup = new BuyPopup(Player(soft), new Item(type, currency, amount), null, this);
        Assert.Equal(enough, popup.IsEnough);
    }

    [Fact]
    public void Missing_money_closes_first_then_raises_the_action_without_a_purchase()
    {
        var item = new Item(PriceType.InGame, "soft", 100);
        var popup = _popup = new BuyPopup(Player(10), item, NotEnough, this);
        var show = popup.Show(View(), CancellationToken.None);
        popup.Press();
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        // The true was taken inside the action, so it proves that the popup had closed before the
        // action ran.
        Assert.Equal([(item, true)], _notEnough);
        Assert.Empty(_bought);
    }

    [Fact]
    public void Missing_money_without_an_action_just_ends_with_the_popup_closed()
    {
        var popup = new BuyPopup(Player(0), new Item(PriceType.InGame, "soft", 100), null, this);
        var show = popup.Show(View(), CancellationToken.None);
        popup.Press();
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(popup.IsClosed);
        Assert.Empty(_bought);
    }

    [Fact]
    public void An_affordable_item_is_bought_with_its_source_and_the_popups_token()
    {
        using var cts = new CancellationTokenSource();
        var item = new Item(PriceType.InGame, "soft", 100);
        var popup = _popup = new BuyPopup(Player(100), item, NotEnough, this, Source.Shop);
        var show = popup.Show(View(), cts.Token);
        popup.Press();
        Step(2);

        Assert.True(show.IsCompletedSuccessfully);
        var bought = Assert.Single(_bought);
        Assert.Same(item, bought.Item);
        Assert.Equal(Source.Shop, bought.Source);
        // The token given to Show must arrive at the purchase, so that cancelling the popup's
        // token also reaches a purchase under way.
        Assert.Equal(cts.Token, bought.Token);
        Assert.True(bought.Closed);
        Assert.Empty(_notEnough);
    }

    [Fact]
    public void A_second_press_while_the_purchase_waits_for_its_answer_buys_nothing_more()
    {
        // Holds the purchase open until the test supplies the answer, which makes room for further
        // presses in between.
        var answer = new TaskCompletionSource();
        var popup = new BuyPopup(Player(500), new Item(PriceType.InGame, "soft", 100), null, this, answer: answer.Task);
        var view = View();
        var show = popup.Show(view, CancellationToken.None);
        popup.Press();
        // This press follows with no frame between, and another comes three frames later, so the
        // guard must work both at once and for as long as the answer is missing.
        popup.Press();
        Step(3);
        popup.Press();

        Assert.Single(_bought);
        // The busy flag is up while the purchase waits, though the popup already counts as closed
        // by then.
        Assert.True(view.GetBoolean(NameId.Intern(Popup.BusyKey), required: true)!.Value);
        answer.SetResult();
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Single(_bought);
    }

    // The six quick presses on a Buy: the later ones land where the popup stood while the purchase is on its way; the
    // popup's view stays until the answer, so they reach nothing beneath it.
    [Fact]
    public void Presses_on_a_closed_popup_waiting_for_its_purchase_reach_nothing_under_it()
    {
        // Templates are registered statically and would outlive this test, hence the removal in
        // the finally block.
        const string address = "Popups/ConfirmationTest";
        Templates.Register(address, static () => PopupScaffold.Build("purchase popup",
            TableJson.Build([new P("buy", PropertyType.Event), new P(Popup.CloseKey, PropertyType.Event), new P(Popup.BusyKey, PropertyType.Boolean)]),
            new PlateView.Layout("popup.offer.title", [], Buttons: [("buy", "popup.offer.buy"), (Popup.CloseKey, "popup.close")])));
        try
        {
            var below = 0;
            var list = Widgets.ViewCanvas("offer list");
            // A stretched button below the popup, whose counter shows whether a tap fell through.
            Widgets.Button(Widgets.Stretched("entry", list.SceneObject.Transform), "entry", 20, Color.White, () => below++);
            var popups = new PopupService(new ResourceService());
            var map = DataAsset.CreateInstance<PopupMapAsset>();
            // BuyPopup passes Offer as its id, so this entry is what leads the service to the
            // template registered above.
            map.Add(new PopupMapAsset.Entry { key = PopupId.Offer, value = address });
            popups.OverridePopupMap(map, DataAsset.CreateInstance<PopupReskinMapAsset>());
            var answer = new TaskCompletionSource();
            var popup = new BuyPopup(Player(500), new Item(PriceType.InGame, "soft", 100), null, this, answer: answer.Task);
            var show = popups.ShowPopup(popup, Priority.Default, CancellationToken.None);
            Step(3);
            var plate = popups.ActiveView!.SceneObject.GetComponent<PlateView>()!;
            // Kept from the start, so later taps aim at the same object even after the popup has
            // closed.
            var buy = plate.Buttons["buy"].Rect.SceneObject;

            Tap(buy);
            for (var i = 0; i < 5; i++)
            {
                Idle(3);
                Tap(buy);
            }

            // Six taps in all, the first and five in the loop: one purchase, and nothing reached
            // the list.
            Assert.Equal((1, 0), (_bought.Count, below));
            Assert.False(plate.Buttons["buy"].Interactable);
            answer.SetResult();
            Idle(3);
            Assert.True(show.IsCompletedSuccessfully);
            // The popup's view may be gone by now, and a destroyed object gives no place to tap,
            // so the list itself is the target then. This tap must reach the button below; without
            // it, the earlier 0 could just mean that the button never worked.
            Tap(buy.IsDestroyed ? list.SceneObject : buy);
            Assert.Equal((1, 1), (_bought.Count, below));
        }
        finally
        {
            Templates.Unregister(address);
        }
    }

    // Frames without input: the samples of a frame stay until the next one begins.
    private static void Idle(int frames)
    {
        // Without a new input frame, the stepped frames would see the press and release of the
        // last Tap again.
        Input.BeginFrame();
        Step(frames);
    }

    // A press and a release at the object's centre, as the window delivers them, and the frame that handles them.
    private static void Tap(SceneObject target)
    {
        var rect = ((RectTransform)target.Transform).ScreenRect;
        // Half the size is added to the corner: a rectangle at X 100 with width 40 is tapped at
        // 120.
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, centre));
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, centre));
        Host.Current.RunFrame(0.02f);
    }

    /// <summary>
    /// As a record it compares by value, so two items with equal prices count as equal. The
    /// purchase test therefore uses Assert.Same to make sure the very same item is passed on.
    /// </summary>
    private sealed record Item(PriceType PriceType, string PriceCurrency, int PriceAmount) : IShopItem
    {
        public string Id => "item";

        public ProductType Type => ProductType.Offer;

        public int Priority => 0;

        public bool IsActive => true;

        public string OfferType => string.Empty;

        public float DollarPrice => 0;
    }

    // A purchase popup whose buy button runs the common confirmation.
    private sealed class BuyPopup(IPlayerModel player, IShopItem item, Action<IShopItem>? notEnough, ConfirmationPopupTests test,
        Source source = Source.Lobby, Task? answer = null) : ConfirmationPopup(PopupId.Offer, player, item, source, notEnough)
    {
        /// <summary>
        /// Null until Show has run, so Press works only after Show has been called.
        /// </summary>
        private Func<Task>? _press;

        public bool IsEnough => CheckIsEnough();

        /// <summary>
        /// The task is dropped, as with a button's handler, so a test sees the outcome through the
        /// records and the task from Show.
        /// </summary>
        public void Press() => _ = _press!();

        public override async Task Show(IViewModel viewModel, CancellationToken token)
        {
            // Set before the first await, so a test may press as soon as Show returns its task.
            _press = () => ConfirmPurchase((i, s, t) =>
            {
                test._bought.Add((i, s, t, IsClosed));
                // With no answer given the purchase completes at once; otherwise it lasts until
                // the test finishes the task.
                return answer ?? Task.CompletedTask;
            }, token);
            // The view's buy button, where it has one.
            using var buy = viewModel.GetEvent(NameId.Intern("buy"), required: false)?.Subscribe(Press);
            // The subscription to the view's buy event is released when this wait ends, so it
            // lasts exactly as long as the showing.
            await WaitForClose(viewModel, token);
        }
    }
}
