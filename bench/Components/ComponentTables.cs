/*
 * Creates a view-model component on a new scene object and gives it a table parsed from generated
 * JSON. Property "p" followed by i starts with the value i, which callers can rely on for their
 * expected results.
 */
using System.Globalization;
using System.Text;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;

namespace Bench.Components;

internal static class ComponentTables
{
    /// <summary>A view-model component over a root of <paramref name="count"/> integer properties "p0"...</summary>
    public static ViewModel Screen(int count)
    {
        var json = new StringBuilder("{\"_root\":{\"_integers\":[");
        for (var i = 0; i < count; i++)
        {
            json.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"_value\":{i}}}");
        }

        json.Append("],\"_properties\":[");
        for (var i = 0; i < count; i++)
        {
            // The separator goes before each entry except the first, because no other entry
            // follows the integers.
            json.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"Id\":\"p{i}\",\"Type\":2}}");
        }

        json.Append("]}}");
        var screen = new SceneObject("bench screen").AddComponent<ViewModel>();
        screen.Table = Table.FromJson(json.ToString());
        return screen;
    }
}
