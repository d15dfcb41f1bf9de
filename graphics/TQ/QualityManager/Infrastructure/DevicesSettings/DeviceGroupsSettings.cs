using Playhost;

namespace TQ.QualityManager.Infrastructure.DevicesSettings;

/// <summary>
/// The device groups of a configuration, in ascending weight of their default presets, and what a device gets when
/// none fits. The forms without device values read them from <see cref="SystemInfo"/>.
/// </summary>
public class DeviceGroupsSettings
{
    /// <summary>The wildcard entry of a name list.</summary>
    public const string ANY = "_ANY";

    /// <summary>Known GPU names, for editing configurations; matching does not read them.</summary>
    public static readonly IReadOnlyList<string> GpuNames =
    [
        ANY, "Adreno 320", "Adreno 330", "Adreno 405", "Adreno 418", "Adreno 420", "Adreno 430", "Adreno 505",
        "Adreno 506", "Adreno 508", "Adreno 509", "Adreno 510", "Adreno 512", "Adreno 530", "Adreno 540",
        "Adreno 630", "Mali-450", "Mali-G51", "Mali-G71", "Mali-G72", "Mali-G76", "Mali-T604", "Mali-T628",
        "Mali-T720", "Mali-T760", "Mali-T830", "Mali-T860", "Mali-T880", "Nvidia Tegra",
    ];

    /// <summary>Known device model names, for editing configurations; matching does not read them.</summary>
    public static readonly IReadOnlyList<string> DeviceModelNames =
    [
        "iPad4Gen", "iPad5Gen", "iPadMini2Gen", "iPadMini3Gen", "iPadMini4Gen", "iPadPro1Gen", "iPadPro10Inch1Gen",
        "iPadPro2Gen", "iPadPro10Inch2Gen", "iPadAir1", "iPadAir2", "iPodTouch6Gen", "iPhoneSE1Gen", "iPhone5S",
        "iPhone6", "iPhone6Plus", "iPhone6S", "iPhone6SPlus", "iPhone7", "iPhone7Plus", "iPhone8", "iPhone8Plus",
        "iPhoneX", "iPhoneXR", "iPhoneXS", "iPhoneXSMax", "iPhoneUnknown", "iPadUnknown", "iPodTouchUnknown",
    ];

    /// <summary>What a device gets when no group fits.</summary>
    public DeviceGroupParams DefaultDeviceGroupParams { get; set; } = new();

    public List<DeviceGroupSettings> Settings { get; set; } = [];

    /// <summary>
    /// The parameters for a device: walking the groups from the last, a group that names the model outright wins at
    /// once; else the last fitting group; else the default parameters.
    /// </summary>
    public DeviceGroupParams GetRelevantDiveceGroup(string? deviceModelName, string? gpuName, int memory, int frequency,
        QualityManager manager)
    {
        DeviceGroupSettings? candidate = null;
        for (var i = Settings.Count - 1; i >= 0; i--)
        {
            var group = Settings[i];
            var relevance = group.DeviceGroupRelevanceParams;
            if (!relevance.IsFitting(deviceModelName, gpuName, memory, frequency))
            {
                continue;
            }

            if (!string.IsNullOrEmpty(deviceModelName) && relevance.DeviceModelNames.Contains(deviceModelName))
            {
                return group.DeviceGroupParams;
            }

            candidate ??= group;
        }

        return candidate?.DeviceGroupParams ?? DefaultDeviceGroupParams;
    }

    public DeviceGroupParams GetRelevantDiveceGroup(QualityManager manager) =>
        GetRelevantDiveceGroup(SystemInfo.DeviceModel, SystemInfo.GraphicsDeviceName, SystemInfo.SystemMemorySize,
            SystemInfo.ProcessorFrequency, manager);

    /// <summary>The presets offered on the device, in the group's order.</summary>
    public List<Preset> GetSupportedPresets(string? deviceModelName, string? gpuName, int memory, int frequency,
        QualityManager manager)
    {
        var supported = new List<Preset>();
        foreach (var entry in GetRelevantDiveceGroup(deviceModelName, gpuName, memory, frequency, manager).SupportedPresets)
        {
            if (entry.GetPreset() is { } preset)
            {
                supported.Add(preset);
            }
        }

        return supported;
    }

