namespace TQ.QualityManager.Attributes;

/// <summary>A preset referred to by its name.</summary>
public sealed class PresetNameViewAttribute : NameViewAttribute<Preset>
{
    public Preset? Preset
    {
        get => Held;
        set => Held = value;
    }

    protected override IReadOnlyList<Preset> Candidates => QualityManager?.Presets ?? [];

    protected override string? NameOf(Preset item) => item.Name;
}
