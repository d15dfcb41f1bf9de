using System.Globalization;
using System.Text.Json.Serialization;
using Deduz;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using Vantor;
using Vantor.Context;
using Vantor.Services;

namespace Reactive.Adapters;

/// <summary>
/// A localised text with arguments: the key's text from the localisation service of the root kernel, formatted
/// with the arguments' values. A key without the "loc_" prefix (while the prefix is checked) is shown as it is. A
/// language change re-evaluates it. A text that is not a valid composite format is logged and shown unformatted.
/// </summary>
public abstract class LocalizationAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("checkLocalePrefix")] internal bool _checkLocalePrefix = true;

    private static readonly Trace Log = Trace.WithPrefix(nameof(LocalizationAdapter));

    private ILocalizationService? _localization;
    private object?[] _values = [];

    [JsonIgnore]
    public bool CheckLocalePrefix { get => _checkLocalePrefix; set => _checkLocalePrefix = value; }

    public override string? Evaluate()
    {
        var key = GetLocale();
        if (string.IsNullOrEmpty(key) || (_checkLocalePrefix && !key.StartsWith("loc_", StringComparison.Ordinal)))
        {
            return key;
        }

        var text = Localization.Localize(key, this);
        var arguments = GetArguments();
        if (arguments.Count == 0)
        {
            return text;
        }

        if (_values.Length != arguments.Count)
        {
            _values = new object?[arguments.Count];
        }

        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = arguments[i]?.BoxedValue;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, _values);
        }
        catch (FormatException e)
        {
            Log.Error("The text of '" + key + "' is not a valid format: " + e.Message, this);
            return text;
        }
    }

    /// <summary>The key to localise.</summary>
    protected abstract string? GetLocale();

    /// <summary>The arguments the text is formatted with, in placeholder order.</summary>
    protected abstract IReadOnlyList<ValueBinding?> GetArguments();

    protected override void Bind()
    {
        _localization = RootContext.Kernel.Locate<ILocalizationService>();
        SubscribeTo(_localization);
        foreach (var argument in GetArguments())
        {
            SubscribeTo(argument?.LookupProperty());
        }
    }

    private ILocalizationService Localization => _localization ??= RootContext.Kernel.Locate<ILocalizationService>();
}

/// <summary>The text of a fixed key.</summary>
public class StaticLocalizationAdapter : LocalizationAdapter
{
    [JsonInclude, JsonPropertyName("locale")] internal string? _locale;
    [JsonInclude, JsonPropertyName("arguments")] internal ValueBinding?[] _arguments = [];

    [JsonIgnore]
    public string? Locale { get => _locale; set => _locale = value; }

    [JsonIgnore]
    public ValueBinding?[] Arguments { get => _arguments; set => _arguments = value ?? []; }

    protected override string? GetLocale() => _locale;

    protected override IReadOnlyList<ValueBinding?> GetArguments() => _arguments ?? [];
}

/// <summary>The text of a bound key.</summary>
public class ReactiveLocalizationAdapter : LocalizationAdapter
{
    [JsonInclude, JsonPropertyName("locale")] internal StringBinding? _locale;
    [JsonInclude, JsonPropertyName("arguments")] internal ValueBinding?[] _arguments = [];

    [JsonIgnore]
    public StringBinding? Locale { get => _locale; set => _locale = value; }

    [JsonIgnore]
    public ValueBinding?[] Arguments { get => _arguments; set => _arguments = value ?? []; }

    protected override string? GetLocale() => _locale?.GetValueOrDefault();

    protected override IReadOnlyList<ValueBinding?> GetArguments() => _arguments ?? [];

    protected override void Bind()
    {
        SubscribeTo(_locale?.LookupProperty());
        base.Bind();
    }
}

/// <summary>
/// The text of the key of the first case whose value equals the bound source ignoring letter case, with that case's
/// arguments; without a match, the fallback key's text and no arguments.
/// </summary>
public class SwitchLocalizationAdapter : LocalizationAdapter
{
    [JsonInclude, JsonPropertyName("source")] internal StringBinding? _source;
    [JsonInclude, JsonPropertyName("cases")] internal CaseEntry[] _cases = [];
    [JsonInclude, JsonPropertyName("fallback")] internal StringBinding? _fallback;

    [JsonIgnore]
    public StringBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public CaseEntry[] Cases { get => _cases; set => _cases = value ?? []; }

    [JsonIgnore]
    public StringBinding? Fallback { get => _fallback; set => _fallback = value; }

    protected override string? GetLocale() => Match() is { } match ? match.locale?.GetValueOrDefault() : _fallback?.GetValueOrDefault();

    protected override IReadOnlyList<ValueBinding?> GetArguments() => Match()?.arguments ?? [];

