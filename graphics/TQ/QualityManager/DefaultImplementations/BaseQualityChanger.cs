/*
 * Turns an action chosen at construction into one call on the quality manager and returns that
 * call's result. Downgrades of settings pass -1 and upgrades pass 1, while presets have their own
 * methods.
 */
using TQ.QualityManager.Infrastructure;

namespace TQ.QualityManager.DefaultImplementations;

/// <summary>Steps the manager's preset or settings, one action of <see cref="ActionType"/>.</summary>
public sealed class BaseQualityChanger : QualityChanger
{
    /// <summary>
    /// Only the two single-setting actions read this; when it is null they return false without
    /// calling the manager.
    /// </summary>
    private readonly Type? _settingType;

    public BaseQualityChanger(QualityManager qualityManager, ActionType action, Type? settingType = null)
        : base(qualityManager)
    {
        // The base constructor accepts null, as EmptyQualityChanger shows, so this check enforces
        // the manager that ChangeQuality relies on.
        ArgumentNullException.ThrowIfNull(qualityManager);
        Action = action;
        _settingType = settingType;
    }

    public enum ActionType
    {
        DowngradePreset = 0,
        UpgradePreset = 1,
        DowngradeSettings = 2,
        UpgradeSettings = 3,
        DowngradeSetting = 4,
        UpgradeSetting = 5,
    }

    public ActionType Action { get; }

    public override bool ChangeQuality()
    {
        var manager = QualityManager!;
        return Action switch
        {
            ActionType.DowngradePreset => manager.DowngradePreset(),
            ActionType.UpgradePreset => manager.UpgradePreset(),
            ActionType.DowngradeSettings => manager.ChangeSettings(-1),
            ActionType.UpgradeSettings => manager.ChangeSettings(1),
            ActionType.DowngradeSetting => _settingType is not null && manager.ChangeSetting(manager.GetSettings(_settingType), -1),
            ActionType.UpgradeSetting => _settingType is not null && manager.ChangeSetting(manager.GetSettings(_settingType), 1),
            _ => false,
        };
    }
}
