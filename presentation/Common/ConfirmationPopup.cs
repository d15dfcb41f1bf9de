using Playhost;
using Reactive;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model;

namespace Vantor.Popups;

/// <summary>
/// Base of the purchase popups: the shop item, the player who pays, where the purchase started and the caller's
/// reaction to missing money.
/// </summary>
public abstract class ConfirmationPopup : Popup
{
    private static readonly NameId BusyId = NameId.Intern(BusyKey);

    private Task? _purchase;

    protected ConfirmationPopup(PopupId id, IPlayerModel playerModel, IShopItem shopItem, Source source, Action<IShopItem>? onNotEnoughAction)
        : base(id)
    {
        PlayerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        ShopItem = shopItem ?? throw new ArgumentNullException(nameof(shopItem));
        Source = source;
        OnNotEnoughAction = onNotEnoughAction;
    }

    public IShopItem ShopItem { get; }

    public IPlayerModel PlayerModel { get; }

    public Source Source { get; }

    public Action<IShopItem>? OnNotEnoughAction { get; }

    /// <summary>Whether the player can pay: only in-game prices are compared with the wallet.</summary>
    protected bool CheckIsEnough()
    {
        if (ShopItem.PriceType != PriceType.InGame)
        {
            return true;
        }

        var player = PlayerModel.Player ?? throw new InvalidOperationException("No player to pay for " + ShopItem.Id);
        return player.Wallet.CanAfford(new Price(ShopItem.PriceAmount, Currency.ValueOf(ShopItem.PriceCurrency)));
    }

    protected void RaiseNotEnoughAction() => OnNotEnoughAction?.Invoke(ShopItem);

    /// <summary>The purchase keeps the closed popup's view, its buttons busy, until its answer.</summary>
    protected override Task Settling => _purchase ?? Task.CompletedTask;

    /// <summary>
    /// The buy button: closes the popup first, then either raises the not-enough action or hands the item to the
    /// shop's purchase with its source and the popup's token. One press buys: a press after it, while the view is
    /// still there, is the same purchase and buys nothing more.
    /// </summary>
    protected Task ConfirmPurchase(Func<IShopItem, Source, CancellationToken, Task> buyItem, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(buyItem);
        if (_purchase is not null)
        {
            return _purchase;
        }

        View?.SetOptional(BusyId, true);
        _purchase = Purchase(buyItem, token);
        return _purchase;
    }

    private async Task Purchase(Func<IShopItem, Source, CancellationToken, Task> buyItem, CancellationToken token)
    {
        Close();
        if (!CheckIsEnough())
        {
            RaiseNotEnoughAction();
            return;
        }

        await buyItem(ShopItem, Source, token);
    }
}
