/*
 * Rebuilds a catalog from its wire message, the reverse of the catalog writer.
 * ToModel(Dto.CatalogData) passes the message's string directory to the sections that store
 * indexes, and Text resolves and checks each index. Blueprints come first because progressions,
 * explicit or derived, are built from the finished blueprint dictionary. Some numbers left at 0
 * are raised to usable minimums, and unset optional fields become empty options. A bad index, a
 * duplicate key, an unknown loot box thing or an unknown blueprint in a progression throws, so the
 * caller gets a whole catalog or none.
 */
using Google.Protobuf.Collections;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using Dto = Veltrix.Serialization.Proto;

namespace Veltrix.Serialization;

internal static partial class ToModelConversions
{
    /// <summary>
    /// One catalog part. Every index is checked against this message's own directory; a part without explicit
    /// progressions derives them from its blueprint ids.
    /// </summary>
    public static ICatalogData ToModel(Dto.CatalogData dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        var directory = dto.StringsDirectory;
        var blueprints = new ItemBlueprint[dto.Items.Count];
        for (var i = 0; i < blueprints.Length; i++)
            blueprints[i] = ToModel(dto.Items[i], directory);
        // Keyed by id for the progressions and for the catalog itself. A second blueprint with the
        // same id throws instead of replacing the first.
        var blueprintsById = new Dictionary<ItemBlueprintId, ItemBlueprint>(blueprints.Length);
        foreach (var blueprint in blueprints)
        {
            if (!blueprintsById.TryAdd(blueprint.Id, blueprint))
                throw CatalogDuplicates.Error("item blueprint", blueprint.Id);
        }

        // The two sources are never merged: when the message has progressions, even with no
        // entries, nothing is derived from the blueprint ids.
        var progressions = dto.Progressions is null
            ? CatalogProgressionsFactory.CreateFrom(blueprintsById)
            : ToModel(dto.Progressions, blueprintsById);
        var settings = ToModel(dto.Settings, directory);
        var hidden = new BundlePath[dto.SettingsHiddenFromClient.Count];
        for (var i = 0; i < hidden.Length; i++)
            hidden[i] = Text(directory, dto.SettingsHiddenFromClient[i], "CatalogData.settings_hidden_from_client");
        // Experiments, push notification messages and leaderboards get no directory because they
        // hold their texts in full. This has to match the writer's choice for each section.
        return new CatalogData(
            settings,
            hidden,
            ToModel(dto.Experiments),
            blueprintsById,
            ToModel(dto.LootBoxes, directory),
            ToModel(dto.StackableItems, directory),
            ToModel(dto.Currencies, directory),
            ToModel(dto.PushNotificationMessages),
            progressions,
            ToModel(dto.Leaderboards));
    }

    private static ItemBlueprint ToModel(Dto.ItemBlueprint dto, IList<string> directory)
    {
        var prices = dto.Prices.Count == 0 ? EmptyPrices : new Prices(ToModel(dto.Prices, directory));
        // There is at least one bundle: Attributes becomes element 0 and additional bundle i - 1
        // becomes element i. Two additional bundles therefore give three in all, in the order they
        // were written.
        var bundles = new IReadonlyBundle[1 + dto.AdditionalAttributes.Count];
        bundles[0] = ToModel(dto.Attributes, directory);
        for (var i = 1; i < bundles.Length; i++)
            bundles[i] = ToModel(dto.AdditionalAttributes[i - 1], directory);
        var id = ItemBlueprintId.Unsafe(Text(directory, dto.Id, "ItemBlueprint.id"));
        var name = Text(directory, dto.Name, "ItemBlueprint.name");
        var tags = ToListOfTags(dto.Tags, directory, "ItemBlueprint.tags");
        // No tags hands over nothing, so the blueprint keeps its shared empty list instead of copying ours.
        return new ItemBlueprint(id, name, ReferenceEquals(tags, EmptyTags) ? null : tags, bundles, prices);
    }

    private static Price[] ToModel(RepeatedField<Dto.Price> dtos, IList<string> directory)
    {
        var prices = new Price[dtos.Count];
        for (var i = 0; i < prices.Length; i++)
            prices[i] = ToModel(dtos[i], directory);
        return prices;
    }

    private static Price ToModel(Dto.Price dto, IList<string> directory) =>
        new(dto.Amount, Currency.ValueOf(Text(directory, dto.Currency, "Price.currency")));

