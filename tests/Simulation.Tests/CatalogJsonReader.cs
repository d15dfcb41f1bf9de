/*
 * Turns catalog JSON into a CatalogContent and, through Read, into a DefinitionCatalog.
 * ReadContent walks the root object and ReadKind sends each property to the reader of its kind.
 * Entries and settings meet in ReadObject, which fills a boxed struct by reflection, while
 * ReadField and ReadValue choose the conversion and may call ReadObject again for nested structs.
 * A Where value travels down with the JSON element, so that a failure can name kind, entry and
 * field path. Checks across kinds run after the whole root has been read.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests;

/// <summary>
/// Reads the small catalogs of the rules' tests from JSON text: one array per kind in catalog order, settings objects
/// and global values. Property names are the definition field names and enums are given by name. Anything it cannot place is refused
/// with a <see cref="CatalogFormatException"/> naming kind, entry and field; nothing is built then.
/// </summary>
public static class CatalogJsonReader
{
    /// <summary>Most entries of a shop round: one per rarity from Common to Heroic.</summary>
    public const int MaxShopRarities = 6;

    /// <summary>
    /// Shared by equipment and status effect options; {0} takes the option name as the file wrote
    /// it, cut if long.
    /// </summary>
    private const string OptionTypeNotFound = "option type for {0} not found";

    /// <summary>
    /// The depth limit also bounds the recursion of ReadObject and ReadValue. Deeper text fails in
    /// the parser and is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 32 };

    // Bag sides stay within the grid a cell position addresses; counts are not negative.
    private static readonly Dictionary<string, (int Min, int Max)> GlobalRanges = new(StringComparer.Ordinal)
    {
        ["bag/size-x"] = (0, BagLayout.MaxSide),
        ["bag/size-y"] = (0, BagLayout.MaxSide),
        ["bag/unlocked-size-x"] = (0, BagLayout.MaxSide),
        ["bag/unlocked-size-y"] = (0, BagLayout.MaxSide),
        ["shop/equipment-count"] = (0, int.MaxValue),
    };

    /// <summary>
    /// Presets go through the JSON serializer instead of ReadObject. By default it skips unknown
    /// members and lets the last duplicate win, so both must be refused here to match the
    /// strictness of the other fields.
    /// </summary>
    private static readonly JsonSerializerOptions PresetOptions = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    public static DefinitionCatalog Read(string json)
    {
        // A null argument is a caller's mistake and raises ArgumentNullException, not the format
        // exception used for bad content.
        ArgumentNullException.ThrowIfNull(json);
        return Read(() => JsonDocument.Parse(json, DocumentOptions));
    }

    public static DefinitionCatalog Read(ReadOnlyMemory<byte> utf8Json) => Read(() => JsonDocument.Parse(utf8Json, DocumentOptions));

    /// <summary>Reads the content only, for callers that add to it before building a catalog.</summary>
    public static CatalogContent ReadContent(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return ReadContent(() => JsonDocument.Parse(json, DocumentOptions));
    }

    private static DefinitionCatalog Read(Func<JsonDocument> parse)
    {
        var content = ReadContent(parse);
        try
        {
            return new DefinitionCatalog(content);
        }
        catch (ArgumentException e)
        {
            // Rules that the catalog's constructor enforces surface as ArgumentException. They are
            // rethrown as a format error, so callers handle one type, but with no kind, entry or
            // field, since the place is no longer known.
            throw new CatalogFormatException(e.Message, inner: e);
        }
    }

    private static CatalogContent ReadContent(Func<JsonDocument> parse)
    {
        JsonDocument document;
        try
        {
            // The parse is passed in as a delegate so that it runs inside this try, and text and
            // UTF-8 input share one error translation.
            document = parse();
        }
        catch (JsonException e)
        {
            throw new CatalogFormatException("invalid JSON: " + e.Message, inner: e);
        }

        // Elements are views into the document and cannot be read after it is disposed. Whatever
        // goes into the content must be a converted value or a copied string.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new CatalogFormatException("the catalog must be one JSON object, got " + root.ValueKind);
            }

            var content = new CatalogContent();
            var kinds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var kind in root.EnumerateObject())
            {
                // JsonDocument keeps repeated property names, so without this set a second
                // "Equipment" array would silently replace the first.
                if (!kinds.Add(kind.Name))
                {
                    throw new CatalogFormatException("repeated kind", kind.Name);
                }

                ReadKind(content, kind.Name, kind.Value);
            }

            // This has to wait for the end of the loop, because BattleModes may stand before the
            // match kinds it refers to.
            CheckModes(content);
            return content;
        }
    }

    /// <summary>Every battle mode that plays a bag battle or a sandbox has its match definition under its own id.</summary>
    private static void CheckModes(CatalogContent content)
    {
        foreach (var mode in content.BattleModes ?? [])
        {
            // A bag battle or sandbox whose match kind is absent counts as not present and is
            // refused. Other modes need no entry and pass with a null kind name, which therefore
            // does not reach the message.
            var (kind, present) = mode.Mode switch
            {
                BattleMode.SatChel => ("SatchelMatches", content.SatchelMatches?.Any(m => m.Id == mode.Id) ?? false),
                BattleMode.Sandbox => ("Sandboxes", content.Sandboxes?.Any(m => m.Id == mode.Id) ?? false),
                _ => (null, true),
            };
            if (!present)
            {
                throw new CatalogFormatException("no " + kind + " entry of the same id", "BattleModes", mode.Id, "Mode");
            }
        }
    }

    private static void ReadKind(CatalogContent content, string kind, JsonElement value)
    {
        // Kind names match case-sensitively, so "equipment" is an unknown kind. A kind the file
        // leaves out keeps what the new CatalogContent had.
        switch (kind)
        {
            case "Rarities": content.Rarities = ReadRarities(kind, value); break;
            case "BattleModes": content.BattleModes = ReadKeyed<BattleModeBlueprint, BattleModeDefinition>(kind, value); break;
            // Matches and sandboxes are read without a blueprint index check, so array length is
            // not limited here; ids must still be unique.
            case "SatchelMatches": content.SatchelMatches = ReadEntries<SatchelMatchDefinition>(kind, value, null); break;
            case "Sandboxes": content.Sandboxes = ReadEntries<SandboxDefinition>(kind, value, null); break;
            case "GameEvents": content.GameEvents = ReadKeyed<GameEventBlueprint, GameEventDefinition>(kind, value); break;
            case "Avatars": content.Avatars = ReadKeyed<AvatarBlueprint, AvatarDefinition>(kind, value); break;
            case "Characters": content.Characters = ReadKeyed<CharacterBlueprint, CharacterDefinition>(kind, value); break;
            case "Equipment": content.Equipment = ReadKeyed<EquipmentBlueprint, EquipmentDefinition>(kind, value); break;
            case "ShopRounds": content.ShopRounds = ReadShopRounds(kind, value); break;
            case "StatusEffects": content.StatusEffects = ReadKeyed<StatusEffectBlueprint, StatusEffectDefinition>(kind, value); break;
            case "Modifications": content.Modifications = ReadKeyed<ModificationBlueprint, ModificationDefinition>(kind, value); break;
            case "Emojis": content.Emojis = ReadKeyed<EmojiBlueprint, EmojiDefinition>(kind, value); break;
            case "BotPresets": content.BotPresets = ReadBotPresets(kind, value); break;
            case "BotBags": content.BotBags = ReadKeyed<BotBagBlueprint, BotBagDefinition>(kind, value); break;
            case "AgentReactions": content.AgentReactions = ReadKeyed<AgentReactionBlueprint, AgentReactionDefinition>(kind, value); break;
            case "GlobalValues": content.GlobalValues = ReadGlobalValues(kind, value); break;
            case "NameGenerator": content.NameGenerator = ReadSettings<NameGeneratorDefinition>(kind, value); break;
            case "PlayAgain": content.PlayAgain = ReadSettings<PlayAgainDefinition>(kind, value); break;
            case "Match": content.Match = ReadMatch(kind, value); break;
            case "Progression": content.Progression = ReadProgression(kind, value); break;
            default: throw new CatalogFormatException("unknown kind", kind);
        }
    }

    /// <summary>
    /// Reads a kind whose entries are addressed by a blueprint index equal to their array position.
    /// Asking for the index of each position makes the oversized entry itself the one reported,
    /// instead of a later failure without a place.
    /// </summary>
    private static TDefinition[] ReadKeyed<TBlueprint, TDefinition>(string kind, JsonElement value)
        where TBlueprint : struct, IBlueprint<TBlueprint>
        where TDefinition : struct, IReferencedDefinition<TBlueprint> =>
        ReadEntries<TDefinition>(kind, value, static (index, id, kind) =>
        {
            try
            {
                // The result is dropped, as just the overflow matters. A one-byte kind accepts
                // positions 0 to 254, so its 256th entry fails here.
                _ = default(TBlueprint).FromIndex(index);
            }
            catch (OverflowException e)
            {
                throw new CatalogFormatException(
                    "more entries than the kind's blueprint index holds (" + e.Message + ")", kind, id, inner: e);
            }
        });

    /// <summary>
    /// Reads an array of objects with unique, non-empty ids and keeps the file's order. The
    /// optional checkIndex gets position, id and kind, and refuses an entry by throwing.
    /// </summary>
    private static T[] ReadEntries<T>(string kind, JsonElement value, Action<int, string, string>? checkIndex)
        where T : struct
    {
        var entries = ExpectArray(value, new Where(kind, null, null));
        var result = new T[entries.Count];
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // Stands in for the id in messages until the id is known: a third entry without an Id
            // is reported as "#2".
            var position = "#" + i.ToString(CultureInfo.InvariantCulture);
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new CatalogFormatException("an entry must be an object, got " + entry.ValueKind, kind, position);
            }

            if (!entry.TryGetProperty("Id", out var idElement))
            {
                throw new CatalogFormatException("missing", kind, position, "Id");
            }

            // TryGetProperty takes the last of several Id properties. A repeated Id is still
            // refused, when ReadObject goes through the entry's fields.
            if (idElement.ValueKind != JsonValueKind.String || idElement.GetString() is not { Length: > 0 } id)
            {
                throw new CatalogFormatException("expected a non-empty string, got " + idElement.ValueKind, kind, position, "Id");
            }

            if (!ids.Add(id))
            {
                throw new CatalogFormatException("duplicate id", kind, id, "Id");
            }

            // Runs before the fields are read, so an entry past the index range is reported as
            // that and not for some fault inside it.
            checkIndex?.Invoke(i, id, kind);
            result[i] = (T)ReadObject(typeof(T), entry, new Where(kind, id, null));
        }

        return result;
    }

    /// <summary>
    /// Works like ReadEntries, but a rarity's id is an enum value and not free text, so uniqueness
    /// is judged after parsing.
    /// </summary>
    private static RarityDefinition[] ReadRarities(string kind, JsonElement value)
    {
        var entries = ExpectArray(value, new Where(kind, null, null));
        var result = new RarityDefinition[entries.Count];
        var seen = new HashSet<Rarity>();
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var position = "#" + i.ToString(CultureInfo.InvariantCulture);
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new CatalogFormatException("an entry must be an object, got " + entry.ValueKind, kind, position);
            }

            var id = entry.TryGetProperty("Id", out var idElement) && idElement.ValueKind == JsonValueKind.String
                ? idElement.GetString()!
                : throw new CatalogFormatException("expected a rarity name", kind, position, "Id");
            var definition = (RarityDefinition)ReadObject(typeof(RarityDefinition), entry, new Where(kind, id, null));
            // ReadField ignores case for rarity names, so "common" and "Common" give the same
            // value, and the second one is refused here.
            if (!seen.Add(definition.Id))
            {
                throw new CatalogFormatException("duplicate id", kind, id, "Id");
            }

            result[i] = definition;
        }

        return result;
    }

    private static ShopRoundDefinition[] ReadShopRounds(string kind, JsonElement value)
    {
        var rounds = ReadKeyed<ShopRoundBlueprint, ShopRoundDefinition>(kind, value);
        foreach (var round in rounds)
        {
            // Both arrays must have the same length. Three chances with two counts fail with "3
            // chances against 2 counts", reported on Count.
            if (round.Chances.Length != round.Count.Length)
            {
                throw new CatalogFormatException(string.Format(CultureInfo.InvariantCulture,
                    "{0} chances against {1} counts", round.Chances.Length, round.Count.Length), kind, round.Id, "Count");
            }

            // The lengths are equal by now, so this bound on Chances holds for Count as well.
            if (round.Chances.Length > MaxShopRarities)
            {
                throw new CatalogFormatException(string.Format(CultureInfo.InvariantCulture,
                    "{0} rarities, at most {1}", round.Chances.Length, MaxShopRarities), kind, round.Id, "Chances");
            }

            // A weight of 0 passes; negative ones are refused.
            if (round.Chances.Any(static c => c < 0))
            {
                throw new CatalogFormatException("a weight below 0", kind, round.Id, "Chances");
            }

            if (round.Count.Any(static c => c < 0))
            {
                throw new CatalogFormatException("a count below 0", kind, round.Id, "Count");
            }
        }

        return rounds;
    }

    private static SatchelBotPresetDefinition[] ReadBotPresets(string kind, JsonElement value)
    {
        var presets = ReadKeyed<SatchelBotPresetBlueprint, SatchelBotPresetDefinition>(kind, value);
        foreach (var preset in presets)
        {
            var at = new Where(kind, preset.Id, null);
            // Levels are declared wider than a byte but must fit one, so 255 passes and 256 is
            // refused.
            CheckRange(preset.MinLevel, 0, byte.MaxValue, at.Field(nameof(preset.MinLevel)));
            CheckRange(preset.MaxLevel, 0, byte.MaxValue, at.Field(nameof(preset.MaxLevel)));
            CheckOrder(preset.MinLevel, preset.MaxLevel, at.Field(nameof(preset.MinLevel)), nameof(preset.MaxLevel));
            // Ratings have no fixed range; just their order is checked, and equal bounds pass.
            CheckOrder(preset.MinRating, preset.MaxRating, at.Field(nameof(preset.MinRating)), nameof(preset.MaxRating));
        }

        return presets;
    }

    private static MatchDefinition ReadMatch(string kind, JsonElement value)
    {
        var match = ReadSettings<MatchDefinition>(kind, value);
        // The upper bound is that of int, so in effect this refuses negative counts.
        CheckRange(match.BadPingTicksCount, 0, int.MaxValue, new Where(kind, null, nameof(match.BadPingTicksCount)));
        return match;
    }

    private static SatchelProgressionSettings ReadProgression(string kind, JsonElement value)
    {
        var progression = ReadSettings<SatchelProgressionSettings>(kind, value);
        // Both level caps must fit a byte, the same limit the bot preset levels have.
        CheckRange(progression.CharacterMaxLevel, 0, byte.MaxValue, new Where(kind, null, nameof(progression.CharacterMaxLevel)));
        CheckRange(progression.EquipmentMaxLevel, 0, byte.MaxValue, new Where(kind, null, nameof(progression.EquipmentMaxLevel)));
        return progression;
    }

    /// <summary>
    /// Both bounds are inclusive. The caller supplies the place, so the message can stay general.
    /// </summary>
    private static void CheckRange(int value, int min, int max, Where at)
    {
        if (value < min || value > max)
        {
            throw at.Error(string.Format(CultureInfo.InvariantCulture, "expected an integer from {0} to {1}, got {2}", min, max, value));
        }
    }

    private static void CheckOrder(int min, int max, Where at, string maxField)
    {
        if (min > max)
        {
            // The error is placed on the lower field and names the upper one: 5 against 3 gives "5
            // is above MaxLevel 3" on MinLevel.
            throw at.Error(string.Format(CultureInfo.InvariantCulture, "{0} is above {1} {2}", min, maxField, max));
        }
    }

    private static T ReadSettings<T>(string kind, JsonElement value)
        where T : struct
    {
        // Settings are one object without an id, so their errors carry the kind and field but no
        // entry.
        var where = new Where(kind, null, null);
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw where.Error("expected an object, got " + value.ValueKind);
        }

        return (T)ReadObject(typeof(T), value, where);
    }

    /// <summary>
    /// Reads values of the form "bag/size-x": { "Integer": 5 }, where the inner property name picks
    /// the stored type. The key takes the place of the entry id in messages.
    /// </summary>
    private static IVariantValue[] ReadGlobalValues(string kind, JsonElement value)
    {
        var where = new Where(kind, null, null);
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw where.Error("expected an object, got " + value.ValueKind);
        }

        var result = new List<IVariantValue>();
        foreach (var (key, typed) in Fields(value, where))
        {
            var at = new Where(kind, key, null);
            if (typed.ValueKind != JsonValueKind.Object)
            {
                throw at.Error("expected an object of one typed value, got " + typed.ValueKind);
            }

            // Building the list runs the whole Fields iterator, so two "Integer" properties are
            // reported as a repeated field before the count is looked at.
            var fields = Fields(typed, at).ToList();
            if (fields.Count != 1)
            {
                throw at.Error("expected exactly one of Integer, Float, Boolean, String");
            }

            var (type, stored) = fields[0];
            var field = at.Field(type);
            result.Add(type switch
            {
                "Integer" => new VariantValue<int>(key, ReadGlobalInt(key, stored, field)),
                "Float" => new VariantValue<float>(key, ReadFloat(stored, field)),
                "Boolean" => new VariantValue<bool>(key, ReadBool(stored, field)),
                "String" => new VariantValue<string>(key, ReadString(stored, field)),
                _ => throw field.Error("unknown value type"),
            });
        }

        return [.. result];
    }

    /// <summary>An integer global value, within the range the rules need where they read it.</summary>
    private static int ReadGlobalInt(string key, JsonElement value, Where at)
    {
        var number = ReadInt(value, at);
        // Keys match case-sensitively, and one without a listed range accepts the full range of
        // int.
        if (GlobalRanges.TryGetValue(key, out var range))
        {
            CheckRange(number, range.Min, range.Max, at);
        }

        return number;
    }

    private static object ReadObject(Type type, JsonElement value, Where where)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw where.Error("expected an object, got " + value.ValueKind);
        }

        // The struct must stay boxed while it is filled. SetValue writes into the box, whereas on
        // an unboxed variable it would change a temporary copy. Callers unbox the finished value,
        // and fields the JSON leaves out keep what CreateInstance gave them.
        var boxed = Activator.CreateInstance(type)!;
        foreach (var (name, field) in Fields(value, where))
        {
            var at = where.Field(name);
            var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            // Names are case-sensitive. An upgrade curve property is refused by its own name,
            // because it is set just through the number it belongs to.
            if (property is null || !property.CanWrite || property.PropertyType == typeof(IUpgradableValue))
            {
                throw at.Error("unknown field");
            }

            // A level-scaled number fills the field and its upgrade curve next to it.
            if (property.PropertyType == typeof(float) && field.ValueKind == JsonValueKind.Object
                && type.GetProperty(name + "Wrapper") is { } wrapper && wrapper.PropertyType == typeof(IUpgradableValue))
            {
                // For a field Damage with a matching DamageWrapper, { "Value": 10, "PerLevel": 2 }
                // sets Damage to 10 and the wrapper to a curve of 2 per level.
                var (number, script) = ReadScaled(field, at);
                property.SetValue(boxed, number);
                wrapper.SetValue(boxed, script);
                // ReadField must not see this element, since a float read from an object would be
                // refused.
                continue;
            }

            // The enclosing object goes along because an action's options need the Id that stands
            // beside them.
            property.SetValue(boxed, ReadField(type, name, property.PropertyType, field, value, at));
        }

        return boxed;
    }

    /// <summary>
    /// Handles the fields whose form depends on the owning type and name, not on the property type
    /// alone; the rest go to ReadValue by type.
    /// </summary>
    private static object? ReadField(Type owner, string name, Type type, JsonElement value, JsonElement parent, Where at)
    {
        if (owner == typeof(EquipmentDefinition) && name == nameof(EquipmentDefinition.EquipmentOptions))
        {
            // Options on the equipment itself carry an empty action id, which tells them apart
            // from those of its actions.
            return ReadEquipmentOptions(value, at, at.EntryId ?? string.Empty, string.Empty);
        }

        if (owner == typeof(EquipmentActionDefinition) && name == nameof(EquipmentActionDefinition.Options))
        {
            // Taken from the JSON and not from the struct being filled, since Id may stand after
            // Options. Without a text Id the action id is empty here.
            var actionId = parent.TryGetProperty("Id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : string.Empty;
            return ReadEquipmentOptions(value, at, at.EntryId ?? string.Empty, actionId);
        }

        if (owner == typeof(StatusEffectDefinition) && name == nameof(StatusEffectDefinition.Options))
        {
            return ReadStatusEffectOptions(value, at);
        }

        if (owner == typeof(BotBagDefinition) && name == nameof(BotBagDefinition.States))
        {
            var states = ExpectArray(value, at);
            var texts = new string[states.Count];
            for (var i = 0; i < states.Count; i++)
            {
                var state = at.Index(i);
                // The parsed preset is dropped; this call is there to refuse a bad state now, with
                // its index in the path.
                ReadPreset(states[i], state);
                // The catalog keeps states as text, and GetRawText copies it into a string that
                // outlives the document.
                texts[i] = states[i].GetRawText();
            }

            return texts;
        }

        if (owner == typeof(RarityDefinition) && name == nameof(RarityDefinition.Id))
        {
            var text = ReadString(value, at);
            // Unlike other enums, rarity names ignore case, and IsValid narrows the result to
            // Common through Heroic.
            return IsName(text) && Enum.TryParse<Rarity>(text, ignoreCase: true, out var rarity) && rarity.IsValid()
                ? rarity
                : throw at.Error("not a rarity from Common to Heroic: " + CatalogFormatException.Shown(text));
        }

        return ReadValue(type, value, at);
    }

    /// <summary>
    /// Converts by type, and the order matters: types with a form of their own must come before the
    /// general struct branch, which would otherwise read them property by property. JSON null is
    /// refused throughout, for strings too.
    /// </summary>
    private static object? ReadValue(Type type, JsonElement value, Where at)
    {
        if (type == typeof(string))
        {
            return ReadString(value, at);
        }

        if (type == typeof(bool))
        {
            return ReadBool(value, at);
        }

        if (type == typeof(int))
        {
            return ReadInt(value, at);
        }

        if (type == typeof(byte))
        {
            // TryGetByte fails on 256, on -1 and on 1.5, so nothing is rounded or wrapped.
            return value.ValueKind == JsonValueKind.Number && value.TryGetByte(out var b) ? b : throw at.Expected("an integer from 0 to 255", value);
        }

        if (type == typeof(float))
        {
            return ReadFloat(value, at);
        }

        if (type == typeof(double))
        {
            // A number too large for a double parses as infinity instead of failing, hence the
            // finite test.
            return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw at.Expected("a number", value);
        }

        if (type.IsEnum)
        {
            var text = ReadString(value, at);
            // Case must match, and IsDefined refuses values without a member. IsName goes first
            // because the parser would also take "3" or "A, B".
            return IsName(text) && Enum.TryParse(type, text, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)
                ? parsed
                : throw at.Error("not a " + type.Name + ": " + CatalogFormatException.Shown(text));
        }

        if (type == typeof(TimeSpan))
        {
            // Durations are written in seconds, so 1.5 is one and a half seconds and negative
            // values pass. The bound on the magnitude keeps FromSeconds from overflowing.
            var seconds = value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var s) && double.IsFinite(s)
                && Math.Abs(s) < TimeSpan.MaxValue.TotalSeconds ? s : throw at.Expected("seconds", value);
            return TimeSpan.FromSeconds(seconds);
        }

        if (type == typeof(DateTimeOffset))
        {
            var text = ReadString(value, at);
            // A text without an offset is taken as UTC, so the result does not depend on the time
            // zone or culture of the machine.
            return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant)
                ? instant
                : throw at.Error("not a date and time: " + CatalogFormatException.Shown(text));
        }

        if (type == typeof(Grade))
        {
            // Grade is built through its constructor, so both bytes are collected by hand, and
            // leaving out either is an error rather than 0.
            var rank = value.ValueKind == JsonValueKind.Object && value.TryGetProperty("Rank", out var r) ? (byte)ReadValue(typeof(byte), r, at.Field("Rank"))! : throw at.Expected("an object of Rank and Level", value);
            var level = value.TryGetProperty("Level", out var l) ? (byte)ReadValue(typeof(byte), l, at.Field("Level"))! : throw at.Field("Level").Error("missing");
            // TryGetProperty would pass over extra or repeated names. Walking the fields refuses
            // both.
            if (Fields(value, at).Any(static f => f.Name is not ("Rank" or "Level")))
            {
                throw at.Error("only Rank and Level are allowed");
            }

            return new Grade(rank, level);
        }

        if (type == typeof(PlayAgainConfig))
        {
            // Filled through a helper struct with settable properties and then handed to the
            // constructor. A left-out field becomes 0 or a zero duration.
            var config = (ConfigFields)ReadObject(typeof(ConfigFields), value, at);
            return new PlayAgainConfig(config.UnlockLevel, config.CountdownDuration);
        }

        if (type == typeof(EquipmentPredefinedPreset))
        {
            return ReadPreset(value, at);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(BlueprintReference<>))
        {
            // The type argument is known just at run time, so FromId is found by name; the kind
            // inside nameof has no effect. ReadString runs before Invoke, so its format error is
            // not wrapped by reflection. Whether the id exists is not checked here.
            return type.GetMethod(nameof(BlueprintReference<EquipmentBlueprint>.FromId))!.Invoke(null, [ReadString(value, at)]);
        }

        if (type.IsArray)
        {
            var items = ExpectArray(value, at);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // Adds the position to the path, so a bad third count is reported at "Count[2]".
                // Arrays of structs come back to ReadObject, and so to the special fields.
                array.SetValue(ReadValue(element, items[i], at.Index(i)), i);
            }

            return array;
        }

        // Other structs are read by their properties. Classes, and primitives without a branch
        // above such as long, fall through to the error.
        if (type.IsValueType && !type.IsPrimitive)
        {
            return ReadObject(type, value, at);
        }

        throw at.Error("cannot be read from JSON");
    }

    /// <summary>
    /// Reads an object of option name to value. The option decides the expected JSON type through
    /// OptionToType, and the two ids record which equipment and action the entry belongs to.
    /// </summary>
    private static EquipmentOptionEntry[] ReadEquipmentOptions(JsonElement value, Where at, string equipmentId, string actionId)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw at.Expected("an object of option name to value", value);
        }

        var result = new List<EquipmentOptionEntry>();
        foreach (var (name, stored) in Fields(value, at))
        {
            var field = at.Field(name);
            if (!IsName(name) || !Enum.TryParse<EquipmentOption>(name, false, out var option)
                || !EquipmentOptionHelper.OptionToType.TryGetValue(option, out var valueType))
            {
                // An unknown option is reported on the options object with its name in the
                // message; a bad value is reported on the option's own path.
                throw at.Error(string.Format(CultureInfo.InvariantCulture, OptionTypeNotFound, CatalogFormatException.Shown(name)));
            }

            IVariantValue variant;
            IUpgradableValue? script = null;
            switch (valueType)
            {
                case VariantValueType.Float:
                    float number;
                    // Just float options may scale with level. An object given for an integer
                    // option is refused by ReadInt, and a plain number leaves the script null.
                    if (stored.ValueKind == JsonValueKind.Object)
                    {
                        (number, script) = ReadScaled(stored, field);
                    }
                    else
                    {
                        number = ReadFloat(stored, field);
                    }

                    variant = new VariantValue<float>(name, number);
                    break;
                case VariantValueType.Integer:
                    variant = new VariantValue<int>(name, ReadInt(stored, field));
                    break;
                case VariantValueType.Boolean:
                    variant = new VariantValue<bool>(name, ReadBool(stored, field));
                    break;
                case VariantValueType.String:
                    variant = new VariantValue<string>(name, ReadString(stored, field));
                    break;
                // Reached when the table maps an option to a type that has no reader here, so a
                // new value type needs a case above.
                default:
                    throw at.Error(string.Format(CultureInfo.InvariantCulture, OptionTypeNotFound, CatalogFormatException.Shown(name)));
            }

            result.Add(new EquipmentOptionEntry { Id = option, Value = variant, Script = script, EquipmentId = equipmentId, ActionId = actionId });
        }

        return [.. result];
    }

    private static StatusEffectDefinition.OptionEntry[] ReadStatusEffectOptions(JsonElement value, Where at)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw at.Expected("an object of option name to value", value);
        }

        var result = new List<StatusEffectDefinition.OptionEntry>();
        foreach (var (name, stored) in Fields(value, at))
        {
            var field = at.Field(name);
            // No type table is used here: status effect options are floats, so a defined name is
            // all that is needed.
            if (!IsName(name) || !Enum.TryParse<OptionKey>(name, false, out var key) || !Enum.IsDefined(key))
            {
                throw at.Error(string.Format(CultureInfo.InvariantCulture, OptionTypeNotFound, CatalogFormatException.Shown(name)));
            }

            // A plain number has no script, while the object form brings one even if PerLevel is
            // left out.
            var (number, script) = stored.ValueKind == JsonValueKind.Object ? ReadScaled(stored, field) : (ReadFloat(stored, field), null);
            result.Add(new StatusEffectDefinition.OptionEntry(key, number, script));
        }

        return [.. result];
    }

    private static EquipmentPredefinedPreset ReadPreset(JsonElement value, Where at)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw at.Expected("a preset object", value);
        }

        try
        {
            return value.Deserialize<EquipmentPredefinedPreset>(PresetOptions);
        }
        catch (JsonException e)
        {
            // The serializer's message tells what failed inside the preset; the kind, entry and
            // path added here tell which preset it was.
            throw new CatalogFormatException("preset does not parse: " + e.Message, at.Kind, at.EntryId, at.Path, e);
        }
    }

    private static (float Value, IUpgradableValue? Script) ReadScaled(JsonElement value, Where at)
    {
        // Nullable, so that a missing Value can be told from a Value of 0. PerLevel may be left
        // out and then counts as 0.
        float? number = null;
        var perLevel = 0f;
        foreach (var (name, field) in Fields(value, at))
        {
            switch (name)
            {
                case "Value": number = ReadFloat(field, at.Field(name)); break;
                case "PerLevel": perLevel = ReadFloat(field, at.Field(name)); break;
                default: throw at.Field(name).Error("unknown field of a level-scaled value");
            }
        }

        // { "Value": 12, "PerLevel": 1.5 } gives 12 with a curve of 1.5 per level; { "PerLevel": 2
        // } alone fails with "missing" on Value.
        return number is { } v ? (v, new LevelScaledValue(perLevel)) : throw at.Field("Value").Error("missing");
    }

    /// <summary>
    /// The caller must have checked that the value is an object. Names are checked lazily, so a
    /// repeat is found when the loop reaches it, and a caller that stops early does not learn of
    /// later ones.
    /// </summary>
    private static IEnumerable<(string Name, JsonElement Value)> Fields(JsonElement value, Where at)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            if (!names.Add(property.Name))
            {
                throw at.Field(property.Name).Error("repeated field");
            }

            yield return (property.Name, property.Value);
        }
    }

    /// <summary>
    /// Copied into a list because callers size their result by Count and go through it by index.
    /// </summary>
    private static List<JsonElement> ExpectArray(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.Array ? [.. value.EnumerateArray()] : throw at.Expected("an array", value);

    private static string ReadString(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw at.Expected("a string", value);

    /// <summary>
    /// JSON has separate kinds for true and false, so the text "true" and the number 1 are refused.
    /// </summary>
    private static bool ReadBool(JsonElement value, Where at) =>
        value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw at.Expected("true or false", value),
        };

    /// <summary>
    /// TryGetInt32 fails on fractions and on values such as 2147483648, so neither is cut to fit.
    /// </summary>
    private static int ReadInt(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw at.Expected("a 32-bit integer", value);

    /// <summary>
    /// A value beyond float's range, such as 1e39, parses as infinity and is refused by the finite
    /// test.
    /// </summary>
    private static float ReadFloat(JsonElement value, Where at) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw at.Expected("a finite number", value);

    // Enum parsing also takes numbers and lists; the file names values only.
    private static bool IsName(string text) => text.Length > 0 && char.IsLetter(text[0]) && !text.Contains(',', StringComparison.Ordinal);

    /// <summary>
    /// The place being read. Field and Index return extended copies, so sibling fields can start
    /// from the same parent: Actions, then Actions[1], then Actions[1].Options.
    /// </summary>
    private readonly record struct Where(string Kind, string? EntryId, string? Path)
    {
        public Where Field(string name) => this with { Path = Path is null ? name : Path + "." + name };

        public Where Index(int index) => this with { Path = (Path ?? string.Empty) + "[" + index.ToString(CultureInfo.InvariantCulture) + "]" };

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside
        /// conditional and switch expressions.
        /// </summary>
        public CatalogFormatException Error(string message) => new(message, Kind, EntryId, Path);

        /// <summary>
        /// Names the JSON kind and not the value, so 300 for a byte reads "expected an integer from
        /// 0 to 255, got Number".
        /// </summary>
        public CatalogFormatException Expected(string what, JsonElement got) => Error("expected " + what + ", got " + got.ValueKind);
    }

    /// <summary>
    /// The property names here are the JSON field names of a PlayAgainConfig. The init accessors
    /// count as writable for reflection, which ReadObject requires.
    /// </summary>
    private readonly record struct ConfigFields
    {
        public int UnlockLevel { get; init; }

        public TimeSpan CountdownDuration { get; init; }
    }
}
