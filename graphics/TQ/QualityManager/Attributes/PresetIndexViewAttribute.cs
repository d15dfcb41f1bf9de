/*
 * Supplies the position-based key rules with which the base class resolves a stored integer to a
 * preset and writes a position back when another preset is held.
 */
using System.Globalization;

namespace TQ.QualityManager.Attributes;

/// <summary>A preset referred to by its position in the manager's presets.</summary>
public sealed class PresetIndexViewAttribute : ReferenceViewAttribute<Preset, int>
{
    public Preset? Preset
    {
        get => Held;
        set => Held = value;
    }

    protected override IReadOnlyList<Preset> Candidates => QualityManager?.Presets ?? [];

    /// <summary>
    /// An unset property reads as -1, which Find maps to no preset, rather than 0, which would
    /// select the first.
    /// </summary>
    protected override int Stored => PropertyValue is { } stored ? Convert.ToInt32(stored, CultureInfo.InvariantCulture) : -1;

    protected override int EmptyKey => -1;

    protected override int KeyOf(Preset item) => References.IndexOf(Candidates, item);

    /// <summary>
    /// With three presets, keys 0 to 2 resolve; -1 and 3 give null.
    /// </summary>
    protected override Preset? Find(int key) => key >= 0 && key < Candidates.Count ? Candidates[key] : null;
}
