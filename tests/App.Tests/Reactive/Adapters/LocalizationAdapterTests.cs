/*
 * Checks the adapters that turn keys, switch values, seconds and big numbers into text. The
 * constructor grabs a kernel scope, pushes a localisation made from a small key table and builds a
 * view model whose properties the tests set by name. Most tests then make an adapter bound to
 * those properties and read its Value. Dispose puts the culture back before it releases the scope
 * and the host.
 */
using System.Globalization;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor;
using Vantor.Context;
using Vantor.Services;

namespace App.Tests.Reactive.Adapters;

/// <summary>The localising adapters over a key table, under a current culture whose separators must not leak in.</summary>
public sealed class LocalizationAdapterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Properties a and b are read as strings and n as a float; the value lists hold a slot for
    /// each, two strings and one float.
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

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly IDisposable _scope;
    private readonly ViewModel _model;

    public LocalizationAdapterTests()
    {
        _scope = RootContext.Kernel.GrabScope();
        RootContext.Kernel.SyncPush(new KeyTableLocalization(new Dictionary<string, string>
        {
            ["loc_hello"] = "Hello {0}, {1:N1}",
            ["loc_plain"] = "Plain",
            ["loc_broken"] = "Broken {0",
            ["loc_thousands"] = "{0}K",
            ["loc_sec"] = "ss",
            ["loc_min_sec"] = "mm\\:ss",
        }));
        _model = new SceneObject("model").AddComponent<ViewModel>();
        _model.Table = global::ReactiveBindings.Detail.Table.FromJson(Table);
        // The invariant culture is read-only, so a clone is changed. An adapter that formatted
        // 1234.5 with the current culture would give 1_234'5 instead of 1,234.5 and fail.
        var other = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        other.NumberFormat.NumberDecimalSeparator = "'";
        other.NumberFormat.NumberGroupSeparator = "_";
        CultureInfo.CurrentCulture = other;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _scope.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A key without the loc_ prefix comes back as it is, a prefixed key missing from the table is
    /// wrapped in ##, and a text with a malformed placeholder is returned unformatted instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("loc_hello", true, "Hello Ann, 1,234.5")]
    [InlineData("loc_plain", true, "Plain")]
    [InlineData("hello", true, "hello")]
    [InlineData("loc_missing", true, "##loc_missing##")]
    [InlineData("loc_broken", true, "Broken {0")]
    [InlineData("", true, "")]
    public void A_key_is_localised_and_formatted_with_its_arguments(string key, bool checkPrefix, string expected)
    {
        Text("a").Value = "Ann";
        Float("n").Value = 1234.5f;
        var adapter = Make<StaticLocalizationAdapter>(a =>
        {
            a.CheckLocalePrefix = checkPrefix;
            a.Locale = key;
            a.Arguments = [new ValueBinding(_model, NameId.Intern("a"), PropertyType.String), new ValueBinding(_model, NameId.Intern("n"), PropertyType.Float)];
        });
        Assert.Equal(expected, adapter.Value);
    }

    [Fact]
    public void A_switch_matches_its_case_ignoring_case_and_without_a_match_gives_the_fallback()
    {
        Text("a").Value = "ABC";
        // The matched case yields this property's value, which is itself a key, so the result is
        // the localised Plain and not loc_plain.
        Text("b").Value = "loc_plain";
        var adapter = Make<SwitchLocalizationAdapter>(a =>
        {
            a.Source = new StringBinding(_model, NameId.Intern("a"));
            a.Cases = [new SwitchLocalizationAdapter.CaseEntry { value = "abc", locale = new StringBinding(_model, NameId.Intern("b")) }];
        });
        Assert.Equal("Plain", adapter.Value);

        // The same adapter is read again after its source changes. No fallback was set, so the
        // result is null.
        Text("a").Value = "xyz";
        Assert.Null(adapter.Value);
    }

    /// <summary>
    /// 86400 is exactly one day and 3599 is one second short of an hour. 59.9996 already takes the
    /// minute key while 59 does not, and a negative time takes the seconds key.
    /// </summary>
    [Theory]
    [InlineData(86400f, "loc_day_hour")]
    [InlineData(3599f, "loc_min_sec")]
    [InlineData(59.9996f, "loc_min_sec")]
    [InlineData(59f, "loc_sec")]
    [InlineData(-5f, "loc_sec")]
    public void The_timer_key_follows_the_largest_whole_unit(float seconds, string key) => Assert.Equal(key, TimerFormatAdapter.KeyFor(seconds));

    /// <summary>
    /// The output has a decimal comma whatever the current culture says. From 1000 the value is
    /// divided before formatting: 12345 / 1000 = 12.345, shown as 12,3K. An empty or malformed
    /// format leaves the plain number, as with 2000000 and 1500.
    /// </summary>
    [Theory]
    [InlineData(999f, "{0}!", "", "999,0!")]
    [InlineData(1000f, "", "loc_thousands", "1,0K")]
    [InlineData(12345f, "", "loc_thousands", "12,3K")]
    [InlineData(2000000f, "", "", "2000000")]
    [InlineData(1500f, "", "{0", "1500")]
    public void Big_numbers_scale_into_their_format(float value, string small, string thousands, string expected)
    {
        Float("n").Value = value;
        var adapter = Make<BigNumberFormatAdapter>(a =>
        {
            a.Source = new NumericBinding(_model, "n", PropertyType.Float);
            a.SmallNumberFormat = Constant(small);
            a.ThousandsFormat = Constant(thousands);
            a.MillionsFormat = Constant(string.Empty);
        });
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// The formats are bindings, so a literal text needs a property to live in.
    /// </summary>
    private StringBinding Constant(string text)
    {
        // Each constant its own property of a small model.
        var model = new SceneObject("constant").AddComponent<ViewModel>();
        model.Table = global::ReactiveBindings.Detail.Table.FromJson(Table);
        model.GetString(NameId.Intern("a"), required: true)!.Value = text;
        return new StringBinding(model, NameId.Intern("a"));
    }

    private IMutableProperty<string?> Text(string name) => _model.GetString(NameId.Intern(name), required: true)!;

    private IMutableProperty<float> Float(string name) => _model.GetFloat(NameId.Intern(name), required: true)!;

    private static T Make<T>(Action<T> setup)
        where T : Behaviour, new()
    {
        // Kept inactive until setup has run, so that the adapter finds its bindings in place when
        // it is activated.
        var o = new SceneObject(typeof(T).Name) { IsActive = false };
        var adapter = o.AddComponent<T>();
        setup(adapter);
        o.IsActive = true;
        return adapter;
    }
}
