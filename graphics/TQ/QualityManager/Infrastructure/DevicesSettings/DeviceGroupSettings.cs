namespace TQ.QualityManager.Infrastructure.DevicesSettings;

/// <summary>One device group: its label, which devices it takes and what they get.</summary>
public class DeviceGroupSettings
{
    public string? GroupName { get; set; }

    public DeviceGroupRelevanceParams DeviceGroupRelevanceParams { get; set; } = new();

    public DeviceGroupParams DeviceGroupParams { get; set; } = new();
}
