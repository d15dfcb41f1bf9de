/*
 * Carries one device group to and from its record, passing label and matching parameters through
 * unchanged and leaving the presets to DeviceGroupParamsInfo, which needs the manager's preset
 * list filled.
 */
using TQ.QualityManager.Infrastructure.DevicesSettings;

namespace TQ.QualityManager.Serialization;

/// <summary>A device group as a record: its label, its matching parameters as they stand and its parameters.</summary>
public class DeviceGroupSettingsInfo
{
    public DeviceGroupSettingsInfo()
    {
    }

    public DeviceGroupSettingsInfo(DeviceGroupSettings group, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(group);
        GroupName = group.GroupName;
        DeviceGroupRelevanceParams = group.DeviceGroupRelevanceParams;
        DeviceGroupParams = new DeviceGroupParamsInfo(group.DeviceGroupParams, manager);
    }

    public string? GroupName { get; set; }

    public DeviceGroupRelevanceParams DeviceGroupRelevanceParams { get; set; } = new();

    public DeviceGroupParamsInfo DeviceGroupParams { get; set; } = new();

    /// <summary>
    /// If the document omits "DeviceGroupParams", the property's initial empty record stays, and
    /// its missing default preset makes this fail with the group's name in the message.
    /// </summary>
    public DeviceGroupSettings Get(QualityManager manager) => new()
    {
        GroupName = GroupName,
        DeviceGroupRelevanceParams = DeviceGroupRelevanceParams,
        DeviceGroupParams = DeviceGroupParams.Get(manager, "Device group '" + GroupName + "'"),
    };
}