    private static ExperimentDescription[] ToModel(RepeatedField<Dto.Experiment> dtos)
    {
        var experiments = new ExperimentDescription[dtos.Count];
        for (var i = 0; i < experiments.Length; i++)
            experiments[i] = ToModel(dtos[i]);
        return experiments;
    }

    private static ExperimentDescription ToModel(Dto.Experiment dto)
    {
        var id = ToModel(Required(dto.Id, "Experiment.id"));
        var rules = new ExperimentRule[dto.Rules.Count];
        for (var i = 0; i < rules.Length; i++)
            rules[i] = new ExperimentRule(ToModel(dto.Rules[i].Group), dto.Rules[i].Weight);
        // A wire string can't be null, so an empty condition stands for none. Start and end are
        // messages, where null means the time was not set.
        return new ExperimentDescription(
            id,
            rules,
            dto.NewPlayersOnly,
            dto.StartsAt is null ? Option<DateTimeOffset>.None : Option.Some(dto.StartsAt.ToDateTimeOffset()),
            dto.EndsAt is null ? Option<DateTimeOffset>.None : Option.Some(dto.EndsAt.ToDateTimeOffset()),
            dto.Condition.Length == 0 ? Option<string>.None : Option.Some(dto.Condition));
    }

    private static LootBox[] ToModel(RepeatedField<Dto.LootBox> dtos, IList<string> directory)
    {
        var lootBoxes = new LootBox[dtos.Count];
        for (var i = 0; i < lootBoxes.Length; i++)
            lootBoxes[i] = ToModel(dtos[i], directory);
        return lootBoxes;
    }

    private static LootBox ToModel(Dto.LootBox dto, IList<string> directory)
    {
        var id = LootBoxId.ValueOf(Required(dto.Id, "LootBox.id").Value);
        var tags = ToListOfTags(dto.Tags, directory, "LootBox.tags");
        // A missing price message means no price, which differs from a price whose amount is 0.
        var price = dto.Price is null ? Option<Price>.None : Option.Some(ToModel(dto.Price, directory));
        var groups = new LootBoxGroup[dto.Groups.Count];
        for (var i = 0; i < groups.Length; i++)
            groups[i] = ToModel(dto.Groups[i], directory);
        return new LootBox(id, tags, price, groups);
    }

    private static LootBoxGroup ToModel(Dto.LootBoxGroup dto, IList<string> directory)
    {
        var id = new LootBoxGroupId(Text(directory, dto.Id, "LootBoxGroup.id"));
        var entries = new LootBoxGroup.Entry[dto.Entries.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = dto.Entries[i];
            var thing = ToModel(Required(entry.Thing, "LootBoxGroupEntry.thing"), directory);
            // A cost that is unset, 0 or negative becomes 1, while 3 stays 3. The weight is taken
            // as it stands, 0 included.
            entries[i] = new LootBoxGroup.Entry(thing, entry.Weight, Math.Max(1, entry.Cost));
        }

        // Weight and capacity can be told apart from unset. A weight of 0 stays a weight, and a
        // capacity of 0 stays 0; only an unset capacity becomes the number of entries, so 4
        // entries give 4. Volume has a floor of 1.
        var weight = dto.Weight is { } present ? Option.Some(present) : Option<int>.None;
        return new LootBoxGroup(id, weight, Math.Max(1, dto.Volume), dto.Capacity ?? entries.Length, entries);
    }