    protected override void Bind()
    {
        SubscribeTo(_source?.LookupProperty());
        foreach (var entry in _cases ?? [])
        {
            SubscribeTo(entry.locale?.LookupProperty());
            foreach (var argument in entry.arguments ?? [])
            {
                SubscribeTo(argument?.LookupProperty());
            }
        }

        base.Bind();
    }

    private CaseEntry? Match()
    {
        var source = _source?.GetValueOrDefault() ?? string.Empty;
        foreach (var entry in _cases ?? [])
        {
            if (string.Equals(entry.value ?? string.Empty, source, StringComparison.OrdinalIgnoreCase))
            {
                return entry;
            }
        }

        return null;
    }

    public sealed class CaseEntry
    {
        public string? value;
        public StringBinding? locale;
        public ValueBinding?[] arguments = [];
    }
}

/// <summary>
/// The localised time-span pattern for a number of seconds: days and hours from a whole day, hours and minutes from a
/// whole hour, minutes and seconds from a whole minute, else seconds; the span is rounded to whole milliseconds.
/// </summary>
public class TimerFormatAdapter : LocalizationAdapter
{
    public const string DaysHoursFormat = "loc_day_hour";
    public const string HoursMinutesFormat = "loc_hour_min";
    public const string MinutesSecondsFormat = "loc_min_sec";
    public const string SecondsFormat = "loc_sec";

    [JsonInclude, JsonPropertyName("source")] internal FloatBinding? _source;

    [JsonIgnore]
    public FloatBinding? Source { get => _source; set => _source = value; }

    /// <summary>The key for that many seconds.</summary>
    public static string KeyFor(float seconds)
    {
        var span = TimeSpanFormatAdapter.WholeMilliseconds(seconds * 1000d);
        return span.TotalDays >= 1 ? DaysHoursFormat
            : span.TotalHours >= 1 ? HoursMinutesFormat
            : span.TotalMinutes >= 1 ? MinutesSecondsFormat
            : SecondsFormat;
    }

    protected override string? GetLocale() => KeyFor(_source?.GetValueOrDefault() ?? 0);

    protected override IReadOnlyList<ValueBinding?> GetArguments() => [];

    protected override void Bind()
    {
        SubscribeTo(_source?.LookupProperty());
        base.Bind();
    }
}

/// <summary>
/// A number shortened by thousands or millions with one decimal in <see cref="NumericFormat"/>, put into the
/// format of its size (a localisation key, or with the prefix check off, always localised). It follows only its
/// source: a language change or a new format shows at the source's next change.
/// </summary>
public class BigNumberFormatAdapter : StringPropertyAdapter
{
    public const float Thousand = 1000;
    public const float Million = 1000000;

    [JsonInclude, JsonPropertyName("checkLocalePrefix")] internal bool _checkLocalePrefix = true;
    [JsonInclude, JsonPropertyName("source")] internal NumericBinding? _source;
    [JsonInclude, JsonPropertyName("smallNumberFormat")] internal StringBinding? _smallNumberFormat;
    [JsonInclude, JsonPropertyName("thousandsFormat")] internal StringBinding? _thousandsFormat;
    [JsonInclude, JsonPropertyName("millionsFormat")] internal StringBinding? _millionsFormat;

    private static readonly Trace Log = Trace.WithPrefix(nameof(BigNumberFormatAdapter));

    private ILocalizationService? _localization;

    [JsonIgnore]
    public bool CheckLocalePrefix { get => _checkLocalePrefix; set => _checkLocalePrefix = value; }

    [JsonIgnore]
    public NumericBinding? Source { get => _source; set => _source = value; }

    [JsonIgnore]
    public StringBinding? SmallNumberFormat { get => _smallNumberFormat; set => _smallNumberFormat = value; }

    [JsonIgnore]
    public StringBinding? ThousandsFormat { get => _thousandsFormat; set => _thousandsFormat = value; }

    [JsonIgnore]
    public StringBinding? MillionsFormat { get => _millionsFormat; set => _millionsFormat = value; }

    public override string? Evaluate()
    {
        var x = _source?.GetValueOrDefault() ?? 0;
        var format = (x >= Million ? _millionsFormat : x >= Thousand ? _thousandsFormat : _smallNumberFormat)?.GetValueOrDefault();
        if (string.IsNullOrEmpty(format))
        {
            return x.ToString(CultureInfo.InvariantCulture);
        }

        if (!_checkLocalePrefix || format.StartsWith("loc_", StringComparison.Ordinal))
        {
            format = (_localization ??= RootContext.Kernel.Locate<ILocalizationService>()).Localize(format);
        }

        var scaled = x >= Million ? x / Million : x >= Thousand ? x / Thousand : x;
        var number = scaled.ToString("N1", NumericFormat.Info);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, number);
        }
        catch (FormatException e)
        {
            Log.Error("'" + format + "' is not a valid number format: " + e.Message, this);
            return x.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Bind()
    {
        _localization = RootContext.Kernel.Locate<ILocalizationService>();
        SubscribeTo(_source?.LookupProperty());
    }
}
