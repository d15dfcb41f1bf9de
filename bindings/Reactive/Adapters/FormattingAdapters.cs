using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Playhost;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;

namespace Reactive.Adapters;

/// <summary>The kinds of entity whose names and descriptions have localisation keys; the numbers are stored in scenes.</summary>
public enum LocalizedEntityType
{
    None = 0,
    GameMode = 4,
    Chest = 5,
    Currency = 6,
    Tokens = 7,
    Exp = 8,
    Rating = 9,
    Ability = 10,
    Trait = 11,
    Specialization = 12,
    Rarity = 13,
    Language = 14,
    FriendStatus = 15,
    Competition = 16,
    QuestType = 17,
    QuestGroup = 18,
    TempChest = 19,
    Skin = 20,
    HelpDeskCategory = 21,
    BattleSeason = 22,
    GuaranteedChest = 23,
    QuestEvent = 26,
    EventAnnounce = 27,
    EventAnnounceButton = 28,
    EventAnnounceLabel = 29,
    GameModeInfoHeader = 30,
    GameModeInfoRule1 = 31,
    GameModeInfoRule2 = 32,
    GameModeInfoRule3 = 33,
    Draw = 34,
    Defeat = 35,
    Win = 36,
    Leaderboard = 37,
    LeaderboardClass = 38,
    GameModeTooltipAdditionRules = 39,
    Medal = 40,
    Character = 41,
    Equipment = 42,
    TavernFullName = 43,
    TraitTrigger = 44,
    TraitDesc = 45,
    Offer = 46,
}

/// <summary>
/// The one number format of big numbers and fixed-format numbers, whatever the device language: a comma before the
/// decimals and a no-break space between groups of three digits. Built by hand, since the build has no named cultures.
/// </summary>
public static class NumericFormat
{
    private static NumberFormatInfo? _info;

    public static NumberFormatInfo Info => _info ??= Create();

    private static NumberFormatInfo Create()
    {
        var info = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        info.NumberDecimalSeparator = ",";
        info.NumberGroupSeparator = "\u00a0";
        info.NumberGroupSizes = [3];
        info.PercentDecimalSeparator = ",";
        info.PercentGroupSeparator = "\u00a0";
        info.PercentGroupSizes = [3];
        info.CurrencyDecimalSeparator = ",";
        info.CurrencyGroupSeparator = "\u00a0";
        info.CurrencyGroupSizes = [3];
        return NumberFormatInfo.ReadOnly(info);
    }
}

/// <summary>A localisation key built from an entity id (lower-cased) and a kind of entity.</summary>
public abstract class LocKeyAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("id")] internal StringBinding? _id;
    [JsonInclude, JsonPropertyName("type")] internal LocalizedEntityType _entityType;
    [JsonInclude, JsonPropertyName("typeBinding")] internal StringBinding? _typeBinding;

    [JsonIgnore]
    public StringBinding? Id { get => _id; set => _id = value; }

    [JsonIgnore]
    public LocalizedEntityType EntityType { get => _entityType; set => _entityType = value; }

    [JsonIgnore]
    public StringBinding? TypeBinding { get => _typeBinding; set => _typeBinding = value; }

    /// <summary>The id as keys use it; an unbound or empty id is the empty text.</summary>
    [JsonIgnore]
    public string EntityId => (_id?.GetValueOrDefault() ?? string.Empty).ToLowerInvariant();

    public override string? Evaluate() => FindLocKey();

    protected abstract string FindLocKey();

    protected override void Bind() => SubscribeTo(_id?.LookupProperty());
}

/// <summary>The name key of an entity; with the type None, the type is read from the type binding by name.</summary>
public class NameLocKeyAdapter : LocKeyAdapter
{
    protected override string FindLocKey() => KeyFor(ResolveType(), EntityId);

