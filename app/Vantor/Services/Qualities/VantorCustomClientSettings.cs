using TQ.QualityManager;

namespace Vantor.Services.Qualities;

/// <summary>The custom data of the game's quality configuration: names the configuration editor works with.</summary>
public sealed class VantorCustomClientSettings : CustomData
{
    public PresetsSettings QualitySettings { get; set; } = new();

    public override Type PresetCustomDataType => typeof(VantorPresetData);

    /// <summary>A preset name and a list of preset names for the editor; the running client does not read them.</summary>
    public sealed class PresetsSettings
    {
        public string? EditorPresetName { get; set; }

        public List<string> EditorSupportedPresets { get; set; } = [];
    }
}
