/*
 * Turns a catalog into one wire message in which repeated texts are stored once and referred to by
 * index. ToDto(ICatalogData) creates a single InternPool, hands it to the section converters and
 * to the loot box visitor, and copies the collected texts into StringsDirectory at the end.
 * Experiments, push notification messages and leaderboards take no pool and carry their texts in
 * full, as do the attributes of currencies. The order in which texts are interned decides their
 * indexes, so reordering sections or fields changes the bytes. The index fields can be read only
 * together with the directory of the same message.
 */
using Google.Protobuf.WellKnownTypes;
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

internal static partial class ToDtoConversions
{
    /// <summary>
    /// One catalog part. Texts enter the pool in the order the sections are written, so the same catalog always
    /// gives the same bytes; progressions are never written, the reader derives them from the blueprint ids.
    /// </summary>
    public static Dto.CatalogData ToDto(ICatalogData model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var pool = new InternPool<string>();
        var visitor = new ToDtoLootBoxThingVisitor(pool);
        // Settings are converted first, so their texts take the lowest indexes. With a first entry
        // of path "a" and text value "x", "x" gets 0 and "a" gets 1, because a bundle interns the
        // value before the path.
        var dto = new Dto.CatalogData { Settings = ToDto(model.Settings, pool) };
        foreach (var path in model.SettingsHiddenFromClient)
            dto.SettingsHiddenFromClient.Add(pool.Intern(path.Value));
        foreach (var experiment in model.Experiments)
            dto.Experiments.Add(ToDto(experiment));
        foreach (var blueprint in model.ItemBlueprints)
            dto.Items.Add(ToDto(blueprint, pool));
        foreach (var lootBox in model.LootBoxes)
            dto.LootBoxes.Add(ToDto(lootBox, pool, visitor));
        foreach (var stackable in model.StackableItems)
            dto.StackableItems.Add(ToDto(stackable, pool));
        foreach (var currency in model.Currencies)
            dto.Currencies.Add(ToDto(currency, pool));
        foreach (var message in model.PushNotificationMessages.Values)
            dto.PushNotificationMessages.Add(ToDto(message));
        foreach (var leaderboard in model.Leaderboards)
            dto.Leaderboards.Add(ToDto(leaderboard));
        // This has to stay after the last section: AddRange copies the texts held at this moment,
        // and a text interned later would have an index beyond the end of the directory.
        dto.StringsDirectory.AddRange(pool.GetValues());
        return dto;
    }

    private static Dto.ItemBlueprint ToDto(ItemBlueprint model, InternPool<string> pool)
    {
        // Initialisers run in written order, so the id is interned before the name; if both are
        // the same text they share one index.
        var dto = new Dto.ItemBlueprint { Id = pool.Intern(model.Id.Value), Name = pool.Intern(model.Name) };
        AddTags(dto.Tags, model.Tags, pool);
        // The first bundle goes to Attributes and the rest to AdditionalAttributes, so three
        // bundles give one plus two, and the reader joins them again in that order. With an empty
        // list an empty bundle is written as the first, so the blueprint is read back with one
        // bundle.
        var bundles = model.AttributesList;
        dto.Attributes = ToDto(bundles.Count == 0 ? ReadonlyBundle.Empty : bundles[0], pool);
        AddPrices(dto.Prices, model.Prices, pool);
        for (var i = 1; i < bundles.Count; i++)
            dto.AdditionalAttributes.Add(ToDto(bundles[i], pool));
        return dto;
    }

    private static Dto.Experiment ToDto(ExperimentDescription model)
    {
        var dto = new Dto.Experiment { Id = ToDto(model.ExperimentId), NewPlayersOnly = model.NewPlayersOnly };
        foreach (var rule in model.Rules)
            dto.Rules.Add(new Dto.ExperimentRule { Group = ToDto(rule.Group), Weight = rule.Weight });
        // An absent start, end or condition leaves its field unset, which the reader turns back
        // into no value. An empty condition text is also read back as absent.
        if (model.StartsAt.TryGetValue(out var startsAt))
            dto.StartsAt = Timestamp.FromDateTimeOffset(startsAt);
        if (model.EndsAt.TryGetValue(out var endsAt))
            dto.EndsAt = Timestamp.FromDateTimeOffset(endsAt);
        if (model.Condition.TryGetValue(out var condition))
            dto.Condition = condition;
        return dto;
    }

