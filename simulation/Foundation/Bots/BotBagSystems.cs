/*
 * Swaps each bot's bag for the one its definition lists for the current round, when a round battle
 * starts. The first system destroys the bots' items and sets their cells to NotAccessible; the
 * second reads the preset for the round, unlocks the cells it names and creates its items. They
 * must run in that order, because the first would otherwise destroy the new items and lock the new
 * cells. Both change cells by copying the states of all cells, editing the copy and writing it
 * back whole.
 */
using System.Text.Json;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using QorPlay.Catalog;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

/// <summary>At a round battle start, destroys the bots' items and locks their cells before the new round's bag.</summary>
public sealed class PrepareBotBagDestroyPrevSystem : BattleSystem
{
    /// <summary>
    /// Execute never reads this group; its filter carries the condition that a round battle is
    /// starting and the battle is not finished.
    /// </summary>
    private Group _battle = null!;
    private Group _bots = null!;
    private Group _items = null!;
    private Group _cells = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().RequireTag<RoundBattleStartTag>().Require<CurrentRound>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        _bots = CreateGroup().RequireTag<BotTag>().Require<SatchelBot>(true).EnsureNotEmpty();
        _items = CreateGroup().Require<Equipment>(true).Require<OwnerEntity>(true);
        _cells = CreateGroup().Require<BagCellPosition>(true).Require<BagCellState>(true).Require<OwnerEntity>(true);
    }

    protected override void Execute()
    {
        var bots = _bots.Entities;
        // The binary searches below need the bots in ascending entity order; in an unordered list
        // they could miss a bot and leave its old items and open cells.
        ReadOnlySpan<Entity> sortedBots = bots.AsSpan();

        var cellOwners = _cells.GetComponents<OwnerEntity>();
        if (cellOwners.Length > 0)
        {
            var states = Arena.Take<BagCellState>(cellOwners.Length);
            // Starts from the present states, so cells of other owners are written back with the
            // value they had.
            states.CopyFrom(_cells.GetComponents<BagCellState>());
            for (var i = 0; i < cellOwners.Length; i++)
            {
                if (sortedBots.BinarySearch(cellOwners[i].LocalEntity) >= 0)
                {
                    states[i] = new BagCellState(CellState.NotAccessible);
                }
            }

            var cells = Arena.Take<Entity>(cellOwners.Length);
            cells.CopyFrom(_cells.Entities);
            World.AddComponents(cells, states, sorted: true);
        }

        var itemOwners = _items.GetComponents<OwnerEntity>();
        if (itemOwners.Length == 0)
        {
            return;
        }

        // Sized for the case where every item belongs to a bot; only the first count slots are
        // filled, and only that slice may be destroyed.
        var doomed = Arena.Take<Entity>(itemOwners.Length);
        var count = 0;
        var items = _items.Entities;
        for (var i = 0; i < itemOwners.Length; i++)
        {
            if (sortedBots.BinarySearch(itemOwners[i].LocalEntity) >= 0)
            {
                doomed[count++] = items[i];
            }
        }

        if (count > 0)
        {
            World.DestroyEntities(new Slice<Entity>(doomed, 0, count));
        }
    }
}

/// <summary>At a round battle start, lays out each bot's bag state of the current round: cells unlocked, items in place.</summary>
public sealed class PrepareBotBagCreateNewSystem : BattleSystem
{
    // Bot items are requested apart from the priorities of the other kinds, like default items.
    private const uint BotItemPriority = 1024;

    // States are parsed once per bag and round; a state that does not parse stays null.
    private readonly Dictionary<(int Bag, int State), EquipmentPredefinedPreset?> _parsed = [];

