/*
 * Converts device-group presets between live objects and records that hold a preset's place in the
 * manager's list. Both directions look into manager.Presets, so QualityManagerInfo restores the
 * presets before calling Get and empties the list only after these records are built.
 */
using TQ.QualityManager.Infrastructure.DevicesSettings;

namespace TQ.QualityManager.Serialization;

/// <summary>What a device group gets, as a record: its default preset and the supported ones.</summary>
public class DeviceGroupParamsInfo
{
    public DeviceGroupParamsInfo()
    {
    }

    public DeviceGroupParamsInfo(DeviceGroupParams groupParams, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(groupParams);
        ArgumentNullException.ThrowIfNull(manager);
        // A preset that is not in manager.Presets by reference gets index -1 and keeps just its
        // overridden settings.
        DefaultPreset = new OverridenPresetInfo(groupParams.DefaultPreset, manager);
        SupportedPresets = [.. groupParams.SupportedPresets.Select(p => new OverridenPresetInfo(p, manager))];
    }

    public OverridenPresetInfo? DefaultPreset { get; set; }

    public List<OverridenPresetInfo> SupportedPresets { get; set; } = [];

    /// <summary>The run-time parameters; a record without its default preset fails, naming <paramref name="owner"/>.</summary>
    public DeviceGroupParams Get(QualityManager manager, string owner)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var defaultPreset = DefaultPreset ?? throw new InvalidDataException(owner + " has no \"DefaultPreset\".");
        var result = new DeviceGroupParams { DefaultPreset = defaultPreset.Get(manager) };
        for (var i = 0; i < SupportedPresets.Count; i++)
        {
            // Reading drops null object members but keeps null array elements, so a document's
            // [null] reaches this check and fails as preset 0.
            result.SupportedPresets.Add((SupportedPresets[i]
                ?? throw new InvalidDataException("Supported preset " + i + " of " + owner + " is empty.")).Get(manager));
        }

        return result;
    }
}
