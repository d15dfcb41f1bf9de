namespace TQ.QualityManager.Attributes;

/// <summary>A preset referred to by its position in the manager's presets.</summary>
public sealed class PresetIndexViewAttribute : PositionViewAttribute<Preset>
{
    public Preset? Preset
    {
        get => Held;
        set => Held = value;
    }

    protected override IReadOnlyList<Preset> Candidates => QualityManager?.Presets ?? [];
}
