namespace TQ.QualityManager.Infrastructure;

/// <summary>Saves and restores the quality choice of a manager.</summary>
public interface IStateController
{
    /// <summary>The preset a device starts with when nothing is remembered.</summary>
    Preset? GetDefaultState(QualityManager manager);

    /// <summary>Remembers the manager's current preset.</summary>
    void SaveState(QualityManager manager);

    /// <summary>The remembered preset, or null.</summary>
    Preset? GetSavedState(QualityManager manager);

    void ClearSavedState(QualityManager manager);
}
