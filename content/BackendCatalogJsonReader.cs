/*
 * Turns the JSON of one catalog part into a CatalogPart. The public ReadPart parses the text; the
 * private one opens the root and passes each array to Section with the reader for its elements.
 * Objects are read through Obj, which refuses repeated properties on opening and unread ones in
 * EnsureAllRead, so a reader must ask for all its fields before that call. A Where travels down
 * beside each value to say where an error lies, and Build turns refusals by domain constructors
 * into the same exception.
 */
using System.Globalization;
using System.Text.Json;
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

namespace Vantor.Content;

/// <summary>
/// Reads one backend catalog part from its JSON text: the part's <c>Id</c>, <c>Version</c> and <c>Deleted</c> mark,
/// the <c>Settings</c> bundle and one array per other section, with property names as the domain members. A bundle
/// is an object of path to a value naming its kind (<c>{"Int": 3}</c>, <c>{"TimeSpan": "1.02:00:00"}</c>,
/// <c>{"Bytes": "base64"}</c>, <c>{"StringArray": ["a"]}</c> ...). Everything is built through the domain
/// constructors, with the bounds the backend's conversion applies to loot boxes; progressions are derived from the
/// blueprint ids. Anything it cannot place is refused with a <see cref="BackendCatalogFormatException"/> naming part,
/// section, entry and field; nothing is built then.
/// </summary>
public static class BackendCatalogJsonReader
{
    /// <summary>
    /// JSON nested deeper than this fails in the parser and is reported as invalid JSON. The other
    /// options keep their defaults, so comments and trailing commas are refused too.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 32 };

    /// <summary>
    /// Two forms, without and with a fraction of up to seven digits. Both demand a written offset,
    /// so a date never depends on the time zone of the machine.
    /// </summary>
    private static readonly string[] DateFormats = ["yyyy-MM-dd'T'HH:mm:sszzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz"];

    /// <param name="source">Names the part in messages until its own id is known.</param>
    public static CatalogPart ReadPart(string json, string source)
    {
        // A null argument is the caller's mistake, not a fault of the catalog, so it is not
        // reported as a format error.
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new BackendCatalogFormatException("invalid JSON: " + e.Message, source, inner: e);
        }

