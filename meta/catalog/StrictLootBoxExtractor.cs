/*
 * Flattens a loot box into typed lists of what it gives, for content that can be known in advance.
 * Extract walks the groups and lets each entry's thing call back the matching Visit of a
 * ThingVisitor, which either adds the thing to one of its lists or returns errors that Extract
 * registers on the cursor. The visitor holds state: SetGroup must come before the visits of a
 * group, because error messages name the current group. A new visitor is made for each loot box,
 * so nothing carries over from one to the next.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using CurrencyId = Veltrix.Domain.Model.Currency;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Turns a loot box whose content is fixed (one entry per group, known amounts of known things) into the list of
/// what it gives; anything random or unknown is registered on the cursor, and only accepted things are collected.
/// </summary>
public static class StrictLootBoxExtractor
{
    /// <summary>
    /// Registered for a group whose entry count is not one; things with varying amounts get
    /// messages of their own from the visitor.
    /// </summary>
    public const string RandomContentMessage = "Content does not support random features, content should be predictable";

    /// <summary>
    /// Errors do not stop the walk, so one pass reports the problems of all groups.
    /// </summary>
    public static StrictLootBox Extract(CatalogExtractor cursor, LootBox lootBox)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        var registry = cursor.Registry;
        // A lookup may be null when the registry has none for that type; the visitor then treats
        // each id of that type as unknown. Only stackable items have a second source, the catalog
        // itself.
        var visitor = new ThingVisitor(
            lootBox.Id,
            registry.GetDelegate<CharacterBlueprint>(),
            registry.GetDelegate<EquipmentBlueprint>(),
            registry.GetDelegate<StackableItemId>() ?? CatalogStackables(cursor));
        foreach (var group in lootBox.Groups)
        {
            // A group of three entries gets this error and its entries are still visited, so their
            // things can be collected too; an empty group gets only the error. The path is built
            // from the group at hand, as the visitor still points at the previous one.
            if (group.Entries.Count != 1)
                cursor.RegisterError(new ValidationError("Groups/" + group.Id.Value, RandomContentMessage, visitor.Location));
            // Must precede the visits below, or their errors would carry the name of the group
            // before.
            visitor.SetGroup(group);
            foreach (var entry in group.Entries)
            {
                // Only the errors of the result matter here; accepted things are picked up from
                // the visitor's lists after the loop.
                var result = entry.Thing.Accept(visitor);
                if (result.IsFail)
                    cursor.RegisterErrors(result.Errors);
            }
        }

        // Built even when errors were registered, in which case it holds just the accepted things.
        // Callers have to look at the cursor's errors to tell a complete box from a partial one.
        return new StrictLootBox(
            lootBox.Id,
            visitor.CollectedCharacters.ToArray(),
            visitor.CollectedEquipments.ToArray(),
            visitor.Chests.ToArray(),
            visitor.Currency.ToArray(),
            visitor.Shards.ToArray());
    }

    // The server catalog's registry has no shard lookup: a stackable thing is then one the catalog defines.
    private static LookupDelegate<StackableItemId> CatalogStackables(CatalogExtractor cursor)
    {
        var catalog = cursor.Catalog;
        // An id the catalog does not define gives an empty option, which the visitor reports as an
        // unknown stackable thing.
        return key => catalog.FindStackableItem(StackableItemId.ValueOf(key)).Map(static stackable => stackable.Id);
    }

    /// <summary>Collects the things of one loot box, group by group; each visit answers with its errors, if any.</summary>
    public sealed class ThingVisitor : ILootBoxThingVisitor<Validated<object>>
    {
        private readonly LootBoxId _lootBoxId;
        private readonly LookupDelegate<CharacterBlueprint>? _characters;
        private readonly LookupDelegate<EquipmentBlueprint>? _equipment;
        private readonly LookupDelegate<StackableItemId>? _shards;
        private readonly List<CharacterBlueprint> _collectedCharacters = [];
        private readonly List<EquipmentBlueprint> _collectedEquipment = [];
        private readonly List<Stackable<CurrencyId>> _currency = [];
        private readonly List<Stackable<StackableItemId>> _collectedShards = [];
        private readonly List<string> _chests = [];
        /// <summary>
        /// Null until the first SetGroup; errors raised before that point at "Groups" as a whole.
        /// </summary>
        private LootBoxGroup? _group;

        public ThingVisitor(
            LootBoxId lootBoxId,
            LookupDelegate<CharacterBlueprint>? characters,
            LookupDelegate<EquipmentBlueprint>? equipment,
            LookupDelegate<StackableItemId>? shards)
        {
            _lootBoxId = Ensure.NotNull(lootBoxId, nameof(lootBoxId));
            _characters = characters;
            _equipment = equipment;
            _shards = shards;
            Location = new CustomErrorLocation("LootBox(id=" + lootBoxId.Value + ")");
        }

        /// <summary>"LootBox(id=...)", where every error of the loot box points.</summary>
        public IErrorLocation Location { get; }

        public IReadOnlyList<CharacterBlueprint> CollectedCharacters => _collectedCharacters;

        public IReadOnlyList<EquipmentBlueprint> CollectedEquipments => _collectedEquipment;

        public IReadOnlyList<string> Chests => _chests;

        public IReadOnlyList<Stackable<CurrencyId>> Currency => _currency;

        public IReadOnlyList<Stackable<StackableItemId>> Shards => _collectedShards;

        public void SetGroup(LootBoxGroup group) => _group = Ensure.NotNull(group, nameof(group));

        /// <summary>
        /// An entry that gives nothing is refused like any other unsupported thing.
        /// </summary>
        public Validated<object> Visit(LootBoxThingNothing thing) => UnsupportedThing(thing);

        public Validated<object> Visit(LootBoxThingCurrency thing)
        {
            ArgumentNullException.ThrowIfNull(thing);
            // The amount is fixed only if both ends agree: 50 to 50 is collected as 50, while 50
            // to 60 fails and adds nothing.
            if (thing.MinAmount != thing.MaxAmount)
                return Fail("Max currency amount must be equal min currency amount");
            _currency.Add((thing.Currency, thing.MinAmount));
            return thing;
        }

        public Validated<object> Visit(LootBoxThingItem thing)
        {
            ArgumentNullException.ThrowIfNull(thing);
            List<ValidationError>? errors = null;
            // With a minimum no greater than the maximum, only 1 to 1 passes: 0 to 1 fails on the
            // first test, 1 to 2 on the second.
            if (thing.MinQuantity < 1 || thing.MaxQuantity > 1)
                Add(ref errors, "Quantity must be 1 for item things");

            var id = thing.ItemId.Value;
            // Characters are looked up first and equipment only when no character matches, so an
            // id known to both counts as a character.
            var character = _characters is null ? Option<CharacterBlueprint>.None : _characters(id);
            var equipment = character.IsExists || _equipment is null ? Option<EquipmentBlueprint>.None : _equipment(id);
            if (character.IsEmpty && equipment.IsEmpty)
                Add(ref errors, "Unknown thing '" + id + "'");

            // Both checks have run by now, so a wrong quantity and an unknown id are reported
            // together. Nothing is collected unless both passed.
            if (errors is not null)
                return Validated<object>.Fail(errors);
            // The else branch can read the equipment's value because the check above has already
            // ruled out that both lookups came back empty.
            if (character.TryGetValue(out var characterBlueprint))
                _collectedCharacters.Add(characterBlueprint);
            else
                _collectedEquipment.Add(equipment.Value);
            return thing;
        }

        public Validated<object> Visit(LootBoxThingStackableItem thing)
        {
            ArgumentNullException.ThrowIfNull(thing);
            List<ValidationError>? errors = null;
            if (thing.MinQuantity != thing.MaxQuantity)
                Add(ref errors, "Max currency amount must be equal min currency amount");
            // Looked up even when the quantities differ, so that both errors can be reported at
            // once.
            var shard = _shards is null ? Option<StackableItemId>.None : _shards(thing.ItemId.Value);
            if (shard.IsEmpty)
                Add(ref errors, "Unknown stackable thing '" + thing.ItemId.Value + "'");

            if (errors is not null)
                return Validated<object>.Fail(errors);
            // Stores the id returned by the lookup, with the minimum standing for the whole range,
            // as both ends are equal here.
            _collectedShards.Add((shard.Value, thing.MinQuantity));
            return thing;
        }

        /// <summary>A custom thing names a chest; its quantities are not read.</summary>
        public Validated<object> Visit(LootBoxThingCustom thing)
        {
            ArgumentNullException.ThrowIfNull(thing);
            // The name goes into the list as it is, with no lookup.
            _chests.Add(thing.Name);
            return thing;
        }

        public Validated<object> UnsupportedThing(ILootBoxThing thing)
        {
            ArgumentNullException.ThrowIfNull(thing);
            return Fail("Unexpected thing '" + thing.GetType().Name + "'");
        }

        // The field is the loot box's group that holds the thing, as the reference check names it.
        private string Field => _group is null ? "Groups" : "Groups/" + _group.Id.Value;

        private Validated<object> Fail(string message) => Validated<object>.Fail(Field, message, Location);

        /// <summary>
        /// The list is created on the first error, so a null list means that no check failed; the
        /// visits rely on this.
        /// </summary>
        private void Add(ref List<ValidationError>? errors, string message) =>
            (errors ??= []).Add(new ValidationError(Field, message, Location));
    }
}
