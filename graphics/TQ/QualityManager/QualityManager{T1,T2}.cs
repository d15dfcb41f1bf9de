namespace TQ.QualityManager;

/// <summary>A manager with the game's view of its presets and a typed view of its custom data.</summary>
public abstract class QualityManager<T1, T2> : QualityManager<T1> where T2 : CustomData
{
    /// <summary>The configuration's custom data when it is a <typeparamref name="T2"/>, else null.</summary>
    public new T2? CustomData
    {
        get => base.CustomData as T2;
        set => base.CustomData = value;
    }
}
