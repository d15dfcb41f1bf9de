namespace TQ.QualityManager;

/// <summary>The game's own data of a whole quality configuration.</summary>
public abstract class CustomData
{
    /// <summary>The class of the per-preset data that goes with this configuration's data.</summary>
    public abstract Type PresetCustomDataType { get; }
}
