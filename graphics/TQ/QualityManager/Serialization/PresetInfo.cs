using System.Text.Json.Serialization;

namespace TQ.QualityManager.Serialization;

/// <summary>A preset of the document: its name, references to its settings in order, and its custom data.</summary>
public class PresetInfo
{
    public PresetInfo()
    {
    }

    public PresetInfo(Preset preset, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(preset);
        ArgumentNullException.ThrowIfNull(manager);
        Name = preset.Name;
        QualitySettingInfos = [.. preset.Settings.Select(s => new QualitySettingInfo(s, manager))];
        CustomData = preset.CustomData;
    }

    public string? Name { get; set; }

    /// <summary>Written as 0 and never read: a preset's place is its place in the list.</summary>
    public int Index
    {
        get => 0;
        set { }
    }

    [JsonRequired]
    public List<QualitySettingInfo> QualitySettingInfos { get; set; } = [];

    [JsonConverter(typeof(PolymorphicConverter<object>))]
    public object? CustomData { get; set; }

    /// <summary>The run-time preset; a reference that resolves to no ladder entry fails, naming the preset and the reference.</summary>
    public Preset Get(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var preset = new Preset(Name ?? string.Empty) { CustomData = CustomData };
        for (var i = 0; i < QualitySettingInfos.Count; i++)
        {
            var reference = QualitySettingInfos[i]
                ?? throw new InvalidDataException("Setting reference " + i + " of preset '" + Name + "' is empty.");
            preset.Settings.Add(reference.Get(manager) ?? throw new InvalidDataException(
                "Preset '" + Name + "' refers to " + reference + ", which is on no ladder of the configuration."));
        }

        return preset;
    }
}