    /// <summary>The name key of the kind for the (lower-cased) id; the empty text for a kind without names.</summary>
    public static string KeyFor(LocalizedEntityType type, string id) => type switch
    {
        LocalizedEntityType.GameMode => "loc_mode_name_" + id,
        LocalizedEntityType.Chest => "loc_chest_name_" + id,
        LocalizedEntityType.Currency => "loc_currency_" + id,
        LocalizedEntityType.Tokens => "loc_tokens_" + id,
        LocalizedEntityType.Exp => "loc_stars",
        LocalizedEntityType.Rating => "loc_rating",
        LocalizedEntityType.Ability => "loc_ability_name_" + id,
        LocalizedEntityType.Trait => "loc_trait_name_" + id,
        LocalizedEntityType.Specialization => "loc_equip_spec_" + id,
        LocalizedEntityType.Rarity => "loc_rarity_" + id,
        LocalizedEntityType.Language => "loc_settings_language_" + id,
        LocalizedEntityType.FriendStatus => "loc_friends_status_" + id,
        LocalizedEntityType.Competition => "loc_competition_" + id,
        LocalizedEntityType.QuestType => "loc_quest_" + id + "_title",
        LocalizedEntityType.QuestGroup => "loc_quests_" + id,
        LocalizedEntityType.TempChest => "loc_chest_featured_name_" + id,
        LocalizedEntityType.Skin => id.Contains("default", StringComparison.Ordinal) ? "loc_skin_default" : "loc_skin_" + id + "_title",
        LocalizedEntityType.HelpDeskCategory => "loc_support_categories_" + id,
        LocalizedEntityType.BattleSeason => "loc_battlepass_name_" + id,
        LocalizedEntityType.GuaranteedChest => "loc_guaranteed_chest_name_" + id,
        LocalizedEntityType.QuestEvent => "loc_quests_event_" + id,
        LocalizedEntityType.EventAnnounce => "loc_popup_event_" + id + "_header",
        LocalizedEntityType.EventAnnounceButton => "loc_popup_event_" + id + "_button",
        LocalizedEntityType.EventAnnounceLabel => "loc_popup_event_" + id + "_label",
        LocalizedEntityType.GameModeInfoHeader => "loc_mode_info_" + id + "_header",
        LocalizedEntityType.GameModeInfoRule1 => "loc_mode_info_" + id + "_subheader1",
        LocalizedEntityType.GameModeInfoRule2 => "loc_mode_info_" + id + "_subheader2",
        LocalizedEntityType.GameModeInfoRule3 => "loc_mode_info_" + id + "_subheader3",
        LocalizedEntityType.Leaderboard => "loc_leaderboards_types_header_" + id,
        LocalizedEntityType.LeaderboardClass => "loc_leaderboards_types_details_" + id,
        LocalizedEntityType.GameModeTooltipAdditionRules => "loc_" + id + "_tip",
        LocalizedEntityType.Medal => "loc_postcombat_" + id + "_name",
        LocalizedEntityType.Character => "loc_hero_" + id,
        LocalizedEntityType.Equipment => "loc_item_name_" + id,
        LocalizedEntityType.TavernFullName => "loc_tavern_full_name_" + id,
        LocalizedEntityType.TraitTrigger => "loc_trait_trigger_" + id,
        LocalizedEntityType.TraitDesc => "loc_trait_desc_" + id,
        LocalizedEntityType.Offer => "shop.offer.name." + id,
        _ => string.Empty,
    };

    // Only a member's name counts: a number in the text names no kind.
    private LocalizedEntityType ResolveType()
    {
        if (EntityType != LocalizedEntityType.None)
        {
            return EntityType;
        }

        var text = _typeBinding?.GetValueOrDefault();
        return !string.IsNullOrEmpty(text) && char.IsAsciiLetter(text[0])
            && Enum.TryParse<LocalizedEntityType>(text, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : LocalizedEntityType.None;
    }
}

/// <summary>The description key of an entity, by the set type alone.</summary>
public class DescriptionLocKeyAdapter : LocKeyAdapter
{
    protected override string FindLocKey() => KeyFor(EntityType, EntityId);

