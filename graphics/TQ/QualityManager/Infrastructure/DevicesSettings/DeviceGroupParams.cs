namespace TQ.QualityManager.Infrastructure.DevicesSettings;

/// <summary>What a device of a group gets: the preset it starts with and the presets offered on it.</summary>
public class DeviceGroupParams
{
    public OverridenPreset DefaultPreset { get; set; } = new();

    /// <summary>The presets offered, in ascending weight.</summary>
    public List<OverridenPreset> SupportedPresets { get; set; } = [];
}
