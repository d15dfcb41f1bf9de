using System.Runtime.CompilerServices;

namespace TQ.QualityManager;

/// <summary>A listed preset with some of its settings replaced: how derived presets are stored and compared.</summary>
public class OverridenPreset
{
    private Preset? _preset;

    public OverridenPreset()
    {
    }

    public OverridenPreset(Preset? preset) => _preset = preset;

    /// <summary>
    /// The record of <paramref name="preset"/> against the manager's list: a listed preset as it stands, a derived one
    /// as its source with the settings the source lacks.
    /// </summary>
    public OverridenPreset(Preset preset, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(preset);
        ArgumentNullException.ThrowIfNull(manager);
        if (References.Contains(manager.Presets, preset))
        {
            _preset = preset;
            return;
        }

        _preset = preset.GetSourcePreset();
        foreach (var setting in preset.Settings)
        {
            if (!References.Contains(_preset?.Settings, setting) && !References.Contains(OverridenSettings, setting))
            {
                OverridenSettings.Add(setting);
            }
        }
    }

    /// <summary>The listed preset this one derives from; holding another one forgets the overridden settings.</summary>
    public Preset? Preset
    {
        get => _preset;
        set
        {
            if (!ReferenceEquals(_preset, value))
            {
                _preset = value;
                OverridenSettings.Clear();
            }
        }
    }

    public List<QualitySetting> OverridenSettings { get; } = [];

    /// <summary>
    /// The held preset itself when nothing is overridden; otherwise a new derived preset holding the held preset's
    /// settings with those of every overridden class replaced, the overridden ones last.
    /// </summary>
    public Preset? GetPreset()
    {
        if (OverridenSettings.Count == 0)
        {
            return _preset;
        }

        var name = "Overriden from '" + _preset?.Name + "'";
        var derived = _preset is null ? new Preset(name) : new Preset(name, _preset);
        derived.Settings.RemoveAll(s => OverridenSettings.Exists(o => o.GetType() == s.GetType()));
        derived.Settings.AddRange(OverridenSettings);
        return derived;
    }

    /// <summary>Equal when both hold the same preset and the same overridden objects, each as often, in any order.</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj))
        {
            return true;
        }

        if (obj is null || obj.GetType() != GetType())
        {
            return false;
        }

        var other = (OverridenPreset)obj;
        if (!ReferenceEquals(_preset, other._preset))
        {
            return false;
        }

        if (OverridenSettings.Count != other.OverridenSettings.Count)
        {
            return false;
        }

        var counts = new Dictionary<QualitySetting, int>(ReferenceEqualityComparer.Instance);
        foreach (var setting in OverridenSettings)
        {
            counts[setting] = counts.GetValueOrDefault(setting) + 1;
        }

        foreach (var setting in other.OverridenSettings)
        {
            if (!counts.TryGetValue(setting, out var left) || left == 0)
            {
                return false;
            }

            counts[setting] = left - 1;
        }

        return true;
    }

    public override int GetHashCode() =>
        HashCode.Combine(_preset is null ? 0 : RuntimeHelpers.GetHashCode(_preset), OverridenSettings.Count);
}
