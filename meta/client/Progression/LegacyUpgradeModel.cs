/*
 * Answers the lobby's upgrade questions from the player held at that moment and sends the purchase
 * of shards with the upgrade to the player model. Two notifications leave this model: changes of
 * the player model arrive at OnChanged and are passed on through the base class, while the start
 * of a purchase goes through a dispatcher of its own, which exists only once someone has
 * subscribed to it.
 */
using ReactiveBindings;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Commands.Content;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Items;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>
/// The upgrade rules as the lobby uses them: an item is maxed or in progress, and missing shards are bought with the
/// upgrade through the backend. Main thread only.
/// </summary>
public sealed class LegacyUpgradeModel : ReactiveModel, IUpgradeModel, ISubscriber
{
    private readonly IPlayerModel _playerModel;
    private readonly DisposableCollection _lifetime = new(1);
    /// <summary>
    /// Null until the first subscription and again after Dispose; a purchase made meanwhile
    /// notifies no one and is still sent.
    /// </summary>
    private Dispatcher? _buyShardsUpgradeDispatcher;

    public LegacyUpgradeModel(IPlayerModel playerModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _lifetime.Retain(playerModel.Subscribe(this));
    }

    public UpgradeModel Upgrades => Player.UpgradeModel;

    /// <summary>
    /// Read anew at each use, so a player replaced in the model is picked up without any step here.
    /// </summary>
    private Player Player => _playerModel.Player ?? throw new InvalidOperationException("The player model holds no player yet.");

    public IDisposable? SubscribeOnBuyShardsUpgrade(ISubscriber subscriber)
    {
        // One dispatcher serves all subscribers until Dispose hands it back to the shared pool.
        _buyShardsUpgradeDispatcher ??= DispatchersPool.Shared.Retain();
        return _buyShardsUpgradeDispatcher.Subscribe(subscriber);
    }

    public void OnChanged() => Dispatch();

    protected override void Dispose()
    {
        _lifetime.Release();
        if (_buyShardsUpgradeDispatcher is not null)
        {
            DispatchersPool.Shared.Release(_buyShardsUpgradeDispatcher, this);
            // Cleared so that a later purchase cannot dispatch through an object the pool has
            // back.
            _buyShardsUpgradeDispatcher = null;
        }
    }

    public UpgradableContentState GetUpgradeState(ItemUnion item, SatchelContentType contentType) =>
        Upgrades.IsMaxed(item, contentType) ? UpgradableContentState.Maxed : UpgradableContentState.Progress;

    public UpgradableContentState GetUpgradeState(ItemUnion item, SatchelContentType contentType, out int affordableLevels)
    {
        // The count is 0 for every item, so a caller cannot tell from it what the player can
        // afford.
        affordableLevels = 0;
        return GetUpgradeState(item, contentType);
    }

    public Grade GetCharacterStartGrade(CharacterBlueprint blueprint) => ItemsUtilities.GetStartGrade(Player.Catalog, blueprint);

    public Grade GetEquipmentStartGrade(EquipmentBlueprint blueprint) => ItemsUtilities.GetStartGrade(Player.Catalog, blueprint);

    public Task BuyShardsAndUpgrade(ItemUnion item, SatchelContentType contentType, bool isRankUp, CancellationToken token)
    {
        // The method is not async, so a null item throws at the call itself, before any subscriber
        // hears of a purchase.
        ArgumentNullException.ThrowIfNull(item);
        var itemId = item.Id.Value;
        // Only Character takes the character command; every other content type is sent as
        // equipment.
        ICommand command = contentType == SatchelContentType.Character
            ? new BuyShardsAndUpgradeCharacterCommand { ItemId = itemId, IsRankUp = isRankUp }
            : new BuyShardsAndUpgradeEquipmentCommand { ItemId = itemId, IsRankUp = isRankUp };
        // The screens start their purchase animation before the backend has answered.
        _buyShardsUpgradeDispatcher?.Dispatch();
        // Nothing more is dispatched when the command ends or fails; its outcome is in the
        // returned task alone.
        return _playerModel.ExecuteCommand(command, token, inBackground: false);
    }
}

/// <summary>Stateless questions over the upgrade model.</summary>
public static class UpgradeModelExtensions
{
    /// <summary>Whether the item can still be upgraded.</summary>
    public static bool IsNextLevelAvailable(this IUpgradeModel model, ItemUnion item, SatchelContentType contentType)
    {
        ArgumentNullException.ThrowIfNull(model);
        return !model.Upgrades.IsMaxed(item, contentType);
    }
}
