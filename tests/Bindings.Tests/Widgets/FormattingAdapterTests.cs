/*
 * Checks adapters that turn ids, numbers, time spans and texts into display strings or a match
 * result. The constructor builds a small view model and installs a deliberately odd current
 * culture, and Dispose puts the old one back. Tests write the model through Text and Number first
 * and then build the adapter, so the first evaluation already sees the values. Key rules and the
 * unit conversion are also tested directly through the static KeyFor and ToSpan, without a model.
 */
using System.Globalization;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Widgets;

/// <summary>
/// The formatting adapters: keys from entity ids, month keys, fixed-culture numbers, time spans, case and the
/// regular-expression test. Numbers run under a current culture with other separators, which must not leak in.
/// </summary>
public sealed class FormattingAdapterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// One integer, one float and two strings serve all the tests. "a" carries the id or source
    /// text, and "b" the second text, a type name or a pattern.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_integers": [ { "_value": 0 } ],
            "_floats": [ { "_value": 0 } ],
            "_strings": [ { "_value": "" }, { "_value": "" } ],
            "_properties": [ { "Id": "i", "Type": 2 }, { "Id": "n", "Type": 3 }, { "Id": "a", "Type": 4 }, { "Id": "b", "Type": 4 } ]
          },
          "_data": []
        }
        """;

    /// <summary>
    /// Taken before the constructor body replaces the culture, so this is the value to restore.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly ViewModel _model;

    public FormattingAdapterTests()
    {
        _model = new SceneObject("model").AddComponent<ViewModel>();
        // The full name is needed because plain Table means the JSON constant in this class.
        _model.Table = global::ReactiveBindings.Detail.Table.FromJson(Table);
        // The invariant culture is read-only, so only a clone can be given other separators.
        var other = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        other.NumberFormat.NumberDecimalSeparator = "'";
        other.NumberFormat.NumberGroupSeparator = "_";
        // Groups of two make a leak visible in the digits too: 12345 would come out as 1_23_45'0
        // instead of the expected grouping by three with a comma.
        other.NumberFormat.NumberGroupSizes = [2];
        CultureInfo.CurrentCulture = other;
    }

    public void Dispose()
    {
        // The current culture outlives this instance, so it must be put back for whatever runs
        // next on this thread.
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// The rows cover the special shapes: Exp ignores its id, a skin id starting with "default_"
    /// loses the rest, other skins get a "_title" ending, and the rule number follows "subheader".
    /// Win and None have no name and give an empty string.
    /// </summary>
    [Theory]
    [InlineData(LocalizedEntityType.GameMode, "duel", "loc_mode_name_duel")]
    [InlineData(LocalizedEntityType.Exp, "any", "loc_stars")]
    [InlineData(LocalizedEntityType.QuestType, "daily", "loc_quest_daily_title")]
    [InlineData(LocalizedEntityType.Skin, "default_knight", "loc_skin_default")]
    [InlineData(LocalizedEntityType.Skin, "red", "loc_skin_red_title")]
    [InlineData(LocalizedEntityType.GameModeInfoRule2, "duel", "loc_mode_info_duel_subheader2")]
    [InlineData(LocalizedEntityType.Equipment, "oak-shield", "loc_item_name_oak-shield")]
    [InlineData(LocalizedEntityType.Win, "duel", "")]
    [InlineData(LocalizedEntityType.None, "duel", "")]
    public void Name_keys_follow_the_entity_type(LocalizedEntityType type, string id, string expected) =>
        Assert.Equal(expected, NameLocKeyAdapter.KeyFor(type, id));

    /// <summary>
    /// Which types have a key differs from the names above: Win gives a description but no name,
    /// and Currency has no description.
    /// </summary>
    [Theory]
    [InlineData(LocalizedEntityType.Currency, "gold", "")]
    [InlineData(LocalizedEntityType.GuaranteedChest, "gold", "loc_guaranteed_chest_name_gold")]
    [InlineData(LocalizedEntityType.Win, "duel", "loc_battle_duel_win")]
    [InlineData(LocalizedEntityType.GameModeInfoRule3, "duel", "loc_mode_info_duel_desc3")]
    public void Description_keys_follow_the_entity_type(LocalizedEntityType type, string id, string expected) =>
        Assert.Equal(expected, DescriptionLocKeyAdapter.KeyFor(type, id));

    [Fact]
    public void A_name_key_takes_its_type_from_the_binding_when_none_is_set_and_lower_cases_the_id()
    {
        Text("a").Value = "Duel_Fast";
        // The type name is written in lower case and still has to be recognised as GameMode.
        Text("b").Value = "gamemode";
        var adapter = Meter.Make<NameLocKeyAdapter>(a =>
        {
            a.Id = new StringBinding(_model, NameId.Intern("a"));
            a.TypeBinding = new StringBinding(_model, NameId.Intern("b"));
        });

        Assert.Equal("loc_mode_name_duel_fast", adapter.Value);
        // Only the id is followed: the type is read again with the next id.
        Text("b").Value = "no such type";
        Assert.Equal("loc_mode_name_duel_fast", adapter.Value);
        // A new id makes the adapter read the type text again. It now names no type, so the key
        // becomes empty instead of keeping the former type.
        Text("a").Value = "duel";
        Assert.Equal(string.Empty, adapter.Value);
    }

    [Fact]
    public void Month_keys_carry_the_number()
    {
        Number<int>("i", PropertyType.Integer).Value = 12;
        var adapter = Meter.Make<MonthLocKeyAdapter>(a => a.MonthNumber = new IntegerBinding(_model, NameId.Intern("i")));
        Assert.Equal("loc_month_12", adapter.Value);
    }

    /// <summary>
    /// Expected are a comma for decimals and a no-break space (00a0) between groups of three, in
    /// standard and custom formats alike. An empty format still gives the number, as "0,5". The
    /// value 1234567.25 fits a float exactly, so rounding in the input doesn't blur the result.
    /// </summary>
    [Theory]
    [InlineData(1234567.25f, "N1", "1\u00a0234\u00a0567,2")]
    [InlineData(1.5f, "F2", "1,50")]
    [InlineData(-999f, "N0", "-999")]
    [InlineData(12345f, "#,##0.0", "12\u00a0345,0")]
    [InlineData(0.5f, "", "0,5")]
    public void Numbers_use_the_fixed_format_whatever_the_current_culture(float value, string format, string expected)
    {
        Number<float>("n", PropertyType.Float).Value = value;
        var adapter = Meter.Make<NumericFormatAdapter>(a =>
        {
            a.Source = new NumericBinding(_model, "n", PropertyType.Float);
            a.Format = format;
        });
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// 3661 seconds are 1 h 1 min 1 s, with the fraction dropped by the format; 90 minutes are 1 h
    /// 30 min; 1.5 days are 1 day and 12 hours, hence "1.12". A colon must be escaped in a custom
    /// time span format, so "hh:mm" is invalid and gives an empty text instead of an exception. An
    /// empty format gives nothing as well, although .NET alone would read it as "c".
    /// </summary>
    [Theory]
    [InlineData(3661.0004f, TimeSpanFormatAdapter.SourceUnits.Seconds, "hh\\:mm\\:ss", "01:01:01")]
    [InlineData(90f, TimeSpanFormatAdapter.SourceUnits.Minutes, "c", "01:30:00")]
    [InlineData(1.5f, TimeSpanFormatAdapter.SourceUnits.Days, "d\\.hh", "1.12")]
    [InlineData(5f, TimeSpanFormatAdapter.SourceUnits.Seconds, "", "")]
    [InlineData(5f, TimeSpanFormatAdapter.SourceUnits.Seconds, "hh:mm", "")]
    public void Time_spans_format_in_their_units_and_a_bad_format_gives_nothing(float value, TimeSpanFormatAdapter.SourceUnits units, string format, string expected)
    {
        Number<float>("n", PropertyType.Float).Value = value;
        var adapter = Meter.Make<TimeSpanFormatAdapter>(a =>
        {
            a.Source = new NumericBinding(_model, "n", PropertyType.Float);
            a.Units = units;
            a.Format = format;
        });
        Assert.Equal(expected, adapter.Value);
    }

    [Fact]
    public void An_unknown_unit_is_refused()
    {
        // Assert.Throws accepts the exact type only, so a derived exception such as
        // ArgumentOutOfRangeException would fail here. The cast makes a unit outside the enum.
        var e = Assert.Throws<ArgumentException>(() => TimeSpanFormatAdapter.ToSpan(1, (TimeSpanFormatAdapter.SourceUnits)9));
        Assert.Equal("sourceUnits", e.ParamName);
    }

    [Theory]
    [InlineData(true, "Oak shield", "OAK SHIELD")]
    [InlineData(false, "ABC", "abc")]
    public void Case_changes(bool upper, string source, string expected)
    {
        Text("a").Value = source;
        var adapter = Meter.Make<StringChangeCaseAdapter>(a =>
        {
            a.Source = new StringBinding(_model, NameId.Intern("a"));
            a.Upper = upper;
        });
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// A pattern may match inside the text unless it is anchored. An empty pattern is expected to
    /// give false, although a .NET regular expression would match it against any text.
    /// </summary>
    [Theory]
    [InlineData("caaat", "a+", true)]
    [InlineData("cat", "^a", false)]
    [InlineData("cat", "", false)]
    [InlineData("", "a", false)]
    public void Patterns_match_anywhere(string source, string pattern, bool expected) => Assert.Equal(expected, Regex(source, pattern).Value);

    [Fact]
    public void A_backtracking_pattern_gives_up_after_its_time_limit_and_a_bad_one_raises()
    {
        // Started before the adapter is built, so the time counts whether the match runs at enable
        // or when Value is read.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The nested quantifier can split 40 letters into groups in 2^39 ways, and the "!" makes
        // each of them fail. The time limit has to end as a plain false, not as an exception.
        Assert.False(Regex(new string('a', 40) + "!", "^(a+)+$").Value);
        // Without the limit the pattern backtracks for hours; with it, any machine ends well within a minute.
        Assert.InRange(started.Elapsed, TimeSpan.Zero, TimeSpan.FromMinutes(1));

        // Starts from a valid pattern so that the later write of "(" is what fails. ThrowsAny is
        // used because .NET reports a bad pattern with a type derived from ArgumentException.
        var adapter = Regex("abc", "a");
        Assert.True(adapter.Value);
        // The pattern error reaches whoever changed the pattern.
        Assert.ThrowsAny<ArgumentException>(() => Text("b").Value = "(");
    }

    /// <summary>
    /// Both texts are written before the adapter exists, so it never evaluates a new source against
    /// an old pattern. An adapter made earlier in the same test is bound to the same two
    /// properties.
    /// </summary>
    private RegexMatchAdapter Regex(string source, string pattern)
    {
        Text("a").Value = source;
        Text("b").Value = pattern;
        return Meter.Make<RegexMatchAdapter>(a =>
        {
            a.Source = new StringBinding(_model, NameId.Intern("a"));
            a.Regex = new StringBinding(_model, NameId.Intern("b"));
        });
    }

    private IMutableProperty<string?> Text(string name) => Hud.Property<string?>(_model, name, PropertyType.String);

    private IMutableProperty<T> Number<T>(string name, PropertyType type) => Hud.Property<T>(_model, name, type);
}
