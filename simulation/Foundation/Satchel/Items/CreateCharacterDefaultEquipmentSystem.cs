/*
 * Creates the starting items of local human players once per player. For each entry in the
 * character's preset, the level is looked up in the player's deck, and entries that pass are
 * packed into parallel arrays before the entities are made. Tagging the players at the end takes
 * them out of the group, so neither the items nor the error messages are repeated.
 */
using Lattix;
using Lattix.Network;
using QorPlay.Catalog;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel;

/// <summary>Places the character's predefined items of every new human player, at the levels of its deck.</summary>
public sealed class CreateCharacterDefaultEquipmentSystem : BattleSystem
{
    // Default items are requested apart from the priorities of the other kinds.
    private const uint DefaultItemPriority = 1024;

    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalEntityTag>().Require<Character>(true).RequireBuffer<Deck>(true)
            .ExcludeTag<BotTag>().ExcludeTag<CharacterDefaultEquipmentCreatedTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        // The interface type gives access to the lookup from a stored text id to a blueprint.
        IRegistryDefinitionProvider<EquipmentBlueprint, Definitions.EquipmentDefinition> items = catalog;
        var tick = LoopParameters.GameTime.Tick;
        var players = _players.Entities;
        var characters = _players.GetComponents<Character>();
        var decks = _players.GetBuffers<Deck>();
        for (var p = 0; p < players.Length; p++)
        {
            var preset = catalog.GetDefinition(characters[p].Blueprint).EquipmentPredefinedPreset.equipment;
            if (preset.Length == 0)
            {
                continue;
            }

            var deck = decks[p].Items;
            var kinds = Arena.Take<Equipment>(preset.Length);
            var grades = Arena.Take<Grade>(preset.Length);
            var positions = Arena.Take<BagPosition>(preset.Length);
            var rotations = Arena.Take<EquipmentRotate>(preset.Length);
            var count = 0;
            foreach (var entry in preset)
            {
                // A level of -1 means not found, and it stays so if the id is unknown to the
                // catalog or the deck has no such item.
                var level = -1;
                if (items.TryGetBlueprint(entry.id, out var blueprint))
                {
                    // The first deck entry with this blueprint and a level of 0 or more wins;
                    // later duplicates are not read.
                    for (var d = 0; d < deck.Length && level < 0; d++)
                    {
                        level = deck[d].Value == blueprint ? deck[d].Level : -1;
                    }
                }

                if (level < 0)
                {
                    LogError("Player doesn't have an equipment: " + entry.id);
                    // Only this entry is dropped; the rest of the preset is still placed.
                    continue;
                }

                // Writes at count, not at the preset index, so there are no gaps: if the second of
                // three entries is missing, the first and third fill slots 0 and 1.
                kinds[count] = new Equipment(blueprint);
                grades[count] = new Grade(1, level);
                positions[count] = new BagPosition(entry.x, entry.y);
                rotations[count] = new EquipmentRotate(entry.r);
                count++;
            }

            if (count == 0)
            {
                continue;
            }

            var entities = CreateEntities(count, "DefaultEquipment");
            // The arrays were sized for the whole preset, so each is cut to the count entries that
            // were filled, matching the number of entities.
            World.AddComponents(entities, new NativeMemory.Collections.Slice<Equipment>(kinds, 0, count), sorted: true);
            World.AddComponents(entities, new NativeMemory.Collections.Slice<Grade>(grades, 0, count), sorted: true);
            World.AddComponents(entities, new OwnerEntity(players[p]), sorted: true);
            World.AddComponents(entities, new PredictEntityRequest { Owner = players[p], Priority = DefaultItemPriority }, sorted: true);
            World.AddComponents(entities, new NativeMemory.Collections.Slice<BagPosition>(positions, 0, count), sorted: true);
            World.AddComponents(entities, new NativeMemory.Collections.Slice<EquipmentRotate>(rotations, 0, count), sorted: true);
            World.AddComponents(entities, new LastUpdatedTick(tick), sorted: true);
        }

        // Covers all players of the group, including those skipped for an empty preset or for
        // having no usable entry.
        _players.AddTags<CharacterDefaultEquipmentCreatedTag>();
        _players.AddTags<BagCellEntityUpdateTag>();
    }
}
