namespace TQ.QualityManager;

/// <summary>A manager that mirrors its current preset in the game's own terms.</summary>
public abstract class QualityManager<T> : QualityManager
{
    /// <summary>The game's view of the current preset; the empty value when there is none.</summary>
    public T? Settings { get; private set; }

    /// <summary>The game's view of a preset.</summary>
    public abstract T ConvertFrom(Preset preset);

    protected override void OnCurrentPresetChanged()
    {
        Settings = Current is null ? default : ConvertFrom(Current);
        base.OnCurrentPresetChanged();
    }
}
