/*
 * Mirrors the player's balance in the ad chest's price currency onto the view, with the price, the
 * share reached and whether the chest is active. The constructor takes the chest definition from
 * AdChest.Of, subscribes to the player and calls Refresh, and each later player change calls
 * Refresh again. AdChest also serves the floating ad chest bar, so both work out the share in the
 * same way.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;

namespace Vantor.Presentation.Shop;

/// <summary>How far the player's ad points are towards the ad chest, kept current with the player.</summary>
public sealed class AdChestProgressPresenter : Presenter, ISubscriber
{
    public static readonly NameId CurrentProperty = NameId.Intern("ad/box/current");
    public static readonly NameId TargetProperty = NameId.Intern("ad/box/total");
    public static readonly NameId ProgressProperty = NameId.Intern("ad/box/progress");
    public static readonly NameId ChestIsActiveProperty = NameId.Intern("ad/box/is-active");

    private readonly ChestDefinition _item;
    private readonly IPlayerModel _player;
    private readonly IMutableProperty<int>? _current;
    private readonly IMutableProperty<int>? _target;
    private readonly IMutableProperty<float>? _progress;
    private readonly IMutableProperty<bool>? _isActive;

    public AdChestProgressPresenter(IViewModel viewModel, IPlayerModel player)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _item = AdChest.Of(player);
        // Null when the view lacks the key; Refresh then skips that write, so a view may bind just
        // some of the four keys.
        _current = viewModel.GetInteger(CurrentProperty, required: false);
        _target = viewModel.GetInteger(TargetProperty, required: false);
        _progress = viewModel.GetFloat(ProgressProperty, required: false);
        _isActive = viewModel.GetBoolean(ChestIsActiveProperty, required: false);
        Lifetime.Retain(player.Subscribe(this));
        Refresh();
    }

    void ISubscriber.OnChanged() => Refresh();

    public void Refresh()
    {
        // Construction requires a loaded player, but a later refresh may find none; the balance
        // then reads 0, while price and activity still come from the stored definition.
        var current = _player.Player?.Wallet.GetCurrencyAmount(_item.Price.Currency) ?? 0;
        var total = _item.Price.Amount;
        _isActive?.Value = _item.IsActive;
        _current?.Value = current;
        _target?.Value = total;
        _progress?.Value = AdChest.Progress(current, total);
    }
}

/// <summary>The ad chest of the player's catalog and the share of its price the player holds.</summary>
internal static class AdChest
{
    public static ChestDefinition Of(IPlayerModel player) =>
        (player.Player ?? throw new InvalidOperationException("No player is loaded to show the ad chest for")).Catalog.ChestsConfig.AdsChest;

    /// <summary>0 for a price of 0 or less, which the catalog should never give.</summary>
    public static float Progress(int current, int total) => total > 0 ? current / (float)total : 0f;
}
