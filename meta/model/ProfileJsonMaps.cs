using System.Text.Json;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model;

/// <summary>Per-player maps kept as one JSON object text in a profile attribute and rewritten whole.</summary>
internal static class ProfileJsonMaps
{
    /// <summary>An empty map for an absent or empty text, or one that is no JSON object of integers.</summary>
    public static Dictionary<string, int> ReadCounts(BundleUnion attributes, BundlePath path)
    {
        var text = attributes.GetString(path, string.Empty);
        if (string.IsNullOrEmpty(text))
            return [];
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(text) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    public static void WriteCounts(BundleUnion attributes, BundlePath path, IReadOnlyDictionary<string, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        attributes.Set(path, JsonSerializer.Serialize(map));
    }
}
