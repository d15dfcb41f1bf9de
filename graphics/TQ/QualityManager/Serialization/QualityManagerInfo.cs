using System.Text.Json;
using TQ.QualityManager.Infrastructure.DevicesSettings;

namespace TQ.QualityManager.Serialization;

/// <summary>
/// The configuration document as a record: presets and device groups as records beside the manager's tag, ladders
/// and custom data. Reading restores the run-time model from the records; writing turns the model into records.
/// </summary>
public class QualityManagerInfo : QualityManager
{
    /// <summary>The most document a configuration may hold.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    /// <summary>The serializer settings of the document, the saved overridden-preset text and text given to the manager.</summary>
    public static JsonSerializerOptions JSS { get; } = QualityJson.CreateOptions();

    private static readonly JsonSerializerOptions Indented = new(JSS) { WriteIndented = true };

    public List<PresetInfo>? PresetInfos { get; set; }

    public DeviceGroupsSettingsInfo? DeviceGroupsSettingsInfo { get; set; }

    /// <summary>Reads the document's UTF-8 bytes into a record; at most 1 MiB is read. Any failure is an <see cref="InvalidDataException"/>.</summary>
    public static QualityManagerInfo Read(ReadOnlySpan<byte> document) =>
        QualityJson.Read<QualityManagerInfo>(document, MaxDocumentBytes, "quality configuration", JSS);

    /// <summary>The document of a model: its device groups are cleaned and ordered on the way.</summary>
    public static string Serialize(QualityManager model, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(model);
        var info = new QualityManagerInfo();
        model.Fill(info);
        info.PrepareForSerialization();
        return info.Write(indented);
    }

    /// <summary>
    /// Turns the records read into the run-time model: presets first, since the device groups refer to them by
    /// place. A preset reference that resolves to no ladder entry fails the whole read.
    /// </summary>
    public void RestoreAfterDeserialization()
    {
        Presets = [];
        SettingsMap ??= [];
        var presets = PresetInfos ?? [];
        for (var i = 0; i < presets.Count; i++)
        {
            Presets.Add((presets[i] ?? throw new InvalidDataException("Preset record " + i + " is empty.")).Get(this));
        }

        DeviceGroupsSettings = DeviceGroupsSettingsInfo?.Get(this) ?? new DeviceGroupsSettings();
        PresetInfos = null;
        DeviceGroupsSettingsInfo = null;
    }

    /// <summary>A new manager of class <typeparamref name="T"/> holding this record's model.</summary>
    public T GetQualityManager<T>() where T : QualityManager, new()
    {
        var manager = new T();
        Fill(manager);
        return manager;
    }

    /// <summary>Turns the model into records; the run-time members are left empty so that only the records are written.</summary>
    public void PrepareForSerialization()
    {
        PresetInfos = [.. Presets.Select(p => new PresetInfo(p, this))];
        DeviceGroupsSettings.ClearAndSort(this);
        DeviceGroupsSettingsInfo = new DeviceGroupsSettingsInfo(DeviceGroupsSettings, this);
        Presets = [];
        DeviceGroupsSettings = new DeviceGroupsSettings();
        if (PresetInfos.Count == 0)
        {
            PresetInfos = null;
        }
    }

    public string Write(bool indented = true) => JsonSerializer.Serialize(this, indented ? Indented : JSS);
}