    /// <summary>The description key of the kind for the (lower-cased) id; the empty text for a kind without descriptions.</summary>
    public static string KeyFor(LocalizedEntityType type, string id) => type switch
    {
        LocalizedEntityType.GameMode => "loc_mode_description_" + id,
        LocalizedEntityType.Chest => "loc_chest_description_" + id,
        LocalizedEntityType.Ability => "loc_ability_description_" + id,
        LocalizedEntityType.Trait => "loc_trait_description_" + id,
        LocalizedEntityType.QuestType => "loc_quest_" + id + "_desc_full",
        LocalizedEntityType.TempChest => "loc_chest_featured_desc_" + id,
        LocalizedEntityType.GuaranteedChest => "loc_guaranteed_chest_name_" + id,
        LocalizedEntityType.EventAnnounce => "loc_popup_event_" + id + "_desc",
        LocalizedEntityType.GameModeInfoRule1 => "loc_mode_info_" + id + "_desc1",
        LocalizedEntityType.GameModeInfoRule2 => "loc_mode_info_" + id + "_desc2",
        LocalizedEntityType.GameModeInfoRule3 => "loc_mode_info_" + id + "_desc3",
        LocalizedEntityType.Draw => "loc_battle_" + id + "_draw",
        LocalizedEntityType.Defeat => "loc_battle_" + id + "_defeat",
        LocalizedEntityType.Win => "loc_battle_" + id + "_win",
        LocalizedEntityType.Leaderboard => "loc_leaderboards_types_desc_" + id,
        LocalizedEntityType.GameModeTooltipAdditionRules => "loc_" + id + "_tip",
        LocalizedEntityType.Medal => "loc_postcombat_" + id + "_description",
        _ => string.Empty,
    };
}

/// <summary>The key of a month's name: "loc_month_1" for January.</summary>
public class MonthLocKeyAdapter : StringPropertyAdapter
{
    public const string MonthLocKeyPattern = "loc_month_{0}";

    [JsonInclude, JsonPropertyName("monthNumber")] internal IntegerBinding? _monthNumber;

    [JsonIgnore]
    public IntegerBinding? MonthNumber { get => _monthNumber; set => _monthNumber = value; }

    public override string? Evaluate() =>
        string.Format(CultureInfo.InvariantCulture, MonthLocKeyPattern, _monthNumber?.GetValueOrDefault() ?? 0);

    protected override void Bind() => SubscribeTo(_monthNumber?.LookupProperty());
}

/// <summary>The bound number in the given numeric format, written with <see cref="NumericFormat"/>.</summary>
public class NumericFormatAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("source")] internal NumericBinding? _source;
    [JsonInclude, JsonPropertyName("format")] internal string? _format;

    [JsonIgnore]
    public NumericBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public string? Format { get => _format; set => _format = value; }

    public override string? Evaluate() => (_source?.GetValueOrDefault() ?? 0).ToString(_format, NumericFormat.Info);

    protected override void Bind() => SubscribeTo(_source?.LookupProperty());
}

/// <summary>A number of time units as a time span in a time-span format; an invalid format is logged and gives the empty text.</summary>
public class TimeSpanFormatAdapter : StringPropertyAdapter
{
    public enum SourceUnits
    {
        Milliseconds = 0,
        Seconds = 1,
        Minutes = 2,
        Hours = 3,
        Days = 4,
    }

    [JsonInclude, JsonPropertyName("source")] internal NumericBinding? _source;
    [JsonInclude, JsonPropertyName("sourceUnits")] internal SourceUnits _sourceUnits = SourceUnits.Seconds;
    [JsonInclude, JsonPropertyName("format")] internal string? _format;
    [JsonInclude, JsonPropertyName("formatBinding")] internal StringBinding? _formatBinding;

    [JsonIgnore]
    public NumericBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public SourceUnits Units { get => _sourceUnits; set => _sourceUnits = value; }

    [JsonIgnore]
    public string? Format { get => _format; set => _format = value; }

    [JsonIgnore]
    public StringBinding? FormatBinding { get => _formatBinding; set => _formatBinding = value; }

