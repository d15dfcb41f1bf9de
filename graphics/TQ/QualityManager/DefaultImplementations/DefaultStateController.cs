using Playhost;
using TQ.QualityManager.Infrastructure;
using TQ.QualityManager.Infrastructure.DevicesSettings;
using TQ.QualityManager.Serialization;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>
/// Keeps the quality choice in the player preferences: a listed preset by its index, a derived one as an
/// overridden-preset record, each under the configuration's hash; a changed configuration forgets the choice.
/// Every key is followed by the manager's tag.
/// </summary>
public class DefaultStateController : IStateController
{
    public const string PrefsKeyPresetIndex = "TQ.QualityManager.PresetIndex";
    public const string PrefsKeyPresetInfo = "TQ.QualityManager.PresetInfo";
    public const string PrefsKeyHash = "TQ.QualityManager.Hash";

    /// <summary>The default preset of the device's group.</summary>
    public virtual Preset? GetDefaultState(QualityManager manager) =>
        GetDefaultPreset(SystemInfo.DeviceModel, SystemInfo.GraphicsDeviceName, SystemInfo.SystemMemorySize,
            SystemInfo.ProcessorFrequency, manager);

    /// <summary>The default preset of the group that fits these device values.</summary>
    public static Preset? GetDefaultPreset(string? deviceModelName, string? gpuName, int memory, int frequency,
        QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return manager.DeviceGroupsSettings.GetRelevantDiveceGroup(deviceModelName, gpuName, memory, frequency, manager)
            .DefaultPreset.GetPreset();
    }

    public virtual void SaveState(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var current = manager.Current;
        var index = References.IndexOf(manager.Presets, current);
        ClearSavedState(manager);
        var tag = manager.TAG ?? string.Empty;
        if (index >= 0)
        {
            PreferencesStore.SetInt(PrefsKeyPresetIndex + tag, index);
        }
        else if (current is not null)
        {
            PreferencesStore.SetString(PrefsKeyPresetInfo + tag, new OverridenPresetInfo(new OverridenPreset(current, manager), manager).Write());
        }

        PreferencesStore.SetString(PrefsKeyHash + tag, manager.Hash ?? string.Empty);
        PreferencesStore.Save();
    }

    /// <summary>The remembered preset when it was saved under the manager's hash, else null.</summary>
    public virtual Preset? GetSavedState(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var tag = manager.TAG ?? string.Empty;
        if (PreferencesStore.GetString(PrefsKeyHash + tag) != (manager.Hash ?? string.Empty))
        {
            return null;
        }

        var index = PreferencesStore.GetInt(PrefsKeyPresetIndex + tag, -1);
        if (index >= 0 && index < manager.Presets.Count)
        {
            return manager.Presets[index];
        }

        var record = PreferencesStore.GetString(PrefsKeyPresetInfo + tag);
        return string.IsNullOrEmpty(record) ? null : OverridenPresetInfo.Read(record).Get(manager).GetPreset();
    }

    public virtual void ClearSavedState(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ClearStateInPlayerPrefs(manager.TAG);
    }

    /// <summary>Deletes the package's keys for the tag and saves the preferences.</summary>
    public static void ClearStateInPlayerPrefs(string? tag)
    {
        tag ??= string.Empty;
        PreferencesStore.DeleteKey(PrefsKeyHash + tag);
        PreferencesStore.DeleteKey(PrefsKeyPresetIndex + tag);
        PreferencesStore.DeleteKey(PrefsKeyPresetInfo + tag);
        PreferencesStore.Save();
    }
}