    /// <summary>
    /// The member of the oneof that is set decides the kind. Each case reads only its own message,
    /// since the properties of the other members are null.
    /// </summary>
    private static ILootBoxThing ToModel(Dto.LootBoxThing dto, IList<string> directory)
    {
        switch (dto.ValueCase)
        {
            case Dto.LootBoxThing.ValueOneofCase.Nothing:
                return LootBoxThingNothing.Instance;
            case Dto.LootBoxThing.ValueOneofCase.Currency:
            {
                var thing = dto.Currency;
                // The maximum is never below the minimum and the step never below 1: a minimum of
                // 5 with maximum and step unset gives the range 5 to 5 with step 1. Items and
                // stackable items follow the same rule.
                return new LootBoxThingCurrency(
                    Currency.ValueOf(Text(directory, thing.Currency, "LootBoxThingCurrency.currency")),
                    thing.MinAmount,
                    Math.Max(thing.MinAmount, thing.MaxAmount),
                    Math.Max(1, thing.Step),
                    ToModel(thing.Attributes, directory));
            }

            case Dto.LootBoxThing.ValueOneofCase.Item:
            {
                var thing = dto.Item;
                return new LootBoxThingItem(
                    ItemBlueprintId.ValueOf(Text(directory, thing.ItemId, "LootBoxThingItem.itemId")),
                    thing.MinQuantity,
                    Math.Max(thing.MinQuantity, thing.MaxQuantity),
                    Math.Max(1, thing.Step),
                    ToModel(thing.Attributes, directory));
            }

            case Dto.LootBoxThing.ValueOneofCase.Custom:
            {
                var thing = dto.Custom;
                // The name is a plain text, not an index, and the three numbers are passed on
                // without adjustment; only the attributes need the directory.
                return new LootBoxThingCustom(thing.Name, thing.MinQuantity, thing.MaxQuantity, thing.Step, ToModel(thing.Attributes, directory));
            }

            case Dto.LootBoxThing.ValueOneofCase.StackableItem:
            {
                var thing = dto.StackableItem;
                return new LootBoxThingStackableItem(
                    StackableItemId.ValueOf(Text(directory, thing.ItemId, "LootBoxThingStackableItem.itemId")),
                    thing.MinQuantity,
                    Math.Max(thing.MinQuantity, thing.MaxQuantity),
                    Math.Max(1, thing.Step),
                    ToModel(thing.Attributes, directory));
            }

            default:
                // Also reached when no member is set, in which case the message names the case
                // None.
                throw new VeltrixException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unexpected loot box thing '{0}'.", dto.ValueCase), untracked: false);
        }
    }

    private static StackableItem[] ToModel(RepeatedField<Dto.StackableItem> dtos, IList<string> directory)
    {
        var stackables = new StackableItem[dtos.Count];
        for (var i = 0; i < stackables.Length; i++)
        {
            var dto = dtos[i];
            var id = StackableItemId.ValueOf(Text(directory, dto.Id, "StackableItem.id"));
            var name = Text(directory, dto.Name, "StackableItem.name");
            var tags = ToListOfTags(dto.Tags, directory, "StackableItem.tags");
            var attributes = ToModel(dto.Attributes, directory);
            stackables[i] = new StackableItem(id, name, tags, attributes, new Prices(ToModel(dto.Prices, directory)));
        }

        return stackables;
    }

    private static CurrencyDescription[] ToModel(RepeatedField<Dto.CurrencyDescription> dtos, IList<string> directory)
    {
        var currencies = new CurrencyDescription[dtos.Count];
        for (var i = 0; i < currencies.Length; i++)
        {
            var dto = dtos[i];
            // A present limit message with the number 0 is a limit of 0, and only a missing one
            // means no limit. The type is cast without a check, so a number without a member goes
            // through. The attributes are read without the directory, as they were written.
            currencies[i] = new CurrencyDescription(
                Currency.ValueOf(Text(directory, dto.Currency, "CurrencyDescription.currency")),
                dto.InitialAmount,
                dto.Limit is null ? Option<int>.None : Option.Some(dto.Limit.Limit),
                (CurrencyType)dto.Type,
                ToModel(dto.Attributes));
        }

        return currencies;
    }

    private static Dictionary<PushNotificationDescriptionId, PushNotificationDescription> ToModel(
        RepeatedField<Dto.PushNotificationMessage> dtos)
    {
        var messages = new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>(dtos.Count);
        foreach (var dto in dtos)
        {
            var id = new PushNotificationDescriptionId(dto.Id);
            // Checked before the description is built, so a repeated id fails before its texts are
            // converted.
            if (messages.ContainsKey(id))
                throw CatalogDuplicates.Error("push notification message", id);
            messages.Add(
                id,
                new PushNotificationDescription(
                    id,
                    dto.Icon.Length == 0 ? Option<string>.None : Option.Some(dto.Icon),
                    dto.Title is null ? Option<Text>.None : Option.Some(ToModel(dto.Title)),
                    dto.Body is null ? Option<Text>.None : Option.Some(ToModel(dto.Body)),
                    ToModel(dto.Attributes)));
        }

        return messages;
    }

