using System.Globalization;
using Playhost;
using TQ.QualityManager;
using TQ.QualityManager.DefaultImplementations;

namespace Vantor.Services.Qualities;

/// <summary>
/// The game's state controller: it remembers the choice by preset name, or as "Default" while the player keeps the
/// device's default, so that the choice survives a changed configuration.
/// </summary>
public sealed class QualityStateController : DefaultStateController
{
    public const string PrefsKeyDefaultPreset = "TQ.QualityManager.DefaultPreset";
    public const string PrefsKeyPresetId = "TQ.QualityManager.PresetId";
    public new const string PrefsKeyHash = "TQ.QualityManager.Hash";
    public const string PrefsValueDefaultPreset = "Default";

    private readonly Trace _trace = Trace.WithPrefix(nameof(QualityStateController));

    /// <summary>The default preset of the device's group; logged on every call.</summary>
    public override Preset? GetDefaultState(QualityManager manager)
    {
        var preset = base.GetDefaultState(manager);
        _trace.Info(string.Format(CultureInfo.InvariantCulture, "Selected default quality: '{0}' / {1} ", preset?.Name,
            manager.Presets.FindIndex(p => ReferenceEquals(p, preset))));
        return preset;
    }

    public override void SaveState(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ClearSavedState(manager);
        var tag = manager.TAG ?? string.Empty;
        if (manager.Current is { } current)
        {
            var defaultName = GetDefaultState(manager)?.Name;
            PreferencesStore.SetString(PrefsKeyPresetId + tag, current.Name == defaultName ? PrefsValueDefaultPreset : current.Name ?? string.Empty);
            PreferencesStore.SetString(PrefsKeyDefaultPreset + tag, defaultName ?? string.Empty);
        }

        PreferencesStore.SetString(PrefsKeyHash + tag, manager.Hash ?? string.Empty);
        PreferencesStore.Save();
    }

    /// <summary>
    /// The stored choice: the device's default for "Default", else the supported preset of the stored name, else the
    /// default again. Only the presence of the hash is tested, so a changed configuration keeps the choice.
    /// </summary>
    public override Preset? GetSavedState(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var tag = manager.TAG ?? string.Empty;
        var id = PreferencesStore.GetString(PrefsKeyPresetId + tag);
        if (string.IsNullOrEmpty(PreferencesStore.GetString(PrefsKeyHash + tag)) || string.IsNullOrEmpty(id))
        {
            return null;
        }

        var defaultPreset = GetDefaultState(manager);
        if (id == PrefsValueDefaultPreset)
        {
            return defaultPreset;
        }

        return manager.DeviceGroupsSettings.GetSupportedPresets(manager).Find(p => p.Name == id) ?? defaultPreset;
    }

    public override void ClearSavedState(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var tag = manager.TAG ?? string.Empty;
        PreferencesStore.DeleteKey(PrefsKeyDefaultPreset + tag);
        PreferencesStore.DeleteKey(PrefsKeyPresetId + tag);
        base.ClearSavedState(manager);
    }

    /// <summary>The listed preset of that name; for an empty name the default preset of the default group parameters.</summary>
    public Preset? GetPreset(string? name, QualityManagerWrapper wrapper)
    {
        ArgumentNullException.ThrowIfNull(wrapper);
        if (string.IsNullOrEmpty(name))
        {
            _trace.Error("Device is not recognized. Fallback to default quality");
            return wrapper.DeviceGroupsSettings.DefaultDeviceGroupParams.DefaultPreset.GetPreset();
        }

        _trace.Info("Selected initial quality level is [" + name + "]");
        return wrapper.GetPreset(name);
    }
}
