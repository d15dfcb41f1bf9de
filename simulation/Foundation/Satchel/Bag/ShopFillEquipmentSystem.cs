/*
 * Stocks the shops of local players, bots excepted, that lack ShopReadyTag. Execute picks the
 * round's definition, and FillPlayers finds each player's free slots, counts down the guarantee
 * counters and creates one item per free slot. For each item DrawRarity chooses a rarity and
 * PickFromDeck a deck entry of it. Both use the loop's shared Random, so the order of players,
 * slots and calls decides the result. ShopRerollPrepareSystem has to run first for a reroll, as
 * only slots without an item are filled.
 */
using Lattix;
using Lattix.Network;
using QorPlay.Catalog;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Fills the free shop slots of every player not filled yet: a rarity per slot by the round's weights and
/// remaining counts (a rarity whose guaranteed-roll counter ran out is forced), then an item of that rarity from
/// the player's deck.
/// </summary>
public sealed class ShopFillEquipmentSystem : BattleSystem
{
    private Group _players = null!;
    private Group _shopItems = null!;
    private int _slotCount;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalEntityTag>().RequireBuffer<Deck>(true)
            .RequireBuffer<ShopRarityGuaranteedRolls>(true).ExcludeTag<BotTag>().ExcludeTag<ShopReadyTag>().EnsureNotEmpty();
        _shopItems = CreateGroup().Require<ShopSlot>(true).Require<Equipment>(true).Require<OwnerEntity>(true);
        // Read once at initialization; a negative count is treated as no slots.
        _slotCount = Math.Max(0, LoopParameters.SatchelCatalog.GlobalValues.GetValue("shop/equipment-count", 0));
    }

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        var rounds = ((IRegistryProvider<ShopRoundBlueprint>)catalog).GetBlueprints();
        if (rounds.Count > 0)
        {
            World.TryGetComponent<CurrentRound>(LoopParameters.BattleEntity, out var current);
            // Rounds past the last blueprint reuse the last one: with 5 blueprints, a current
            // value of 7 gives index 4.
            ref readonly var round = ref catalog.GetDefinition(rounds[Math.Min(current.Value, rounds.Count - 1)]);
            FillPlayers(catalog, round);
        }

        // Set even when there are no rounds, the deck is empty or no slot was free, so the fill is
        // not tried again until ShopReadyTag is removed.
        _players.AddTags<ShopReadyTag>();
        _players.AddTags<ShopUpdatedTag>();
    }

    private void FillPlayers(ISatchelDefinitionCatalog catalog, in ShopRoundDefinition round)
    {
        var random = Loop.Random;
        var tick = (Tick)LoopParameters.GameTime.Tick;
        var players = _players.Entities;
        var decks = _players.GetBuffers<Deck>();
        var counters = _players.GetBuffers<ShopRarityGuaranteedRolls>();
        var itemOwners = _shopItems.GetComponents<OwnerEntity>();
        var itemSlots = _shopItems.GetComponents<ShopSlot>();
        // A rarity needs both a chance and a count, so the shorter array sets the limit.
        var rarities = Math.Min(round.Chances.Length, round.Count.Length);
        var remaining = Arena.Take<int>(Math.Max(rarities, 1));
        var taken = Arena.Take<bool>(Math.Max(_slotCount, 1));
        var freeSlots = Arena.Take<int>(Math.Max(_slotCount, 1));

        for (var p = 0; p < players.Length; p++)
        {
            var deck = decks[p].Items;
            if (deck.Length == 0)
            {
                continue;
            }

            for (var i = 0; i < rarities; i++)
            {
                remaining[i] = round.Count[i];
            }

            // The array is shared by all players in the loop, so the previous player's slots must
            // be wiped.
            taken.ClearMemory();
            for (var i = 0; i < itemOwners.Length; i++)
            {
                var slot = itemSlots[i].Slot;
                if (itemOwners[i].LocalEntity == players[p] && (uint)slot < (uint)_slotCount)
                {
                    taken[slot] = true;
                }
            }

            var free = 0;
            for (var s = 0; s < _slotCount; s++)
            {
                // Writes every slot but advances only past free ones, so a taken slot is
                // overwritten by the next. With slot 1 of 3 taken, the list becomes 0, 2.
                freeSlots[free] = s;
                free += taken[s] ? 0 : 1;
            }

            var counter = counters[p].Items;
            var counted = Math.Min(rarities, counter.Length);
            for (var i = 0; i < counted; i++)
            {
                if (remaining[i] > 0)
                {
                    // Counts down once per fill, not per slot, and only for rarities this round
                    // offers. It comes before the check for free slots, so a full shop counts too.
                    counter.GetItem(i).Rerolls--;
                }
            }

            if (free == 0)
            {
                continue;
            }

            var entities = CreateEntities(free, "ShopItem");
            var kinds = Arena.Take<Equipment>(free);
            var grades = Arena.Take<Grade>(free);
            var slots = Arena.Take<ShopSlot>(free);
            var request = Prediction.Request(players[p], PredictionPriority.Equipment);
            for (var k = 0; k < free; k++)
            {
                var chosen = DrawRarity(random, round.Chances, remaining, rarities, counter);
                if (chosen < counter.Length)
                {
                    // Drawing a rarity restarts its guarantee, whether it was forced or came by
                    // chance. Rarity values start at 1, hence the + 1 on the index.
                    counter.GetItem(chosen).Rerolls = catalog.GetRarityDefinition((Rarity)(chosen + 1)).ShopGuaranteedRolls;
                }

                var entry = PickFromDeck(random, deck, (Rarity)(chosen + 1));
                kinds[k] = new Equipment(entry.Value);
                grades[k] = new Grade(1, entry.Level);
                slots[k] = new ShopSlot(freeSlots[k]);
            }

            World.AddComponents(entities, kinds, sorted: true);
            World.AddComponents(entities, grades, sorted: true);
            World.AddComponents(entities, new OwnerEntity(players[p]), sorted: true);
            World.AddComponents(entities, slots, sorted: true);
            World.AddTags<LocalEntityTag>(entities, sorted: true);
            World.AddComponents(entities, request, sorted: true);
            World.AddComponents(entities, new LastUpdatedTick(tick), sorted: true);
        }
    }

    /// <summary>0-based rarity index; Common when nothing is left to draw.</summary>
    internal static int DrawRarity(Random random, int[] chances, NativeMemory.Collections.Slice<int> remaining, int rarities,
        NativeMemory.Collections.Slice<ShopRarityGuaranteedRolls> counter)
    {
        var sum = 0;
        for (var i = 0; i < rarities; i++)
        {
            sum += remaining[i] > 0 ? chances[i] : 0;
        }

        // Walks from the highest rarity down, adding chances until r reaches sum. With chances 70
        // and 30, r = 80 gives 110 at index 1 and picks it; r = 45 gives 75 there, then 145 at
        // index 0.
        var r = random.Next(sum + 1);
        for (var i = rarities - 1; i >= 0; i--)
        {
            if (remaining[i] == 0)
            {
                continue;
            }

            // Adding the full sum passes the threshold at once, as r is never negative. If two
            // rarities are due, the higher index wins this slot.
            var forced = i < counter.Length && counter[i].Rerolls < 1;
            r += forced ? sum : chances[i];
            if (r >= sum)
            {
                // Uses up one of the round's items of this rarity, which limits the player's later
                // slots in this fill.
                remaining[i]--;
                return i;
            }
        }

        return 0;
    }

    private static Deck PickFromDeck(Random random, NativeMemory.Collections.Slice<Deck> deck, Rarity rarity)
    {
        var candidates = 0;
        for (var i = 0; i < deck.Length; i++)
        {
            candidates += deck[i].Rarity == rarity ? 1 : 0;
        }

        // Drawn before the check for no candidates, so each slot makes the same number of Random
        // calls whatever the deck holds.
        var pick = random.Next(candidates);
        if (candidates == 0)
        {
            return deck[0];
        }

        for (var i = 0; i < deck.Length; i++)
        {
            // The decrement runs only on a rarity match, so pick counts matching entries and not
            // deck positions.
            if (deck[i].Rarity == rarity && pick-- == 0)
            {
                return deck[i];
            }
        }

        return deck[0];
    }
}