    private static Text ToModel(Dto.PushNotificationMessage.Types.Text dto)
    {
        var localized = new Dictionary<Locale, string>(dto.LocalizedValue.Count);
        foreach (var (key, text) in dto.LocalizedValue)
        {
            var locale = new Locale(key);
            // Wire keys are unique as strings, but this check goes by the equality of Locale, so
            // keys that give equal locales are refused instead of one text hiding the other.
            if (!localized.TryAdd(locale, text))
                throw CatalogDuplicates.Error("locale", locale);
        }

        return new Text(dto.DefaultValue, localized);
    }

    private static Leaderboard[] ToModel(RepeatedField<Dto.Leaderboard> dtos)
    {
        var leaderboards = new Leaderboard[dtos.Count];
        for (var i = 0; i < leaderboards.Length; i++)
            leaderboards[i] = LeaderboardItemToModel(dtos[i]);
        return leaderboards;
    }

    /// <summary>
    /// Start and end must be present. ToDateTime returns UTC values, the kind the writer needs to
    /// store them again.
    /// </summary>
    private static Leaderboard LeaderboardItemToModel(Dto.Leaderboard dto) =>
        new(
            new LeaderboardId(dto.Id),
            Required(dto.Start, "Leaderboard.start").ToDateTime(),
            Required(dto.End, "Leaderboard.end").ToDateTime(),
            dto.Enabled,
            dto.GroupSize,
            ToModel(dto.Attributes));

    /// <summary>
    /// Explicit progressions name blueprints by id in full, not by index. The base is looked up
    /// apart from the levels, whose order is kept, and the progression refers to the same blueprint
    /// objects as the dictionary. A repeated progression name throws.
    /// </summary>
    private static CatalogProgressions ToModel(Dto.Progressions dto, Dictionary<ItemBlueprintId, ItemBlueprint> blueprints)
    {
        var progressions = new Dictionary<string, CatalogProgression>();
        foreach (var entry in dto.Entries)
        {
            var @base = Blueprint(blueprints, entry.Base, entry.Name);
            var levels = new ItemBlueprint[entry.Levels.Count];
            for (var i = 0; i < levels.Length; i++)
                levels[i] = Blueprint(blueprints, entry.Levels[i], entry.Name);
            var progression = new CatalogProgression(entry.Name, Option.Some(@base), levels);
            if (!progressions.TryAdd(progression.Name, progression))
                throw CatalogDuplicates.Error("progression", progression.Name);
        }

        return new CatalogProgressions(progressions);
    }

    /// <summary>
    /// The progression name serves only the error text, so that a missing blueprint can be traced
    /// to the entry that named it.
    /// </summary>
    private static ItemBlueprint Blueprint(Dictionary<ItemBlueprintId, ItemBlueprint> blueprints, string id, string progression) =>
        blueprints.TryGetValue(ItemBlueprintId.Unsafe(id), out var blueprint)
            ? blueprint
            : throw new KeyNotFoundException("Progression '" + progression + "' names blueprint '" + id + "', which the part does not hold.");

    /// <summary>
    /// Without indexes this must return the EmptyTags instance itself: the blueprint conversion
    /// compares by reference to recognise it, and another empty list would not match. Otherwise
    /// order and repeats are kept.
    /// </summary>
    private static IReadOnlyList<Tag> ToListOfTags(RepeatedField<int> indexes, IList<string> directory, string field)
    {
        if (indexes.Count == 0)
            return EmptyTags;
        var tags = new Tag[indexes.Count];
        for (var i = 0; i < tags.Length; i++)
            tags[i] = Tag.ValueOf(Text(directory, indexes[i], field));
        return tags;
    }

    /// <summary>The directory's text at the index, or the failure naming the message, field, index and length.</summary>
    private static string Text(IList<string> directory, int index, string field)
    {
        // The cast turns a negative index into a very large number, -1 into 4294967295, so one
        // comparison covers both ends. With 3 texts only 0 to 2 pass, and with an empty directory
        // no index does.
        if ((uint)index >= (uint)directory.Count)
        {
            // For example, index 7 with 3 texts gives "Price.currency index 7 is outside
            // strings_directory of 3 texts.", which is why callers pass the message and field
            // name.
            throw new ArgumentOutOfRangeException(
                field, index, field + " index " + index + " is outside strings_directory of " + directory.Count + " texts.");
        }

        return directory[index];
    }
}
