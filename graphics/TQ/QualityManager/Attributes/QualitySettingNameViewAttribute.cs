/*
 * Limits name lookup to the settings the manager maps to one class; the base class uses these key
 * rules to resolve the stored text and to write a name back.
 */
namespace TQ.QualityManager.Attributes;

/// <summary>A setting referred to by its name on the ladder of a setting class.</summary>
public sealed class QualitySettingNameViewAttribute(Type qualitySettingType) : ReferenceViewAttribute<QualitySetting, string?>
{
    public Type QualitySettingType { get; } = qualitySettingType ?? throw new ArgumentNullException(nameof(qualitySettingType));

    public QualitySetting? Setting
    {
        get => Held;
        set => Held = value;
    }

    /// <summary>
    /// Without a manager or an entry for the type the list is empty, so Find returns null instead
    /// of throwing.
    /// </summary>
    protected override IReadOnlyList<QualitySetting> Candidates =>
        QualityManager?.SettingsMap.GetValueOrDefault(QualitySettingType) ?? (IReadOnlyList<QualitySetting>)[];

    protected override string? Stored => PropertyValue as string;

    protected override string? EmptyKey => null;

    /// <summary>
    /// A null name makes the base Value fall back to the stored text.
    /// </summary>
    protected override string? KeyOf(QualitySetting item) => item.Name;

    protected override QualitySetting? Find(string? key) => Candidates.FirstOrDefault(s => s.Name == key);
}