    public List<Preset> GetSupportedPresets(QualityManager manager) =>
        GetSupportedPresets(SystemInfo.DeviceModel, SystemInfo.GraphicsDeviceName, SystemInfo.SystemMemorySize,
            SystemInfo.ProcessorFrequency, manager);

    /// <summary>
    /// Whether the preset is offered on the device: a supported one is; another listed one is not; a derived one is
    /// when a supported preset weighs exactly as much.
    /// </summary>
    public bool IsSupportedPreset(Preset preset, string? deviceModelName, string? gpuName, int memory, int frequency,
        QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(preset);
        ArgumentNullException.ThrowIfNull(manager);
        var supported = GetSupportedPresets(deviceModelName, gpuName, memory, frequency, manager);
        if (References.Contains(supported, preset))
        {
            return true;
        }

        if (References.Contains(manager.Presets, preset))
        {
            return false;
        }

        var weight = GetPresetWeight(preset, manager);
        return supported.Exists(s => GetPresetWeight(s, manager) == weight);
    }

    public bool IsSupportedPreset(Preset preset, QualityManager manager) =>
        IsSupportedPreset(preset, SystemInfo.DeviceModel, SystemInfo.GraphicsDeviceName, SystemInfo.SystemMemorySize,
            SystemInfo.ProcessorFrequency, manager);

    /// <summary>
    /// The sum over the preset's settings of (place on the ladder + 1) ÷ ladder length: a preset of n settings at the
    /// tops of their ladders weighs n. Every setting's class must have a ladder.
    /// </summary>
    public static float GetPresetWeight(Preset? preset, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var weight = 0f;
        foreach (var setting in preset?.Settings ?? [])
        {
            ArgumentNullException.ThrowIfNull(setting);
            if (!manager.SettingsMap.TryGetValue(setting.GetType(), out var ladder))
            {
                throw new InvalidOperationException(
                    "Preset '" + preset!.Name + "' holds a setting of class " + setting.GetType().FullName + ", which has no ladder.");
            }

            weight += (References.IndexOf(ladder, setting) + 1) / (float)ladder.Count;
        }

        return weight;
    }

    public static float GetPresetWeight(OverridenPreset? preset, QualityManager manager) =>
        GetPresetWeight(preset?.GetPreset(), manager);

    /// <summary>
    /// Drops groups and presets that refer to nothing the manager holds, then orders groups and supported presets
    /// by weight (stable). Used when a configuration is written; reading keeps the stored order.
    /// </summary>
    public void ClearAndSort(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        Settings.RemoveAll(g => !IsValid(g.DeviceGroupParams.DefaultPreset, manager));
        foreach (var group in Settings)
        {
            group.DeviceGroupParams.SupportedPresets.RemoveAll(p => !IsValid(p, manager));
        }

        DefaultDeviceGroupParams.SupportedPresets.RemoveAll(p => !IsValid(p, manager));
        foreach (var group in Settings)
        {
            RemoveInvalidSettings(group.DeviceGroupParams.DefaultPreset, manager);
        }

        foreach (var group in Settings)
        {
            group.DeviceGroupParams.SupportedPresets.ForEach(p => RemoveInvalidSettings(p, manager));
        }

        DefaultDeviceGroupParams.SupportedPresets.ForEach(p => RemoveInvalidSettings(p, manager));
        SortByWeight(Settings, g => g.DeviceGroupParams.DefaultPreset, manager);
        foreach (var group in Settings)
        {
            SortByWeight(group.DeviceGroupParams.SupportedPresets, p => p, manager);
        }

        SortByWeight(DefaultDeviceGroupParams.SupportedPresets, p => p, manager);
    }

    private static bool IsValid(OverridenPreset? preset, QualityManager manager) =>
        preset?.Preset is { } held && References.Contains(manager.Presets, held);

    private static void RemoveInvalidSettings(OverridenPreset preset, QualityManager manager) =>
        preset.OverridenSettings.RemoveAll(s => s is null || !manager.SettingsMap.Values.Any(l => References.Contains(l, s)));

    private static void SortByWeight<T>(List<T> list, Func<T, OverridenPreset> preset, QualityManager manager)
    {
        var sorted = list.Select(item => (Item: item, Weight: GetPresetWeight(preset(item), manager)))
            .OrderBy(static e => e.Weight).Select(static e => e.Item).ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}
