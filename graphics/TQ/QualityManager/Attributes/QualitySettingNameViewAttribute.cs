namespace TQ.QualityManager.Attributes;

/// <summary>A setting referred to by its name on the ladder of a setting class.</summary>
public sealed class QualitySettingNameViewAttribute(Type qualitySettingType) : NameViewAttribute<QualitySetting>
{
    public Type QualitySettingType { get; } = qualitySettingType ?? throw new ArgumentNullException(nameof(qualitySettingType));

    public QualitySetting? Setting
    {
        get => Held;
        set => Held = value;
    }

    protected override IReadOnlyList<QualitySetting> Candidates =>
        QualityManager?.SettingsMap.GetValueOrDefault(QualitySettingType) ?? (IReadOnlyList<QualitySetting>)[];

    protected override string? NameOf(QualitySetting item) => item.Name;
}