    /// <summary>
    /// The id is written in full inside its own message, not through the pool. Texts are interned
    /// in the order tags, price, groups.
    /// </summary>
    private static Dto.LootBox ToDto(LootBox model, InternPool<string> pool, ToDtoLootBoxThingVisitor visitor)
    {
        var dto = new Dto.LootBox { Id = ToDto(model.Id) };
        AddTags(dto.Tags, model.Tags, pool);
        if (model.Price.TryGetValue(out var price))
            dto.Price = ToDto(price, pool);
        foreach (var group in model.Groups)
            dto.Groups.Add(ToDto(group, pool, visitor));
        return dto;
    }

    private static Dto.LootBoxGroup ToDto(LootBoxGroup model, InternPool<string> pool, ToDtoLootBoxThingVisitor visitor)
    {
        var dto = new Dto.LootBoxGroup { Id = pool.Intern(model.Id.Value), Volume = model.Volume, Capacity = model.Capacity };
        // Weight is set only when present, so a weight of 0 stays distinct from no weight.
        // Capacity is set in every case, so the reader's fallback to the number of entries does
        // not apply to messages written here.
        if (model.Weight.TryGetValue(out var weight))
            dto.Weight = weight;
        foreach (var entry in model.Entries)
            dto.Entries.Add(ToDto(entry, visitor));
        return dto;
    }

    /// <summary>
    /// Weight and cost are copied unchanged, but the reader raises a cost below 1 to 1.
    /// </summary>
    private static Dto.LootBoxGroupEntry ToDto(LootBoxGroup.Entry model, ToDtoLootBoxThingVisitor visitor) =>
        new() { Thing = ToDto(model.Thing, visitor), Weight = model.Weight, Cost = model.Cost };

    /// <summary>
    /// Accept picks the Visit overload that fits the kind of thing, so a new kind needs an overload
    /// in the visitor and a matching case in the reader's switch.
    /// </summary>
    private static Dto.LootBoxThing ToDto(ILootBoxThing model, ToDtoLootBoxThingVisitor visitor) => model.Accept(visitor);

    private static Dto.StackableItem ToDto(StackableItem model, InternPool<string> pool)
    {
        var dto = new Dto.StackableItem { Id = pool.Intern(model.Id.Value), Name = pool.Intern(model.Name) };
        AddTags(dto.Tags, model.Tags, pool);
        dto.Attributes = ToDto(model.Attributes, pool);
        AddPrices(dto.Prices, model.Prices, pool);
        return dto;
    }

    private static Dto.Price ToDto(Price model, InternPool<string> pool) =>
        new() { Amount = model.Amount, Currency = pool.Intern(model.Currency.Name) };

    /// <summary>
    /// The type travels as its number and is cast back on reading, so the numbers of the
    /// CurrencyType members are part of the format.
    /// </summary>
    private static Dto.CurrencyDescription ToDto(CurrencyDescription model, InternPool<string> pool)
    {
        var dto = new Dto.CurrencyDescription
        {
            Currency = pool.Intern(model.Currency.Name),
            InitialAmount = model.InitialAmount,
            Type = (int)model.Type,
        };
        // The limit sits in a message of its own so that a limit of 0 can be told from no limit,
        // where the whole message is missing.
        if (model.Limit.TryGetValue(out var limit))
            dto.Limit = new Dto.CurrencyDescription.Types.CurrencyLimit { Limit = limit };
        // Written without the pool because the reader converts currency attributes without the
        // directory; both sides have to change together.
        dto.Attributes = InlineUnlessEmpty(model.Attributes);
        return dto;
    }

    private static Dto.PushNotificationMessage ToDto(PushNotificationDescription model)
    {
        var dto = new Dto.PushNotificationMessage { Id = model.Id.Value };
        if (model.Icon.TryGetValue(out var icon))
            dto.Icon = icon;
        if (model.Title.TryGetValue(out var title))
            dto.Title = ToDto(title);
        if (model.Body.TryGetValue(out var body))
            dto.Body = ToDto(body);
        dto.Attributes = InlineUnlessEmpty(model.Attributes);
        return dto;
    }

