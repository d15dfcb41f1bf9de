namespace TQ.QualityManager.Attributes;

/// <summary>A setting referred to by its position on the ladder of a setting class.</summary>
public sealed class QualitySettingIndexViewAttribute(Type qualitySettingType) : PositionViewAttribute<QualitySetting>
{
    public Type QualitySettingType { get; } = qualitySettingType ?? throw new ArgumentNullException(nameof(qualitySettingType));

    /// <summary>The ladder of <see cref="QualitySettingType"/>; empty when the manager has none.</summary>
    public IReadOnlyList<QualitySetting> Settings =>
        QualityManager?.SettingsMap.GetValueOrDefault(QualitySettingType) ?? (IReadOnlyList<QualitySetting>)[];

    public QualitySetting? Setting
    {
        get => Held;
        set => Held = value;
    }

    protected override IReadOnlyList<QualitySetting> Candidates => Settings;
}