    private Group _battle = null!;
    private Group _bots = null!;
    private Group _cells = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().RequireTag<RoundBattleStartTag>().Require<CurrentRound>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        // Unlike the destroying system this one also requires SatchelBotBag, so a bot without it
        // ends up with an emptied, locked bag.
        _bots = CreateGroup().RequireTag<BotTag>().Require<SatchelBot>(true).Require<SatchelBotBag>(true).EnsureNotEmpty();
        _cells = CreateGroup().Require<BagCellPosition>(true).Require<BagCellState>(true).Require<OwnerEntity>(true);
    }

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> equipment = catalog;
        var round = _battle.GetComponent<CurrentRound>(0).Value;
        var tick = LoopParameters.GameTime.Tick;

        var bots = Arena.Take<Entity>(_bots.Length);
        bots.CopyFrom(_bots.Entities);
        var bags = Arena.Take<SatchelBotBag>(bots.Length);
        // Same order as the bots, so bags[b] belongs to bots[b].
        bags.CopyFrom(_bots.GetComponents<SatchelBotBag>());

        var cells = Arena.Take<Entity>(_cells.Length);
        cells.CopyFrom(_cells.Entities);
        var positions = _cells.GetComponents<BagCellPosition>();
        var cellOwners = _cells.GetComponents<OwnerEntity>();
        var states = Arena.Take<BagCellState>(cells.Length);
        states.CopyFrom(_cells.GetComponents<BagCellState>());

        for (var b = 0; b < bots.Length; b++)
        {
            var bot = bots[b];
            // On a missing or unreadable state the bot is skipped and its cells keep the state
            // they had.
            if (!TryGetState(catalog, bags[b].Blueprint, round, out var state))
            {
                continue;
            }

            foreach (var cell in state.bagCells)
            {
                for (var c = 0; c < cells.Length; c++)
                {
                    // Only cells named by the preset change; the bot's other cells keep the
                    // NotAccessible set at the round's start.
                    if (cellOwners[c].LocalEntity == bot && positions[c].X == cell.x && positions[c].Y == cell.y)
                    {
                        states[c] = new BagCellState(CellState.Unlocked);
                    }
                }
            }

            var entries = state.equipment;
            if (entries.Length == 0)
            {
                // Skips the items only: the cells unlocked above are still written after the loop.
                continue;
            }

            var kinds = Arena.Take<Equipment>(entries.Length);
            var places = Arena.Take<BagPosition>(entries.Length);
            var rotations = Arena.Take<EquipmentRotate>(entries.Length);
            var count = 0;
            foreach (var entry in entries)
            {
                if (!equipment.TryGetBlueprint(entry.id, out var blueprint))
                {
                    LogError("Equipment doesn't exist: " + entry.id);
                    // An unknown id leaves no gap, because count moves only for known ones: with
                    // entries A, unknown, C, the item C lands in slot 1 of all three arrays and
                    // two entities are created.
                    continue;
                }

                kinds[count] = new Equipment(blueprint);
                places[count] = new BagPosition(entry.x, entry.y);
                rotations[count] = new EquipmentRotate(entry.r);
                count++;
            }

            if (count == 0)
            {
                continue;
            }

            var items = CreateEntities(count, "BotEquipment");
            // Slot i of each slice goes to entity i, so the three slices must share count and
            // order.
            World.AddComponents(items, new Slice<Equipment>(kinds, 0, count), sorted: true);
            World.AddComponents(items, Grade.Default, sorted: true);
            World.AddComponents(items, new OwnerEntity(bot), sorted: true);
            World.AddComponents(items, new PredictEntityRequest { LocalOnly = false, Owner = bot, Priority = BotItemPriority }, sorted: true);
            World.AddComponents(items, new Slice<BagPosition>(places, 0, count), sorted: true);
            World.AddComponents(items, new Slice<EquipmentRotate>(rotations, 0, count), sorted: true);
            World.AddComponents(items, new LastUpdatedTick(tick), sorted: true);
        }

        if (cells.Length > 0)
        {
            // One write after the loop covers all bots, and cells no bot unlocked get their own
            // state back.
            World.AddComponents(cells, states, sorted: true);
        }
    }

    private bool TryGetState(ISatchelDefinitionCatalog catalog, BotBagBlueprint bag, int round, out EquipmentPredefinedPreset state)
    {
        state = default;
        if (!bag.IsValid)
        {
            return false;
        }

        var states = catalog.GetDefinition(bag).States;
        if (states.Length == 0)
        {
            return false;
        }

        // Rounds past the last state reuse it: with 5 states, round 2 reads index 2 and round 9
        // reads index 4.
        var index = Math.Min(round, states.Length - 1);
        if (!_parsed.TryGetValue((bag.ToIndex(), index), out var parsed))
        {
            try
            {
                parsed = EquipmentPredefinedPreset.Parse(states[index]);
            }
            catch (JsonException e)
            {
                // The null is cached too, so a broken text is parsed once and later calls only log
                // again. Other exception types are not caught here.
                parsed = null;
                LogError("Bot bag state does not parse: " + catalog.GetDefinition(bag).Id + " round " + index + ": " + e.Message);
            }

            _parsed[(bag.ToIndex(), index)] = parsed;
        }
        else if (parsed is null)
        {
            LogError("Bot bag state does not parse: " + catalog.GetDefinition(bag).Id + " round " + index);
        }

        if (parsed is not { } value)
        {
            return false;
        }

        state = value;
        return true;
    }
}
