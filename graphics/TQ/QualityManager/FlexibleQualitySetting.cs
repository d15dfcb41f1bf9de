namespace TQ.QualityManager;

/// <summary>A setting that may be stepped along its ladder at run time.</summary>
public abstract class FlexibleQualitySetting : QualitySetting
{
    /// <summary>Whether a step from this setting to <paramref name="target"/> is allowed.</summary>
    public virtual bool CanBeSwitchedTo(FlexibleQualitySetting? target) => true;
}
