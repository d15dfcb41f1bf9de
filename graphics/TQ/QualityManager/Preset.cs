namespace TQ.QualityManager;

/// <summary>
/// A named list of settings, normally one per setting class; the objects are those of the manager's ladders. A
/// derived preset (made from a listed one) remembers its source.
/// </summary>
public class Preset
{
    private readonly Preset? _sourcePreset;

    public Preset()
    {
    }

    public Preset(string name) => Name = name;

    /// <summary>A derived copy: the same setting objects in a new list, the same custom data, and the source remembered.</summary>
    public Preset(string name, Preset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        Name = name;
        Settings = [.. preset.Settings];
        CustomData = preset.CustomData;
        _sourcePreset = preset;
    }

    public string? Name { get; set; }

    public List<QualitySetting> Settings { get; set; } = [];

    /// <summary>The game's data of this preset.</summary>
    public object? CustomData { get; set; }

    /// <summary>The listed preset this one was derived from; null for a listed preset.</summary>
    public Preset? GetSourcePreset() => _sourcePreset;

    /// <summary>Applies every setting in list order.</summary>
    public void Apply()
    {
        foreach (var setting in Settings)
        {
            setting.Apply();
        }
    }

    public override string ToString() => Name ?? string.Empty;
}
