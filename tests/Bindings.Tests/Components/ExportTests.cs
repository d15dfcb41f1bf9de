/*
 * Checks the JSON text that the exporter writes for a view model and what importing such text does
 * to another one. One test compares a whole export with a fixed string, another checks the float
 * format by itself, and a round trip exports a changed shop screen into a target that holds
 * different data. The last test covers values that are converted, skipped or refused, and the
 * state left behind when an import stops halfway.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Utils;

namespace Bindings.Tests.Components;

public sealed class ExportTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Each property takes the next unused entry from the value list of its type, so order matters:
    /// the floats go to ratio, whole, big, bad and tenth in turn. The raw string keeps backslashes
    /// as they are, which leaves the escapes for the JSON parser to decode.
    /// </summary>
    private const string GoldenTable = """
        {
          "_root": {
            "_booleans": [ { "_value": true } ],
            "_integers": [ { "_value": 3 } ],
            "_floats": [ { "_value": 2.5 }, { "_value": 2 }, { "_value": 1E+07 }, { "_value": "NaN" }, { "_value": 0.1 } ],
            "_strings": [ { "_value": null }, { "_value": "say \"hi\"\\ \u00e9\n" } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] }, { "_schemaIndex": 1, "_itemIndices": [ 0 ] } ],
            "_properties": [
              { "Id": "flag", "Type": 1 },
              { "Id": "count", "Type": 2 },
              { "Id": "ratio", "Type": 3 },
              { "Id": "label", "Type": 4 },
              { "Id": "whole", "Type": 3 },
              { "Id": "big", "Type": 3 },
              { "Id": "bad", "Type": 3 },
              { "Id": "tap", "Type": 0 },
              { "Id": "empty", "Type": 5 },
              { "Id": "items", "Type": 5 },
              { "Id": "tenth", "Type": 3 },
              { "Id": "quote", "Type": 4 }
            ]
          },
          "_schemas": [ { "_integers": [ { "_value": 0 } ], "_properties": [ { "Id": "n", "Type": 2 } ] }, { } ],
          "_data": [ { } ]
        }
        """;

    /// <summary>
    /// Members follow the order of "_properties", not that of the value lists. The event "tap" is
    /// left out, a null string is written as null, and NaN becomes a quoted string. The accented
    /// letter is expected unescaped, while quotes, backslashes and the newline are escaped.
    /// </summary>
    private const string Golden = "{\n  \"flag\": true,\n  \"count\": 3,\n  \"ratio\": 2.5,\n  \"label\": null,\n  \"whole\": 2.0,\n"
                                  + "  \"big\": 1E+07,\n  \"bad\": \"NaN\",\n  \"empty\": [],\n  \"items\": [\n    {}\n  ],\n"
                                  + "  \"tenth\": 0.1,\n  \"quote\": \"say \\\"hi\\\"\\\\ \u00e9\\n\"\n}";

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_export_lists_members_in_schema_order_in_the_fixed_layout()
    {
        var screen = Screens.ViewModel(GoldenTable);
        Assert.Equal(Golden, ViewModelDataExporter.ExportData(screen, screen.Schema!));
    }

    /// <summary>
    /// A whole number gets ".0" unless it is written with an exponent, so 3 gives "3.0" but 1e7
    /// gives "1E+07". A float has 24 significant bits, so the literal 16777217 is already stored as
    /// 16777216 before it is formatted.
    /// </summary>
    [Theory]
    [InlineData(3f, "3.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e7f, "1E+07")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(16777217f, "16777216.0")]
    [InlineData(0.3333333f, "0.3333333")]
    [InlineData(1.00000012f, "1.00000012")]
    public void Floats_use_the_shortest_form_that_reads_back(float value, string text) =>
        Assert.Equal(text, ViewModelDataExporter.FormatFloat(value));

    [Fact]
    public void An_export_imports_back_into_a_fresh_view_model_with_one_notification_per_changed_property()
    {
        var source = Screens.ViewModel();
        source.Set("title", "Sale").Set("price", 12).Set("open", false);
        Screens.Fill(source, ("A", 1, "a"), ("B", 2, "b"), ("C", 3, "c"));
        var text = ViewModelDataExporter.ExportData(source, source.Schema!);

        var target = Screens.ViewModel(name: "target");
        // Five cards against the three in the text make the import shrink the collection as well
        // as overwrite items. Filling comes before subscribing, so that its own notification is
        // not recorded.
        Screens.Fill(target, ("x", 0, "a"), ("y", 0, "a"), ("z", 0, "a"), ("u", 0, "a"), ("v", 0, "a"));
        var heard = new List<string>();
        using var titles = target.LookupProperty(new PropertyKey("title", PropertyType.String))!.Subscribe(new Recorder("title", heard));
        using var cards = target.LookupProperty(new PropertyKey("cards", PropertyType.Collection))!.Subscribe(new Recorder("cards", heard));

        ViewModelDataExporter.ImportData(target, text);

        Assert.Equal(text, ViewModelDataExporter.ExportData(target, target.Schema!));
        // Sorting makes the check independent of which property notifies first; what counts is
        // that each is heard once, although the import resizes the collection and writes its
        // items.
        Assert.Equal(["cards", "title"], heard.Order());
        Assert.Equal(3, ((ICollection)target.LookupProperty(new PropertyKey("cards", PropertyType.Collection))!).Length);
    }

    [Fact]
    public void Import_converts_integers_for_float_properties_skips_nulls_and_objects_and_stops_at_an_overflow()
    {
        var screen = Screens.ViewModel();
        // The integer 4 is stored as 4f, the null and the object leave title and price at their
        // initial values, and the unknown name is passed over.
        ViewModelDataExporter.ImportData(screen, """{ "ratio": 4, "title": null, "price": { "x": 1 }, "nothing": 5 }""");
        Assert.Equal(4f, Screens.Property<float>(screen, "ratio", PropertyType.Float).Value);
        Assert.Equal("Shop", Screens.Property<string?>(screen, "title", PropertyType.String).Value);
        Assert.Equal(3, Screens.Property<int>(screen, "price", PropertyType.Integer).Value);

        // 3000000000 exceeds the int maximum of 2147483647. Members are applied in text order and
        // are not rolled back, so title keeps "first" while open, which comes after the failure,
        // is still true.
        Assert.Throws<OverflowException>(() =>
            ViewModelDataExporter.ImportData(screen, """{ "title": "first", "price": 3000000000, "open": false }"""));
        Assert.Equal("first", Screens.Property<string?>(screen, "title", PropertyType.String).Value);
        Assert.True(Screens.Property<bool>(screen, "open", PropertyType.Boolean).Value);
        // The lock was released: a later write notifies at once.
        var heard = new List<string>();
        using var subscription = screen.LookupProperty(new PropertyKey("price", PropertyType.Integer))!.Subscribe(new Recorder("price", heard));
        screen.Set("price", 4);
        Assert.Equal(["price"], heard);

        // The root has to be an object. ThrowsAny also accepts exception types derived from
        // JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ViewModelDataExporter.ImportData(screen, "[1, 2]"));
    }
}
