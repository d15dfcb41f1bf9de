namespace TQ.QualityManager;

/// <summary>A flexible setting that decides its steps over targets of its own kind.</summary>
public abstract class FlexibleQualitySetting<T> : FlexibleQualitySetting where T : FlexibleQualitySetting
{
    public override bool CanBeSwitchedTo(FlexibleQualitySetting? target) => CanBeSwitchedTo(target as T);

    /// <summary>The target as a <typeparamref name="T"/>, or null when it is of another kind.</summary>
    protected virtual bool CanBeSwitchedTo(T? target) => true;
}
