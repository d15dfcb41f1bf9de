namespace TQ.QualityManager.Serialization;

/// <summary>A reference to a ladder entry: the setting's class name and its place on that class's ladder.</summary>
public class QualitySettingInfo
{
    public QualitySettingInfo()
    {
    }

    /// <summary>The reference of a setting; its class must have a ladder (a setting off the ladder gets −1).</summary>
    public QualitySettingInfo(QualitySetting setting, QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(setting);
        ArgumentNullException.ThrowIfNull(manager);
        var type = setting.GetType();
        if (!manager.SettingsMap.TryGetValue(type, out var ladder))
        {
            throw new InvalidOperationException("The setting class " + type.FullName + " has no ladder to refer to.");
        }

        Type = QualityClassRegistry.NameOfRegistered(type);
        Index = References.IndexOf(ladder, setting);
    }

    public string? Type { get; set; }

    public int Index { get; set; } = -1;

    /// <summary>
    /// The ladder entry, or null when the class has no ladder or the place is outside it. A name that is not a
    /// registered setting class fails.
    /// </summary>
    public QualitySetting? Get(QualityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var type = QualityClassRegistry.Resolve(Type, typeof(QualitySetting));
        return manager.SettingsMap.TryGetValue(type, out var ladder) && Index >= 0 && Index < ladder.Count
            ? ladder[Index]
            : null;
    }

    public override string ToString() => "'" + Type + "' at " + Index;
}
