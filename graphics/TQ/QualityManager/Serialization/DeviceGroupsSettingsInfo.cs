/*
 * Converts the fallback parameters and the list of groups to and from records, handing each group
 * to DeviceGroupSettingsInfo and keeping list order both ways.
 */
using TQ.QualityManager.Infrastructure.DevicesSettings;

namespace TQ.QualityManager.Serialization;

/// <summary>The device groups as a record: the parameters when no group fits, and the groups in ascending weight.</summary>
public class DeviceGroupsSettingsInfo
{
    public DeviceGroupsSettingsInfo()
    {
    }

    public DeviceGroupsSettingsInfo(DeviceGroupsSettings groups, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(groups);
        DefaultDeviceGroupParams = new DeviceGroupParamsInfo(groups.DefaultDeviceGroupParams, manager);
        // Nothing is sorted here: the ascending order comes from PrepareForSerialization, which
        // calls ClearAndSort before building this record.
        Settings = [.. groups.Settings.Select(g => new DeviceGroupSettingsInfo(g, manager))];
    }

    /// <summary>
    /// A record without this member fails in Get for lack of a default preset, whereas a document
    /// with no device-group record at all gets a new DeviceGroupsSettings.
    /// </summary>
    public DeviceGroupParamsInfo DefaultDeviceGroupParams { get; set; } = new();

    public List<DeviceGroupSettingsInfo> Settings { get; set; } = [];

    public DeviceGroupsSettings Get(QualityManager manager)
    {
        var groups = new DeviceGroupsSettings
        {
            DefaultDeviceGroupParams = DefaultDeviceGroupParams.Get(manager, "\"DefaultDeviceGroupParams\""),
        };
        for (var i = 0; i < Settings.Count; i++)
        {
            groups.Settings.Add((Settings[i] ?? throw new InvalidDataException("Device group " + i + " is empty.")).Get(manager));
        }

        return groups;
    }
}
