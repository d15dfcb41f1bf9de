/*
 * Gives each local bot one item per deck entry, with the bot as owner and no bag position. The tag
 * added at the end takes the bots out of the group, which keeps the items from being created
 * again.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel;

/// <summary>Test aid: one storage item per deck entry of every local bot, once.</summary>
public sealed class EquipmentTestCreateBotEquipmentSystem : BattleSystem
{
    private Group _bots = null!;

    protected override void Initialize() =>
        _bots = CreateGroup().Require<ClientId>(true).RequireTag<BotTag>().RequireTag<LocalEntityTag>().RequireBuffer<Deck>(true)
            .ExcludeTag<EquipmentTestCreatedTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        // The loop creates entities and adds components, so it works from its own copy of the bot
        // list, which is also used for tagging afterwards.
        var bots = Arena.Take<Entity>(_bots.Length);
        bots.CopyFrom(_bots.Entities);
        var decks = _bots.GetBuffers<Deck>();
        for (var b = 0; b < bots.Length; b++)
        {
            var deck = decks[b].Items;
            // A bot with an empty deck gets no items but is still tagged below.
            if (deck.Length == 0)
            {
                continue;
            }

            var kinds = Arena.Take<Equipment>(deck.Length);
            var grades = Arena.Take<Grade>(deck.Length);
            for (var i = 0; i < deck.Length; i++)
            {
                // The deck index is also the item index, so duplicate deck entries give separate
                // items.
                kinds[i] = new Equipment(deck[i].Value);
                grades[i] = new Grade(1, deck[i].Level);
            }

            var items = CreateEntities(deck.Length, "TestBotEquipment");
            World.AddComponents(items, kinds, sorted: true);
            World.AddComponents(items, grades, sorted: true);
            World.AddComponents(items, new OwnerEntity(bots[b]), sorted: true);
        }

        World.AddTags<EquipmentTestCreatedTag>(bots, sorted: true);
    }
}