        // The elements read from the document's own buffers, so it must stay open until the part
        // is fully built, and no JsonElement may be kept in the result.
        using (document)
            return ReadPart(document.RootElement, source);
    }

    private static CatalogPart ReadPart(JsonElement root, string source)
    {
        // Peeks at the id before anything is checked, so that even an error in opening the root
        // can name the part. The kind is tested first because TryGetProperty throws on anything
        // but an object. A missing, blank or non-string id falls back to the source here and is
        // refused by the proper read below.
        var name = root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty("Id", out var id)
            && id.ValueKind == JsonValueKind.String
            && !string.IsNullOrWhiteSpace(id.GetString())
                ? id.GetString()!
                : source;
        var part = Obj.Open(root, new Where(name, null, null, null));
        var partId = CatalogPartId.ValueOf(part.Id("Id"));
        var version = part.Int("Version");
        var deleted = part.OptionalBool("Deleted").GetOrElse(false);
        // Moves Settings from the path to the section, so a bad value under path a is reported as
        // section 'Settings' field 'a.Int', not as field 'Settings.a.Int'. Without settings the
        // part gets the empty bundle.
        var settings = part.Read("Settings", static (value, at) => ReadBundle(value, at with { Section = "Settings", Path = null }))
            .GetOrElse(ReadonlyBundle.Empty);
        // The elements here are plain strings, not objects with an id, so a duplicate is reported
        // without a field.
        var hidden = Section(part, "SettingsHiddenFromClient", static (value, at) => ReadPath(value, at), static path => path.Value, idField: null);
        var experiments = Section(part, "Experiments", ReadExperiment, static e => e.ExperimentId, "ExperimentId");
        var blueprints = Section(part, "ItemBlueprints", ReadBlueprint, static b => b.Id);
        var lootBoxes = Section(part, "LootBoxes", ReadLootBox, static l => l.Id);
        var stackables = Section(part, "StackableItems", ReadStackable, static s => s.Id);
        var currencies = Section(part, "Currencies", ReadCurrency, static c => c.Currency, "Currency");
        var messages = Section(part, "PushNotificationMessages", ReadMessage, static m => m.Id);
        var leaderboards = Section(part, "Leaderboards", ReadLeaderboard, static l => l.Id);
        // Must follow the last read from the root: a new top-level section has to be read above
        // this line, or parts that use it are refused as having an unknown property.
        part.EnsureAllRead();

        // Section has already refused repeated blueprint ids, so a duplicate is reported with its
        // place and does not surface as a bare exception from ToDictionary.
        var byId = blueprints.ToDictionary(static blueprint => blueprint.Id);
        // Progressions have no section of their own; they come from the blueprints, so a refusal
        // is reported under ItemBlueprints.
        var progressions = Build(part.At with { Section = "ItemBlueprints" }, () => CatalogProgressionsFactory.CreateFrom(byId));
        // The constructor takes all the sections at once, so whatever it refuses is reported under
        // LootBoxes, with the field named after the argument if the exception gives one.
        var data = Build(part.At with { Section = "LootBoxes" }, () => new CatalogData(
            settings,
            hidden,
            experiments,
            byId,
            lootBoxes,
            stackables,
            currencies,
            messages.ToDictionary(static message => message.Id),
            progressions,
            leaderboards));
        return new CatalogPart(partId, CatalogVersion.ValueOf(version), data, deleted);
    }

    // One array section: each element read by its reader, keys unique within the section.
    private static List<T> Section<T>(Obj part, string section, Func<JsonElement, Where, T> read, Func<T, object> keyOf, string? idField = "Id")
    {
        // A missing section counts as empty, but one that is present must be an array: a JSON null
        // is refused.
        var entries = part.Read(section, static (value, at) => ExpectArray(value, at)).GetOrElse([]);
        var at = part.At with { Section = section, Path = null };
        var result = new List<T>(entries.Count);
        var keys = new HashSet<object>();
        for (var i = 0; i < entries.Count; i++)
        {
            // Until its id is known, an entry goes by its zero-based position, such as #0. The
            // reader switches to the id through Named on its own copy of the place, which leaves
            // this one unchanged.
            var entryAt = at with { Entry = "#" + i.ToString(CultureInfo.InvariantCulture) };
            var entry = read(entries[i], entryAt);
            var key = keyOf(entry);
            // Compares the keys by their own equality, after the entry was read in full, so a
            // fault inside a repeated entry is reported before the repetition.
            if (!keys.Add(key))
                throw (at with { Entry = key.ToString(), Path = idField }).Error("duplicate id");
            result.Add(entry);
        }

        return result;
    }

    /// <summary>
    /// Sets the pattern of the entry readers: open the object, read the id and pass it to Named so
    /// that later errors carry it, read the other fields, refuse leftovers, then build.
    /// </summary>
    private static ItemBlueprint ReadBlueprint(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var id = new ItemBlueprintId(entry.Id("Id"));
        entry.Named(id.Value);
        var name = entry.String("Name");
        var tags = entry.Tags("Tags");
        var attributes = entry.Read("AttributesList", static (list, where) => ReadArray(list, where, ReadBundle));
        // An absent list becomes a single empty bundle below, while a list written as empty is
        // refused, so the blueprint is built with at least one bundle either way.
        if (attributes.TryGetValue(out var bundles) && bundles.Count == 0)
            throw entry.At.Field("AttributesList").Error("expected at least the blueprint's own bundle");
        var prices = entry.Prices("Prices");
        entry.EnsureAllRead();
        return Build(entry.At, () => new ItemBlueprint(id, name, tags, attributes.GetOrElse([ReadonlyBundle.Empty]), prices));
    }

    /// <summary>
    /// Differs from a blueprint in having one attribute bundle, not a list; a missing one becomes
    /// the empty bundle.
    /// </summary>
    private static StackableItem ReadStackable(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var id = StackableItemId.ValueOf(entry.Id("Id"));
        entry.Named(id.Value);
        var name = entry.String("Name");
        var tags = entry.Tags("Tags");
        var attributes = entry.Bundle("Attributes");
        var prices = entry.Prices("Prices");
        entry.EnsureAllRead();
        return Build(entry.At, () => new StackableItem(id, name, tags, attributes, prices));
    }

    /// <summary>
    /// The entry is identified by its Currency field, not by an Id. A missing Limit stays an empty
    /// option and is not replaced by a number. Amounts are checked here only for fitting 32 bits; a
    /// refusal by the constructor is reported through Build.
    /// </summary>
    private static CurrencyDescription ReadCurrency(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var currency = Currency.ValueOf(entry.Id("Currency"));
        entry.Named(currency.Name);
        var initial = entry.Int("InitialAmount");
        var limit = entry.OptionalInt("Limit");
        var type = entry.Enum<CurrencyType>("Type");
        var attributes = entry.Bundle("Attributes");
        entry.EnsureAllRead();
        return Build(entry.At, () => new CurrencyDescription(currency, initial, limit, type, attributes));
    }

    /// <summary>
    /// The dates and the condition are optional and passed on as options. Their order is not
    /// compared here, so such a check can only come from the constructor, through Build.
    /// </summary>
    private static ExperimentDescription ReadExperiment(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var id = new ExperimentId(entry.Id("ExperimentId"));
        entry.Named(id.Value);
        var rules = entry.Read("Rules", static (list, where) => ReadArray(list, where, ReadRule)).GetOrElse([]);
        var newPlayersOnly = entry.OptionalBool("NewPlayersOnly").GetOrElse(false);
        var startsAt = entry.Read("StartsAt", ReadDate);
        var endsAt = entry.Read("EndsAt", ReadDate);
        var condition = entry.Read("Condition", ReadString);
        entry.EnsureAllRead();
        return Build(entry.At, () => new ExperimentDescription(id, rules, newPlayersOnly, startsAt, endsAt, condition));
    }

    /// <summary>
    /// A rule has no id, so it never calls Named: errors keep the experiment as the entry and find
    /// the rule by path, such as Rules[0].Weight.
    /// </summary>
    private static ExperimentRule ReadRule(JsonElement value, Where at)
    {
        var rule = Obj.Open(value, at);
        var group = rule.Enum<ExperimentGroup>("Group");
        var weight = rule.Int("Weight");
        rule.EnsureAllRead();
        return Build(rule.At, () => new ExperimentRule(group, weight));
    }

    /// <summary>
    /// Price may be absent and stays an option; missing groups give an empty list.
    /// </summary>
    private static LootBox ReadLootBox(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var id = LootBoxId.ValueOf(entry.Id("Id"));
        entry.Named(id.Value);
        var tags = entry.Tags("Tags");
        var price = entry.Read("Price", ReadPrice);
        var groups = entry.Read("Groups", static (list, where) => ReadArray(list, where, ReadGroup)).GetOrElse([]);
        var groupIds = new HashSet<LootBoxGroupId>();
        // Section checks only the ids of the loot boxes, so those of the groups are compared here,
        // within one box. The index lets the error point at the second occurrence, such as
        // Groups[1].Id.
        for (var i = 0; i < groups.Count; i++)
        {
            if (!groupIds.Add(groups[i].Id))
                throw entry.At.Field("Groups").Index(i).Field("Id").Error("duplicate group id " + groups[i].Id);
        }

        entry.EnsureAllRead();
        return new LootBox(id, tags, price, groups);
    }

    // The backend's conversion keeps volumes and costs at 1 or more and takes the entry count for a missing capacity.
    private static LootBoxGroup ReadGroup(JsonElement value, Where at)
    {
        var group = Obj.Open(value, at);
        var id = new LootBoxGroupId(group.Id("Id"));
        var weight = group.OptionalInt("Weight");
        var volume = group.Int("Volume");
        var capacity = group.OptionalInt("Capacity");
        var entries = group.Read("Entries", static (list, where) => ReadArray(list, where, ReadGroupEntry)).GetOrElse([]);
        group.EnsureAllRead();
        // A volume of 0 or -2 becomes 1. With three entries and no capacity, the capacity is 3; a
        // capacity that is given passes as written, even 0.
        return new LootBoxGroup(id, weight, Math.Max(1, volume), capacity.GetOrElse(entries.Count), entries);
    }

    private static LootBoxGroup.Entry ReadGroupEntry(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var thing = entry.Required("Thing", ReadThing);
        var weight = entry.Int("Weight");
        var cost = entry.OptionalInt("Cost").GetOrElse(1);
        entry.EnsureAllRead();
        // A missing, zero or negative cost becomes 1, while the weight passes unchanged.
        return new LootBoxGroup.Entry(thing, weight, Math.Max(1, cost));
    }

    // The thing is an object of one kind; the conversion keeps a maximum at its minimum or more and a step at 1 or
    // more, except for custom things.
    private static ILootBoxThing ReadThing(JsonElement value, Where at)
    {
        // The single property name is the kind and its value holds the fields, so a path reads
        // Thing.Currency.MinAmount. Nothing needs an object as well, and an empty one: a property
        // inside it is refused by EnsureAllRead.
        var (kind, fields) = Single(value, at, "Nothing, Currency, Item, StackableItem, Custom");
        var thing = Obj.Open(fields, at.Field(kind));
        ILootBoxThing result = kind switch
        {
            "Nothing" => LootBoxThingNothing.Instance,
            "Currency" => Ranged(thing, "MinAmount", "MaxAmount", bounded: true, Currency.ValueOf(thing.Id("Currency")), static (currency, min, max, step, attributes) => new LootBoxThingCurrency(currency, min, max, step, attributes)),
            "Item" => Ranged(thing, "MinQuantity", "MaxQuantity", bounded: true, new ItemBlueprintId(thing.Id("ItemId")), static (id, min, max, step, attributes) => new LootBoxThingItem(id, min, max, step, attributes)),
            "StackableItem" => Ranged(thing, "MinQuantity", "MaxQuantity", bounded: true, StackableItemId.ValueOf(thing.Id("ItemId")), static (id, min, max, step, attributes) => new LootBoxThingStackableItem(id, min, max, step, attributes)),
            "Custom" => Ranged(thing, "MinQuantity", "MaxQuantity", bounded: false, thing.Id("Name"), static (name, min, max, step, attributes) => new LootBoxThingCustom(name, min, max, step, attributes)),
            _ => throw at.Field(kind).Error("unknown thing kind; one of Nothing, Currency, Item, StackableItem, Custom"),
        };
        thing.EnsureAllRead();
        return result;
    }

    private static ILootBoxThing Ranged<TId>(
        Obj thing,
        string minName,
        string maxName,
        bool bounded,
        TId identity,
        Func<TId, int, int, int, IReadonlyBundle, ILootBoxThing> make)
    {
        // The identity was read by the caller, as arguments are evaluated first, so a missing id
        // is reported before a missing minimum.
        var min = thing.Int(minName);
        var max = thing.Int(maxName);
        var step = thing.OptionalInt("Step").GetOrElse(1);
        var attributes = thing.Bundle("Attributes");
        // With bounds, a minimum of 5, maximum of 3 and step of 0 become 5, 5 and 1. Without them
        // the three numbers pass as written.
        return bounded ? make(identity, min, Math.Max(min, max), Math.Max(1, step), attributes) : make(identity, min, max, step, attributes);
    }

    /// <summary>
    /// Icon, title and body may each be absent and are passed on as options, but a title or body
    /// that is present needs its DefaultValue.
    /// </summary>
    private static PushNotificationDescription ReadMessage(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var id = new PushNotificationDescriptionId(entry.Id("Id"));
        entry.Named(id.Value);
        var icon = entry.Read("Icon", ReadString);
        var title = entry.Read("Title", ReadText);
        var body = entry.Read("Body", ReadText);
        var attributes = entry.Bundle("Attributes");
        entry.EnsureAllRead();
        return new PushNotificationDescription(id, icon, title, body, attributes);
    }

    private static Text ReadText(JsonElement value, Where at)
    {
        var text = Obj.Open(value, at);
        var defaultValue = text.String("DefaultValue");
        // Maps each locale to its text; without the property the map is empty and only the default
        // text remains.
        var localized = text.Read("LocalizedValue", static (map, where) =>
        {
            if (map.ValueKind != JsonValueKind.Object)
                throw where.Expected("an object of locale to text", map);
            var byLocale = new Dictionary<Locale, string>();
            foreach (var (locale, translated) in Obj.Open(map, where).All())
            {
                var at = where.Field(locale);
                var key = string.IsNullOrWhiteSpace(locale) ? throw at.Error("a locale must not be blank") : new Locale(locale);
                // Obj has already refused names that are spelt alike, so this catches different
                // spellings that make equal locales.
                if (!byLocale.TryAdd(key, ReadString(translated, at)))
                    throw at.Error("repeated locale " + key);
            }

            return byLocale;
        }).GetOrElse([]);
        text.EnsureAllRead();
        return Build(text.At, () => new Text(defaultValue, localized));
    }

    /// <summary>
    /// Unlike an experiment, a leaderboard must give both dates and the Enabled flag.
    /// </summary>
    private static Leaderboard ReadLeaderboard(JsonElement value, Where at)
    {
        var entry = Obj.Open(value, at);
        var id = new LeaderboardId(entry.Id("Id"));
        entry.Named(id.Value);
        var startsAt = entry.Required("StartsAt", ReadDate);
        var endsAt = entry.Required("EndsAt", ReadDate);
        var enabled = entry.Required("Enabled", ReadBool);
        var groupSize = entry.Int("GroupSize");
        var attributes = entry.Bundle("Attributes");
        entry.EnsureAllRead();
        // The offset is applied and then dropped: 2026-01-01T02:00:00+02:00 becomes midnight UTC
        // of that day.
        return new Leaderboard(id, startsAt.UtcDateTime, endsAt.UtcDateTime, enabled, groupSize, attributes);
    }

    /// <summary>
    /// Serves both the single price of a loot box and the elements of a Prices list.
    /// </summary>
    private static Price ReadPrice(JsonElement value, Where at)
    {
        var price = Obj.Open(value, at);
        var amount = price.Int("Amount");
        var currency = Currency.ValueOf(price.Id("Currency"));
        price.EnsureAllRead();
        return new Price(amount, currency);
    }

    private static IReadonlyBundle ReadBundle(JsonElement value, Where at)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw at.Expected("an object of path to value", value);
        // Paths are compared by BundlePathComparer, not as plain text, so two names that Obj
        // accepted as different can still be refused below as one path.
        var pairs = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        foreach (var (name, stored) in Obj.Open(value, at).All())
        {
            var where = at.Field(name);
            var path = ReadPath(name, where);
            if (!pairs.TryAdd(path, ReadValue(stored, where)))
                throw where.Error("repeated path " + path.Value);
        }

        // The dictionary is local and not touched again here, so the bundle can take it over.
        return pairs.Count == 0 ? ReadonlyBundle.Empty : new ReadonlyBundle(pairs, copyOnWrite: false);
    }

    /// <summary>
    /// Takes a path written as a JSON string, as in SettingsHiddenFromClient; the overload below
    /// also takes the property names of a bundle.
    /// </summary>
    private static BundlePath ReadPath(JsonElement value, Where at) => ReadPath(ReadString(value, at), at);

    private static BundlePath ReadPath(string text, Where at)
    {
        // The string is converted implicitly, and the test for emptiness looks at the converted
        // path, not at the text.
        BundlePath path = text;
        return path.Value.Length > 0 ? path : throw at.Error("a path must not be empty");
    }

    /// <summary>
    /// Reads one stored value, such as {"Int": 3}. The kind is added to the path, so an error in it
    /// is reported at a.Int. A new kind needs an arm in the switch and a mention in the text of
    /// kinds.
    /// </summary>
    private static BundleValue ReadValue(JsonElement value, Where at)
    {
        const string kinds = "Int, Long, Double, Bool, String, TimeSpan, DateTimeOffset, Bytes and their Array forms (Bytes excepted)";
        var (kind, stored) = Single(value, at, kinds);
        var where = at.Field(kind);
        // The Int and Bool arms return a plain number or flag that converts implicitly to a
        // BundleValue; the others build their value explicitly.
        return kind switch
        {
            "Int" => ReadInt(stored, where),
            "Long" => new BundleLongValue(ReadLong(stored, where)),
            "Double" => new BundleDoubleValue(ReadDouble(stored, where)),
            "Bool" => ReadBool(stored, where),
            "String" => BundleStringValue.Create(ReadString(stored, where)),
            "TimeSpan" => new BundleTimeSpanValue(ReadSpan(stored, where)),
            "DateTimeOffset" => new BundleDateTimeOffsetValue(ReadDate(stored, where)),
            "Bytes" => new BundleByteArrayValue(ReadBytes(stored, where)),
            "IntArray" => new BundleIntArrayValue([.. ReadArray(stored, where, ReadInt)]),
            "LongArray" => new BundleLongArrayValue([.. ReadArray(stored, where, ReadLong)]),
            "DoubleArray" => new BundleDoubleArrayValue([.. ReadArray(stored, where, ReadDouble)]),
            "BoolArray" => new BundleBoolArrayValue([.. ReadArray(stored, where, ReadBool)]),
            "StringArray" => new BundleStringArrayValue([.. ReadArray(stored, where, ReadString)]),
            "TimeSpanArray" => new BundleTimeSpanArrayValue([.. ReadArray(stored, where, ReadSpan)]),
            _ => throw where.Error("unknown value kind; one of " + kinds),
        };
    }

    /// <summary>
    /// Both an empty object and one with two kinds are refused, with the count in the message. All
    /// marks the property as read, so no EnsureAllRead is needed.
    /// </summary>
    private static (string Name, JsonElement Value) Single(JsonElement value, Where at, string kinds)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw at.Expected("an object of one of " + kinds, value);
        var fields = Obj.Open(value, at).All().ToList();
        return fields.Count == 1 ? fields[0] : throw at.Error("expected exactly one of " + kinds + ", got " + fields.Count);
    }

    /// <summary>
    /// Stops at the first element that fails and names it by position, such as Tags[2]; no partial
    /// list is returned.
    /// </summary>
    private static List<T> ReadArray<T>(JsonElement value, Where at, Func<JsonElement, Where, T> read)
    {
        var items = ExpectArray(value, at);
        var result = new List<T>(items.Count);
        for (var i = 0; i < items.Count; i++)
            result.Add(read(items[i], at.Index(i)));
        return result;
    }

    /// <summary>
    /// Copies the elements into a list so that callers can use a count and an index.
    /// </summary>
    private static List<JsonElement> ExpectArray(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.Array ? [.. value.EnumerateArray()] : throw at.Expected("an array", value);

    private static string ReadString(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw at.Expected("a string", value);

    /// <summary>
    /// Returns the text as written: surrounding spaces are kept, not trimmed.
    /// </summary>
    private static string NonBlank(JsonElement value, Where at)
    {
        var text = ReadString(value, at);
        return string.IsNullOrWhiteSpace(text) ? throw at.Error("expected a non-blank string") : text;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. Fractions and
    /// values out of range, such as 1.5 or 2147483648, are refused, not rounded or cut.
    /// </summary>
    private static int ReadInt(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw at.Expected("a 32-bit integer", value);

    private static long ReadLong(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : throw at.Expected("a 64-bit integer", value);

    /// <summary>
    /// An exponent too large for a double, as in 1e999, can parse as infinity, so the result must
    /// also be finite.
    /// </summary>
    private static double ReadDouble(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) && double.IsFinite(number)
            ? number
            : throw at.Expected("a finite number", value);

    /// <summary>
    /// Strings such as "true" and the numbers 0 and 1 are not accepted as flags.
    /// </summary>
    private static bool ReadBool(JsonElement value, Where at) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw at.Expected("true or false", value),
    };

    /// <summary>
    /// The constant format reads 1.02:00:00 as 26 hours. Hours stop at 23, so 24:00:00 is refused
    /// and has to be written 1.00:00:00.
    /// </summary>
    private static TimeSpan ReadSpan(JsonElement value, Where at)
    {
        var text = ReadString(value, at);
        return TimeSpan.TryParseExact(text, "c", CultureInfo.InvariantCulture, out var span)
            ? span
            : throw at.Error("not a time span of the form [-][d.]hh:mm:ss[.fffffff]: " + text);
    }

    /// <summary>
    /// The result keeps the offset that was written; only ReadLeaderboard converts it to UTC.
    /// </summary>
    private static DateTimeOffset ReadDate(JsonElement value, Where at)
    {
        var text = ReadString(value, at);
        return DateTimeOffset.TryParseExact(text, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : throw at.Error("not a date and time with its offset (2026-01-01T00:00:00+00:00): " + text);
    }

    private static byte[] ReadBytes(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.String && value.TryGetBytesFromBase64(out var bytes) ? bytes : throw at.Expected("a base64 string", value);

    /// <summary>Runs a domain constructor; its refusal becomes a format error at the field its argument names.</summary>
    private static T Build<T>(Where at, Func<T> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException e) when (e.ParamName is { Length: > 0 } argument)
        {
            // Argument names become property names by their first letter: initialAmount is
            // reported as InitialAmount. The parameter note that ArgumentException appends to its
            // message is removed, since the field already says it.
            var field = char.ToUpperInvariant(argument[0]) + argument[1..];
            var message = e.Message.Replace(" (Parameter '" + argument + "')", string.Empty, StringComparison.Ordinal);
            throw new BackendCatalogFormatException(message, at.Part, at.Section, at.Entry, at.Field(field).Path, e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or VeltrixException)
        {
            // Without an argument name the error stays at the place of the whole entry. Exceptions
            // of other types are not caught and pass through unchanged.
            throw new BackendCatalogFormatException(e.Message, at.Part, at.Section, at.Entry, at.Path, e);
        }
    }

    /// <summary>
    /// A place in the catalog, used for messages only. It is an immutable value, so going deeper
    /// makes a copy and the caller's place stays valid for its next field. A full path looks like
    /// Groups[0].Entries[2].Weight.
    /// </summary>
    private readonly record struct Where(string Part, string? Section, string? Entry, string? Path)
    {
        /// <summary>
        /// The first name stands alone; later ones are joined by a dot.
        /// </summary>
        public Where Field(string name) => this with { Path = Path is null ? name : Path + "." + name };

        public Where Index(int index) => this with { Path = Path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]" };

        /// <summary>
        /// Returns the exception and does not throw it, so callers can use it in throw expressions.
        /// </summary>
        public BackendCatalogFormatException Error(string message) => new(message, Part, Section, Entry, Path);

        /// <summary>
        /// Names the JSON kind that was found, not the value, so a number out of range reads as got
        /// Number.
        /// </summary>
        public BackendCatalogFormatException Expected(string what, JsonElement got) => Error("expected " + what + ", got " + got.ValueKind);
    }

    /// <summary>The properties of one JSON object: each may be given once, and one nobody reads is refused.</summary>
    private sealed class Obj
    {
        private readonly List<(string Name, JsonElement Value)> _fields = [];
        /// <summary>
        /// Holds the names a reader asked for, present or not; EnsureAllRead compares the fields
        /// with it.
        /// </summary>
        private readonly HashSet<string> _read = new(StringComparer.Ordinal);

        /// <summary>
        /// Private, so that an Obj can come only from Open, after the check for repeated names.
        /// </summary>
        private Obj(Where at) => At = at;

        public Where At { get; private set; }

        /// <summary>
        /// The parser lets repeated names through, so they are refused here before a reader could
        /// pick one of them. Names are case-sensitive: id is not a repeat of Id, but is later
        /// refused as unknown.
        /// </summary>
        public static Obj Open(JsonElement value, Where at)
        {
            if (value.ValueKind != JsonValueKind.Object)
                throw at.Expected("an object", value);
            var obj = new Obj(at);
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in value.EnumerateObject())
            {
                if (!names.Add(property.Name))
                    throw at.Field(property.Name).Error("repeated property");
                obj._fields.Add((property.Name, property.Value));
            }

            return obj;
        }

        /// <summary>From now on errors name the entry by its id.</summary>
        public void Named(string entry) => At = At with { Entry = entry };

        /// <summary>Every property, in order, as read.</summary>
        public IEnumerable<(string Name, JsonElement Value)> All()
        {
            // Handing out all the fields counts as reading them, which suits objects whose
            // property names are data, such as bundles and locale maps.
            foreach (var field in _fields)
                _read.Add(field.Name);
            return _fields;
        }

        public Option<T> Read<T>(string name, Func<JsonElement, Where, T> read)
        {
            // Marked before the search, so a name counts as known even when the property is
            // absent.
            _read.Add(name);
            foreach (var (field, value) in _fields)
            {
                // Absent gives None, but a property that is present always goes to the reader, so
                // an explicit null is refused and not taken as absent.
                if (field == name)
                    return Option.Some(read(value, At.Field(name)));
            }

            return Option<T>.None;
        }

        public T Required<T>(string name, Func<JsonElement, Where, T> read) =>
            Read(name, read).TryGetValue(out var value) ? value : throw At.Field(name).Error("missing");

        public string String(string name) => Required(name, ReadString);

        /// <summary>A text that names something: never blank.</summary>
        public string Id(string name) => Required(name, NonBlank);

        public int Int(string name) => Required(name, ReadInt);

        /// <summary>
        /// Optional covers only absence: a property that is present but no 32-bit integer still
        /// throws.
        /// </summary>
        public Option<int> OptionalInt(string name) => Read(name, ReadInt);

        public Option<bool> OptionalBool(string name) => Read(name, ReadBool);

        public TEnum Enum<TEnum>(string name)
            where TEnum : struct, System.Enum =>
            Required(name, static (value, at) =>
            {
                var text = ReadString(value, at);
                // The name must match exactly, because Parse alone would also accept numbers such
                // as "1" and comma-separated lists. System.Enum is written out as this method's
                // own name hides it.
                return System.Enum.GetNames<TEnum>().Contains(text, StringComparer.Ordinal)
                    ? System.Enum.Parse<TEnum>(text)
                    : throw at.Error("not a " + typeof(TEnum).Name + " (" + string.Join(", ", System.Enum.GetNames<TEnum>()) + "): " + text);
            });

        /// <summary>
        /// Gives null, not an empty list, when the property is absent, so callers pass that null on
        /// to the domain constructors. A blank tag is refused.
        /// </summary>
        public List<Tag>? Tags(string name) =>
            Read(name, static (list, at) => ReadArray(list, at, static (value, where) => Tag.ValueOf(NonBlank(value, where))))
                .GetOrElse(null!);

        public Prices Prices(string name) =>
            Read(name, static (list, at) => new Prices(ReadArray(list, at, ReadPrice))).GetOrElse(Veltrix.Domain.Model.Prices.Empty);

        public IReadonlyBundle Bundle(string name) => Read(name, ReadBundle).GetOrElse(ReadonlyBundle.Empty);

        /// <summary>
        /// Call it last, once the reader has asked for all its fields. It turns a misspelt optional
        /// name, such as Limt for Limit, into an error where it would otherwise pass as an absent
        /// limit. The first unread property in document order is reported.
        /// </summary>
        public void EnsureAllRead()
        {
            foreach (var (name, _) in _fields)
            {
                if (!_read.Contains(name))
                    throw At.Field(name).Error("unknown property");
            }
        }
    }
}
