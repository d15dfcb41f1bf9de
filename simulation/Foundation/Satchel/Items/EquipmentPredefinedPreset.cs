/*
 * Reads a stored layout of items and bag cells from JSON into read-only records. Parsing is strict
 * about property names, while absent values fall back to empty arrays, an empty text or 0.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Foundation.Satchel;

/// <summary>Predefined items and bag cells; the member names are those of the stored JSON.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Names of the stored format.")]
public readonly record struct EquipmentPredefinedPreset
{
    /// <summary>
    /// An unknown or repeated property makes the parse fail instead of being ignored, so a
    /// misspelled name does not silently become a default.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    /// <summary>A stored state; a text that is not one fails with a <see cref="JsonException"/>.</summary>
    public static EquipmentPredefinedPreset Parse(string json) => JsonSerializer.Deserialize<EquipmentPredefinedPreset>(json, Options);

    /// <summary>
    /// A missing or null array reads as empty, also on a default instance of the struct, so callers
    /// can loop without a null test.
    /// </summary>
    [JsonPropertyName("equipment")]
    public EquipmentPredefined[] equipment { get => field ?? []; init; }

    [JsonPropertyName("bagCells")]
    public BagCellPredefined[] bagCells { get => field ?? []; init; }
}

[SuppressMessage("Style", "IDE1006", Justification = "Names of the stored format.")]
public readonly record struct EquipmentPredefined
{
    /// <summary>
    /// A missing or null id reads as empty text.
    /// </summary>
    [JsonPropertyName("id")]
    public string id { get => field ?? string.Empty; init; }

    [JsonPropertyName("x")]
    public int x { get; init; }

    [JsonPropertyName("y")]
    public int y { get; init; }

    [JsonPropertyName("r")]
    public int r { get; init; }
}

[SuppressMessage("Style", "IDE1006", Justification = "Names of the stored format.")]
public readonly record struct BagCellPredefined
{
    [JsonPropertyName("x")]
    public int x { get; init; }

    [JsonPropertyName("y")]
    public int y { get; init; }
}
