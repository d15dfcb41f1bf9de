using Playhost;
using ReactiveBindings;
using ReactiveBindings.Adapters;

namespace Bindings.Tests.Widgets;

/// <summary>
/// A view model of numbers for the numeric adapters: floats "n" and "d", integers "i" and "j", flag "front",
/// text "s", collection "items" of ids and positions (as the HUD fixture fills them) and event "tap".
/// </summary>
internal static class Meter
{
    private const string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_integers": [ { "_value": 0 }, { "_value": 0 } ],
            "_floats": [ { "_value": 0 }, { "_value": 0 } ],
            "_strings": [ { "_value": "" } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [
              { "Id": "front", "Type": 1 },
              { "Id": "i", "Type": 2 },
              { "Id": "j", "Type": 2 },
              { "Id": "n", "Type": 3 },
              { "Id": "d", "Type": 3 },
              { "Id": "s", "Type": 4 },
              { "Id": "items", "Type": 5 },
              { "Id": "tap", "Type": 0 }
            ]
          },
          "_schemas": [ { "_integers": [ { "_value": 0 } ], "_strings": [ { "_value": "" } ], "_properties": [ { "Id": "id", "Type": 4 }, { "Id": "n", "Type": 2 } ] } ],
          "_data": []
        }
        """;

    public static ViewModel Make()
    {
        var viewModel = new SceneObject("meter").AddComponent<ViewModel>();
        viewModel.Table = global::ReactiveBindings.Detail.Table.FromJson(Table);
        return viewModel;
    }

    public static IMutableProperty<float> Float(IViewModel vm, string name) => Hud.Property<float>(vm, name, PropertyType.Float);

    public static IMutableProperty<int> Integer(IViewModel vm, string name) => Hud.Property<int>(vm, name, PropertyType.Integer);

    public static IMutableProperty<bool> Front(IViewModel vm) => Hud.Property<bool>(vm, "front", PropertyType.Boolean);

    /// <summary>A component set up on an inactive object of its own, then switched on.</summary>
    public static T Make<T>(Action<T> setup)
        where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name) { IsActive = false };
        var adapter = o.AddComponent<T>();
        setup(adapter);
        o.IsActive = true;
        return adapter;
    }

    /// <summary>Counts the result's notifications.</summary>
    public static Func<int> CountNotifications(Adapter adapter)
    {
        var count = 0;
        adapter.Subscribe(new Counter(() => count++));
        return () => count;
    }

    private sealed class Counter(Action onChanged) : ISubscriber
    {
        public void OnChanged() => onChanged();
    }
}
