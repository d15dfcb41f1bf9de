/*
 * Deals each bot a random hand from its own items when a round battle starts. Execute copies bots,
 * items and owners, then for each bot gathers its items, strips BagPosition from all of them and
 * gives it back to the drawn ones.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Foundation.Satchel.Systems;

/// <summary>Test aid: at a round battle start, a random few of each bot's items move to (0, 0), the rest to storage.</summary>
public sealed class TestSetPositionToBotEquipmentSystem : BattleSystem
{
    private readonly List<Entity> _remaining = [];
    private Group _battle = null!;
    private Group _bots = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().RequireTag<RoundBattleStartTag>().Exclude<BattleFinished>().EnsureNotEmpty();
        _bots = CreateGroup().Require<ClientId>(true).RequireTag<BotTag>().EnsureNotEmpty();
        _items = CreateGroup().Require<Equipment>(true).Require<OwnerEntity>(true).Exclude<ShopSlot>();
    }

    protected override void Execute()
    {
        var capacity = LoopParameters.SatchelCatalog.GlobalValues.GetValue("test/bot_equipment_capacity", 5);
        var random = Loop.Random;
        // Copies keep the indices steady while the loop below removes and adds components.
        var bots = Arena.Take<Entity>(_bots.Length);
        bots.CopyFrom(_bots.Entities);
        var items = Arena.Take<Entity>(_items.Length);
        items.CopyFrom(_items.Entities);
        var owners = Arena.Take<OwnerEntity>(items.Length);
        owners.CopyFrom(_items.GetComponents<OwnerEntity>());
        var remaining = _remaining;
        var picked = Arena.Take<Entity>(items.Length);
        for (var b = 0; b < bots.Length; b++)
        {
            remaining.Clear();
            for (var i = 0; i < items.Length; i++)
            {
                if (owners[i].LocalEntity == bots[b])
                {
                    remaining.Add(items[i]);
                }
            }

            if (remaining.Count == 0)
            {
                continue;
            }

            var own = Arena.Take<Entity>(remaining.Count);
            for (var i = 0; i < remaining.Count; i++)
            {
                own[i] = remaining[i];
            }

            World.RemoveComponents<BagPosition>(own);
            // Never draws more than the bot owns: with a capacity of 5, 8 items give 5 draws and
            // leave 3 without a position, while 3 items are all drawn.
            var k = Math.Min(capacity, remaining.Count);
            var count = 0;
            for (var n = 0; n < k; n++)
            {
                var at = random.Next(remaining.Count);
                picked[count++] = remaining[at];
                // Removing the drawn item keeps it from being picked twice.
                remaining.RemoveAt(at);
            }

            // A capacity of zero or less draws nothing, leaving the bot's items without a
            // position.
            if (count > 0)
            {
                var chosen = new Slice<Entity>(picked, 0, count);
                // Draws come in random order, but the call below declares its entities sorted.
                chosen.AsSpan(0, count).Sort();
                World.AddComponents(chosen, new BagPosition(0, 0), sorted: true);
            }
        }
    }
}
