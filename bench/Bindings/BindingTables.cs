/*
 * Builds the JSON of a table and loads it through Table.FromJson, so a benchmark's setup can ask
 * for the properties by name. Each integer slot, starting at 0, gets one property entry in the
 * same order.
 */
using System.Globalization;
using System.Text;
using ReactiveBindings.Detail;

namespace Bench.Bindings;

internal static class BindingTables
{
    /// <summary>A root of <paramref name="integers"/> integer properties "p0".. and a collection "items" of one integer "v".</summary>
    public static Table Make(int integers)
    {
        var json = new StringBuilder("{\"_root\":{\"_integers\":[");
        for (var i = 0; i < integers; i++)
        {
            json.Append(i == 0 ? "" : ",").Append("{\"_value\":0}");
        }

        json.Append("],\"_collections\":[{\"_schemaIndex\":0}],\"_properties\":[");
        for (var i = 0; i < integers; i++)
        {
            // The comma is unconditional because the "items" entry follows in every case, so the
            // list stays valid even for zero integers.
            json.Append(CultureInfo.InvariantCulture, $"{{\"Id\":\"p{i}\",\"Type\":2}},");
        }

        json.Append("{\"Id\":\"items\",\"Type\":5}]},");
        json.Append("\"_schemas\":[{\"_integers\":[{\"_value\":0}],\"_properties\":[{\"Id\":\"v\",\"Type\":2}]}]}");
        return Table.FromJson(json.ToString());
    }
}
