/*
 * Serves the buy request of each local player in one pass over two groups, the requesting players
 * and the bag cells. For a request it looks up the player's own cell at the wanted position, takes
 * the price from the purse and sets the cell's unlocked flag in the component arrays. Those arrays
 * are handed back after the loop, and then the results go out as tags: a cell update for buyers
 * and, where visuals run, a notice for players short of money.
 */
using Lattix;
using NativeMemory.Extensions;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation.Satchel;

/// <summary>Buys a buyable cell (accessible, not unlocked) for gold, or crystals when the catalog says so.</summary>
public sealed class InputBagBuyCellRequestSystem : BattleSystem
{
    private Group _players = null!;
    private Group _cells = null!;
    private int _price;
    private bool _inCrystals;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<InputBagBuyCellRequest>(true).RequireTag<LocalEntityTag>().Require<PlayerGold>(true)
            .Require<PlayerCrystals>(true).EnsureNotEmpty();
        _cells = CreateGroup().Require<BagCellState>(true).Require<BagCellPosition>(true).Require<OwnerEntity>(true)
            .RequireTag<LocalEntityTag>().EnsureNotEmpty();
        // Price and currency are read once here, so Execute works with the same values on each
        // run.
        var values = LoopParameters.SatchelCatalog.GlobalValues;
        _price = values.GetValue("bag/cell-price", 1);
        _inCrystals = values.GetValue("currency/bag-cell-buy-experiment", false);
    }

    protected override void Execute()
    {
        var players = _players.Entities;
        var requests = _players.GetComponents<InputBagBuyCellRequest>();
        var gold = _players.GetComponents<PlayerGold>();
        var crystals = _players.GetComponents<PlayerCrystals>();
        var states = _cells.GetComponents<BagCellState>();
        var positions = _cells.GetComponents<BagCellPosition>();
        var owners = _cells.GetComponents<OwnerEntity>();
        var bought = Arena.TakeClean<bool>(players.Length);
        var failed = Arena.Take<bool>(players.Length);
        var short_ = Arena.TakeClean<bool>(players.Length);
        for (var p = 0; p < players.Length; p++)
        {
            var wanted = requests[p].BagPosition;
            var cell = -1;
            // The scan ends at the first match. The state must equal Accessible exactly, so a cell
            // that also has the Unlocked flag is passed over and cannot be paid for twice.
            for (var c = 0; c < states.Length && cell < 0; c++)
            {
                if (owners[c].LocalEntity == players[p] && states[c].State == CellState.Accessible
                    && positions[c].X == wanted.X && positions[c].Y == wanted.Y)
                {
                    cell = c;
                }
            }

            if (cell >= 0)
            {
                // A reference to the balance itself, in whichever currency applies, so the
                // subtraction below changes the component array and not a copy. A purse equal to
                // the price is enough: 1 gold at price 1 leaves 0.
                ref var purse = ref _inCrystals ? ref crystals.GetItem(p).Value : ref gold.GetItem(p).Value;
                if (purse >= _price)
                {
                    purse -= _price;
                    states.GetItem(cell).State |= CellState.Unlocked;
                    bought[p] = true;
                }
                else
                {
                    // Set just when the cell was found but the money falls short; a request
                    // without a matching cell fails with no notice.
                    short_[p] = true;
                }
            }

            // Covers both a missing cell and a short purse. The mask drops such requests below,
            // while a buyer's request stays on the player when this method ends.
            failed[p] = !bought[p];
        }

        _players.UpdateComponents(gold);
        _players.UpdateComponents(crystals);
        _cells.UpdateComponents(states);
        World.AddTags<BagCellStateUpdateTag>(players, bought, sorted: true);
        World.RemoveComponents<InputBagBuyCellRequest>(players, failed, sorted: true);
        if (LoopParameters.Execution.HasVisual)
        {
            if (_inCrystals)
            {
                World.AddTags<NotificationNotEnoughCrystalsTag>(players, short_, sorted: true);
            }
            else
            {
                World.AddTags<NotificationNotEnoughGoldTag>(players, short_, sorted: true);
            }
        }
    }
}