    public override string? Evaluate()
    {
        var span = ToSpan(_source?.GetValueOrDefault() ?? 0, _sourceUnits);
        var format = _formatBinding?.LookupProperty() is not null ? _formatBinding.GetValueOrDefault() : _format;
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        try
        {
            return span.ToString(format, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            PlayhostLog.LogError(string.Format(CultureInfo.InvariantCulture, "[TimeSpanFormatAdapter] wrong string format {0}: {1}", format, e.Message), this);
            return string.Empty;
        }
    }

    /// <summary>The value in the units as a span of whole milliseconds, halves away from zero; beyond a span's range it is held at the range's end.</summary>
    public static TimeSpan ToSpan(double value, SourceUnits units)
    {
        var scale = units switch
        {
            SourceUnits.Milliseconds => 1d,
            SourceUnits.Seconds => 1000d,
            SourceUnits.Minutes => 60_000d,
            SourceUnits.Hours => 3_600_000d,
            SourceUnits.Days => 86_400_000d,
            _ => throw new ArgumentException("Unknown source units", "sourceUnits"),
        };
        return WholeMilliseconds(value * scale);
    }

    /// <summary>A span of that many milliseconds rounded to whole ones; not a number is zero.</summary>
    public static TimeSpan WholeMilliseconds(double milliseconds)
    {
        if (double.IsNaN(milliseconds))
        {
            return TimeSpan.Zero;
        }

        var rounded = Math.Round(milliseconds, MidpointRounding.AwayFromZero);
        return rounded >= TimeSpan.MaxValue.TotalMilliseconds ? TimeSpan.MaxValue
            : rounded <= TimeSpan.MinValue.TotalMilliseconds ? TimeSpan.MinValue
            : TimeSpan.FromTicks((long)rounded * TimeSpan.TicksPerMillisecond);
    }

    protected override void Bind()
    {
        SubscribeTo(_source?.LookupProperty());
        SubscribeTo(_formatBinding?.LookupProperty());
    }
}

/// <summary>Composite formatting of a bound format with bound values; a bad format reaches the caller.</summary>
public class ReactiveStringFormatAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("format")] internal StringBinding? _format;
    [JsonInclude, JsonPropertyName("arguments")] internal ValueBindingArray? _arguments;

    private object?[]? _values;

    [JsonIgnore]
    public StringBinding? Format { get => _format; set => _format = value; }

    [JsonIgnore]
    public ValueBindingArray? Arguments { get => _arguments; set => _arguments = value; }

    public override string? Evaluate()
    {
        var arguments = _arguments?._values ?? [];
        _values ??= new object?[arguments.Length];
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = i < arguments.Length ? arguments[i]?.BoxedValue : null;
        }

        return string.Format(CultureInfo.InvariantCulture, _format?.GetValueOrDefault() ?? string.Empty, _values);
    }

    protected override void Bind()
    {
        SubscribeTo(_format?.LookupProperty());
        foreach (var argument in _arguments?._values ?? [])
        {
            SubscribeTo(argument?.LookupProperty());
        }
    }
}

/// <summary>The bound text in upper or lower case; an unbound text stays none.</summary>
public class StringChangeCaseAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("source")] internal StringBinding? _source;
    [JsonInclude, JsonPropertyName("upper")] internal bool _upper = true;

    [JsonIgnore]
    public StringBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public bool Upper { get => _upper; set => _upper = value; }

    public override string? Evaluate()
    {
        var text = _source?.GetValueOrDefault();
        return text is null ? null : _upper ? text.ToUpperInvariant() : text.ToLowerInvariant();
    }

    protected override void Bind() => SubscribeTo(_source?.LookupProperty());
}

/// <summary>
/// Whether the bound pattern matches anywhere in the bound text. A pattern gets <see cref="MatchTimeout"/> per
/// match, so a bound pattern cannot backtrack for minutes: a time-out answers false and warns once per pattern. An
/// invalid pattern raises its error to the caller.
/// </summary>
public class RegexMatchAdapter : BooleanPropertyAdapter
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    [JsonInclude, JsonPropertyName("source")] internal StringBinding? _source;
    [JsonInclude, JsonPropertyName("regex")] internal StringBinding? _regex;

    private string? _pattern;
    private Regex? _compiled;
    private bool _warned;

    [JsonIgnore]
    public StringBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public StringBinding? Regex { get => _regex; set => _regex = value; }

    public override bool Evaluate()
    {
        var source = _source?.GetValueOrDefault();
        var pattern = _regex?.GetValueOrDefault();
        if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(pattern))
        {
            return false;
        }

        if (!string.Equals(pattern, _pattern, StringComparison.Ordinal) || _compiled is null)
        {
            _compiled = new Regex(pattern, RegexOptions.None, MatchTimeout);
            _pattern = pattern;
            _warned = false;
        }

        try
        {
            return _compiled.IsMatch(source);
        }
        catch (RegexMatchTimeoutException)
        {
            if (!_warned)
            {
                _warned = true;
                PlayhostLog.LogWarning("[RegexMatchAdapter] The pattern '" + pattern + "' took longer than "
                    + MatchTimeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms to match and counts as no match", this);
            }

            return false;
        }
    }

    protected override void Bind()
    {
        SubscribeTo(_source?.LookupProperty());
        SubscribeTo(_regex?.LookupProperty());
    }
}
