using System.Text.Json;
using System.Text.Json.Serialization;

namespace TQ.QualityManager.Serialization;

/// <summary>
/// An overridden preset as a record: the place of its listed preset (−1 for none) and references to its overridden
/// settings. Also the text the state controller keeps in the player preferences.
/// </summary>
public class OverridenPresetInfo
{
    /// <summary>The most text a saved record may hold.</summary>
    public const int MaxTextBytes = 64 * 1024;

    public OverridenPresetInfo()
    {
    }

    public OverridenPresetInfo(OverridenPreset preset, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(preset);
        ArgumentNullException.ThrowIfNull(manager);
        Index = References.IndexOf(manager.Presets, preset.Preset);
        QualitySettingInfos = [.. preset.OverridenSettings.Select(s => new QualitySettingInfo(s, manager))];
    }

    public int Index { get; set; } = -1;

    [JsonRequired]
    public List<QualitySettingInfo> QualitySettingInfos { get; set; } = [];

    /// <summary>Reads a record from its text with the configuration's rules; at most 64 KiB are read.</summary>
    public static OverridenPresetInfo Read(string text) =>
        QualityJson.Read<OverridenPresetInfo>(text, MaxTextBytes, "overridden-preset record", QualityManagerInfo.JSS);

    public string Write() => JsonSerializer.Serialize(this, QualityManagerInfo.JSS);

    /// <summary>
    /// The overridden preset: the listed preset at <see cref="Index"/> (none outside the list) with every reference
    /// that resolves to a ladder entry; the others are dropped.
    /// </summary>
    public OverridenPreset Get(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var preset = new OverridenPreset(Index >= 0 && Index < manager.Presets.Count ? manager.Presets[Index] : null);
        foreach (var reference in QualitySettingInfos)
        {
            if (reference?.Get(manager) is { } setting)
            {
                preset.OverridenSettings.Add(setting);
            }
        }

        return preset;
    }
}
