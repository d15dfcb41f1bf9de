/*
 * Supplies the name-based key rules with which the base class finds a preset from stored text and
 * stores the name of a newly held one.
 */
namespace TQ.QualityManager.Attributes;

/// <summary>A preset referred to by its name.</summary>
public sealed class PresetNameViewAttribute : ReferenceViewAttribute<Preset, string?>
{
    public Preset? Preset
    {
        get => Held;
        set => Held = value;
    }

    protected override IReadOnlyList<Preset> Candidates => QualityManager?.Presets ?? [];

    protected override string? Stored => PropertyValue as string;

    protected override string? EmptyKey => null;

    protected override string? KeyOf(Preset item) => item.Name;

    /// <summary>
    /// The match is exact and case-sensitive, and the first of several equal names wins.
    /// </summary>
    protected override Preset? Find(string? key) => Candidates.FirstOrDefault(p => p.Name == key);
}
