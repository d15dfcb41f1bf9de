using System.Globalization;

namespace TQ.QualityManager.Attributes;

/// <summary>A setting referred to by its position on the ladder of a setting class.</summary>
public sealed class QualitySettingIndexViewAttribute(Type qualitySettingType) : ReferenceViewAttribute<QualitySetting, int>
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

    protected override int Stored => PropertyValue is { } stored ? Convert.ToInt32(stored, CultureInfo.InvariantCulture) : -1;

    protected override int EmptyKey => -1;

    protected override int KeyOf(QualitySetting item) => References.IndexOf(Candidates, item);

    protected override QualitySetting? Find(int key) => key >= 0 && key < Candidates.Count ? Candidates[key] : null;
}
