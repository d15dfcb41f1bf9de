/*
 * Gives the applicator tests a small view model and typed access to its properties. Make builds a
 * new one from the JSON table on each call, so tests share no values. The named accessors go
 * through Property, which keeps names and types in one place.
 */
using Playhost;
using ReactiveBindings;

namespace App.Tests.Applicators;

/// <summary>A panel view model from JSON: "count" integer, "blend" float, "state" and "name" texts, "flag".</summary>
internal static class Panel
{
    /// <summary>
    /// Tests rely on these starting values: applicators activated before any change see false, 0
    /// and empty texts.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_integers": [ { "_value": 0 } ],
            "_floats": [ { "_value": 0 } ],
            "_strings": [ { "_value": "" }, { "_value": "" } ],
            "_properties": [
              { "Id": "flag", "Type": 1 },
              { "Id": "count", "Type": 2 },
              { "Id": "blend", "Type": 3 },
              { "Id": "state", "Type": 4 },
              { "Id": "name", "Type": 4 }
            ]
          },
          "_schemas": [],
          "_data": []
        }
        """;

    public static ViewModel Make()
    {
        var viewModel = new SceneObject("panel").AddComponent<ViewModel>();
        viewModel.Table = ReactiveBindings.Detail.Table.FromJson(Table);
        return viewModel;
    }

    /// <summary>
    /// Name and type must both fit the table. A wrong T fails at the cast, while a property that is
    /// not found comes back as null and fails only when used.
    /// </summary>
    public static IMutableProperty<T> Property<T>(IViewModel viewModel, string name, PropertyType type) =>
        (IMutableProperty<T>)viewModel.LookupProperty(new PropertyKey(name, type))!;

    public static IMutableProperty<int> Count(IViewModel vm) => Property<int>(vm, "count", PropertyType.Integer);

    public static IMutableProperty<float> Blend(IViewModel vm) => Property<float>(vm, "blend", PropertyType.Float);

    /// <summary>
    /// Nullable so that a test can bind a null text as well as an empty one.
    /// </summary>
    public static IMutableProperty<string?> State(IViewModel vm) => Property<string?>(vm, "state", PropertyType.String);

    public static IMutableProperty<string?> Name(IViewModel vm) => Property<string?>(vm, "name", PropertyType.String);

    public static IMutableProperty<bool> Flag(IViewModel vm) => Property<bool>(vm, "flag", PropertyType.Boolean);

    /// <summary>An inactive object: components get their settings before the first enable.</summary>
    public static SceneObject Dormant(string name) => new(name) { IsActive = false };
}