    private static Dto.PushNotificationMessage.Types.Text ToDto(Text model)
    {
        var dto = new Dto.PushNotificationMessage.Types.Text { DefaultValue = model.DefaultValue };
        // The wire map is keyed by the locale's text, and its Add throws if two locales have the
        // same text.
        foreach (var (locale, text) in model.LocalizedValue)
            dto.LocalizedValue.Add(locale.Value, text);
        return dto;
    }

    /// <summary>
    /// Timestamp.FromDateTime accepts only UTC values, so a start or end of another DateTimeKind
    /// throws ArgumentException.
    /// </summary>
    private static Dto.Leaderboard ToDto(Leaderboard model) =>
        new()
        {
            Id = model.Id.Value,
            Start = Timestamp.FromDateTime(model.StartsAt),
            End = Timestamp.FromDateTime(model.EndsAt),
            Enabled = model.Enabled,
            GroupSize = model.GroupSize,
            Attributes = InlineUnlessEmpty(model.Attributes),
        };

    /// <summary>
    /// Null leaves the message field unset, so an empty bundle costs no bytes. A bundle that is not
    /// empty is converted without a pool, with paths and texts in full.
    /// </summary>
    private static Dto.Bundle? InlineUnlessEmpty(IReadonlyBundle bundle) => bundle.IsEmpty ? null : ToDto(bundle);

    private static void AddTags(Google.Protobuf.Collections.RepeatedField<int> target, IReadOnlyList<Tag> tags, InternPool<string> pool)
    {
        foreach (var tag in tags)
            target.Add(pool.Intern(tag.Value));
    }

    private static void AddPrices(Google.Protobuf.Collections.RepeatedField<Dto.Price> target, Prices prices, InternPool<string> pool)
    {
        foreach (var price in prices.Values)
            target.Add(ToDto(price, pool));
    }

    /// <summary>Each thing as a message with exactly one member of its oneof set; the id enters the pool before the bundle.</summary>
    internal sealed class ToDtoLootBoxThingVisitor(InternPool<string> pool) : ILootBoxThingVisitor<Dto.LootBoxThing>
    {
        /// <summary>
        /// The empty message has to be set: with no member chosen, the reader meets an unexpected
        /// case and throws.
        /// </summary>
        public Dto.LootBoxThing Visit(LootBoxThingNothing thing) => new() { Nothing = new Dto.LootBoxThingNothing() };

        public Dto.LootBoxThing Visit(LootBoxThingCurrency thing)
        {
            var currency = pool.Intern(thing.Currency.Name);
            return new()
            {
                Currency = new Dto.LootBoxThingCurrency
                {
                    Currency = currency,
                    MinAmount = thing.MinAmount,
                    MaxAmount = thing.MaxAmount,
                    Step = thing.Step,
                    Attributes = ToDto(thing.Attributes, pool),
                },
            };
        }

        public Dto.LootBoxThing Visit(LootBoxThingItem thing)
        {
            var itemId = pool.Intern(thing.ItemId.Value);
            return new()
            {
                Item = new Dto.LootBoxThingItem
                {
                    ItemId = itemId,
                    MinQuantity = thing.MinQuantity,
                    MaxQuantity = thing.MaxQuantity,
                    Step = thing.Step,
                    Attributes = ToDto(thing.Attributes, pool),
                },
            };
        }

        public Dto.LootBoxThing Visit(LootBoxThingStackableItem thing)
        {
            var itemId = pool.Intern(thing.ItemId.Value);
            return new()
            {
                StackableItem = new Dto.LootBoxThingStackableItem
                {
                    ItemId = itemId,
                    MinQuantity = thing.MinQuantity,
                    MaxQuantity = thing.MaxQuantity,
                    Step = thing.Step,
                    Attributes = ToDto(thing.Attributes, pool),
                },
            };
        }

        /// <summary>
        /// The name is written in full while the attributes go through the pool. Unlike for the
        /// other things with a range, the reader takes these quantities and the step exactly as
        /// written.
        /// </summary>
        public Dto.LootBoxThing Visit(LootBoxThingCustom thing) =>
            new()
            {
                Custom = new Dto.LootBoxThingCustom
                {
                    Name = thing.Name,
                    MinQuantity = thing.MinQuantity,
                    MaxQuantity = thing.MaxQuantity,
                    Step = thing.Step,
                    Attributes = ToDto(thing.Attributes, pool),
                },
            };
    }
}
