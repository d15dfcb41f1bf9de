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

namespace Presentation.Tests.Popups;

public sealed class ConfirmationPopupTests : FrameFixture
{
    private readonly List<(IShopItem Item, Source Source, CancellationToken Token, bool Closed)> _bought = [];
    private readonly List<(IShopItem Item, bool Closed)> _notEnough = [];
    private BuyPopup? _popup;

    private void NotEnough(IShopItem item) => _notEnough.Add((item, _popup!.IsClosed));

    private static StubPlayerModel Player(int soft) => new()
    {
        Player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "ada",
            money: soft == 0 ? null : new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currency.ValueOf("soft"))] = soft }),
    };

    private static ViewModel View()
    {
        var model = new SceneObject("purchase view").AddComponent<ViewModel>();
        model.Table = Table.FromJson("{\"_root\":{\"_properties\":[{\"Id\":\"popup/close\",\"Type\":0},{\"Id\":\"buy\",\"Type\":0}]}}");
        return model;
    }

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
        Assert.Equal(cts.Token, bought.Token);
        Assert.True(bought.Closed);
        Assert.Empty(_notEnough);
    }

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
        Source source = Source.Lobby) : ConfirmationPopup(PopupId.Offer, player, item, source, notEnough)
    {
        private Func<Task>? _press;

        public bool IsEnough => CheckIsEnough();

        public void Press() => _ = _press!();

        public override async Task Show(IViewModel viewModel, CancellationToken token)
        {
            _press = () => ConfirmPurchase((i, s, t) =>
            {
                test._bought.Add((i, s, t, IsClosed));
                return Task.CompletedTask;
            }, token);
            await WaitForClose(viewModel, token);
        }
    }
}
