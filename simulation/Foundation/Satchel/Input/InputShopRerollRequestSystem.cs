/*
 * Charges the players who asked for a shop reroll and tags those who paid with ShopRerollTag; the
 * shop itself is not refilled here. Execute sorts the players into paid and refused, writes the
 * gold back, then adds the tags by those two flag arrays. Refused players get a notification tag,
 * but only when the run has a visual side.
 */
using Lattix;
using Lattix.Network;

namespace Vantor.Foundation.Satchel;

/// <summary>Pays the reroll price and marks the shop for reroll; a player who cannot pay keeps gold and shop.</summary>
public sealed class InputShopRerollRequestSystem : BattleSystem
{
    private Group _players = null!;
    private int _price;

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<InputShopRerollRequest>().RequireTag<LocalEntityTag>().Require<PlayerGold>(true).EnsureNotEmpty();
        // Read once at initialization and used unchanged in each tick.
        _price = LoopParameters.SatchelCatalog.GlobalValues.GetValue("shop/reroll-price", 0);
    }

    protected override void Execute()
    {
        var players = _players.Entities;
        var gold = _players.GetComponents<PlayerGold>();
        var paid = Arena.Take<bool>(players.Length);
        var refused = Arena.Take<bool>(players.Length);
        for (var i = 0; i < players.Length; i++)
        {
            ref var purse = ref gold.GetItem(i);
            // Gold equal to the price is enough: with 5 gold and a price of 5 the player pays and
            // is left with 0.
            paid[i] = purse.Value >= _price;
            refused[i] = !paid[i];
            if (paid[i])
            {
                purse.Value -= _price;
            }
        }

        _players.UpdateComponents(gold);
        World.AddTags<ShopRerollTag>(players, paid, sorted: true);
        if (LoopParameters.Execution.HasVisual)
        {
            World.AddTags<NotificationNotEnoughGoldTag>(players, refused, sorted: true);
        }
    }
}
