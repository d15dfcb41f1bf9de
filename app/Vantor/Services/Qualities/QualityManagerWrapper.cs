using TQ.QualityManager;
using TQ.QualityManager.Infrastructure;
using TQ.QualityManager.Serialization;
using Vantor.Services.Qualities.QualitySettings;

namespace Vantor.Services.Qualities;

/// <summary>
/// The game's quality manager: the game view of the current preset and of every listed preset, and the presets
/// supported on this device.
/// </summary>
public sealed class QualityManagerWrapper : QualityManager<VantorQualitySettings>
{
    private readonly List<VantorQualitySettings> _presetSettings = [];
    private List<Preset> _supportedPresets = [];

    /// <summary>The presets supported on this device, in the device group's order.</summary>
    public IReadOnlyList<Preset> SupportedPresets => _supportedPresets;

    /// <summary>The game view of every listed preset, in the order of the presets.</summary>
    public IReadOnlyList<VantorQualitySettings> PresetSettings => _presetSettings;

    public new VantorCustomClientSettings? CustomData => base.CustomData as VantorCustomClientSettings;

    /// <summary>Registers the classes the game's configuration may name; doing it again changes nothing.</summary>
    public static void RegisterClasses()
    {
        QualityClassRegistry.Register<TargetFpsQualitySettings>();
        QualityClassRegistry.Register<AnimatedPrerenderersSettings>();
        QualityClassRegistry.Register<VantorCustomClientSettings>();
        QualityClassRegistry.Register<VantorPresetData>();
    }

    public override void Initialize(string? hash, IStateController? stateController)
    {
        base.Initialize(hash, stateController);
        _presetSettings.Clear();
        _presetSettings.AddRange(Presets.Select(ConvertFrom));
        _supportedPresets = DeviceGroupsSettings.GetSupportedPresets(this);
    }

    public override VantorQualitySettings ConvertFrom(Preset preset) => new(preset);

    /// <summary>The setting's place on the ladder of its class, −1 when it is not on it.</summary>
    public int GetQualityIndex(QualitySetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var ladder = SettingsMap.TryGetValue(setting.GetType(), out var found)
            ? found
            : throw new InvalidOperationException("The setting class " + setting.GetType().FullName + " has no ladder.");
        return ladder.FindIndex(s => ReferenceEquals(s, setting));
    }

    /// <summary>The first listed preset of exactly that name.</summary>
    public Preset? GetPreset(string name) => Presets.Find(p => p.Name == name);

    /// <summary>Appends to the supported presets, per name, the first listed preset of that name; a name of none adds nothing.</summary>
    public void InitFromNames(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
        {
            if (GetPreset(name) is { } preset)
            {
                _supportedPresets.Add(preset);
            }
        }
    }
}
