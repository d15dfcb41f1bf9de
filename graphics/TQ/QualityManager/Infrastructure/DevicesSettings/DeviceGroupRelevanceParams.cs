namespace TQ.QualityManager.Infrastructure.DevicesSettings;

/// <summary>Which devices belong to a group: GPU and model names, least memory and processor frequency.</summary>
public class DeviceGroupRelevanceParams
{
    /// <summary>GPU names of the group; empty or holding "_ANY" means any GPU.</summary>
    public List<string> GpuNames { get; set; } = [];

    /// <summary>Device model names of the group; empty or holding "_ANY" means any model.</summary>
    public List<string> DeviceModelNames { get; set; } = [];

    /// <summary>Least system memory in megabytes; 0 or less sets no bound.</summary>
    public int MinMemory { get; set; }

    /// <summary>Least processor frequency in megahertz; 0 or less sets no bound.</summary>
    public int MinFrequency { get; set; }

    /// <summary>
    /// Whether a device with these values belongs to the group. Names compare exactly, letter case included; an
    /// empty GPU or model name never excludes a group.
    /// </summary>
    public bool IsFitting(string? deviceModelName, string? gpuName, int memory, int frequency)
    {
        if (MinMemory >= 1 && memory < MinMemory)
        {
            return false;
        }

        if (MinFrequency >= 1 && frequency < MinFrequency)
        {
            return false;
        }

        if (!string.IsNullOrEmpty(gpuName) && GpuNames.Count > 0 && !GpuNames.Contains(DeviceGroupsSettings.ANY)
            && !GpuNames.Contains(gpuName))
        {
            return false;
        }

        return string.IsNullOrEmpty(deviceModelName) || DeviceModelNames.Count == 0
            || DeviceModelNames.Contains(DeviceGroupsSettings.ANY) || DeviceModelNames.Contains(deviceModelName);
    }
}
