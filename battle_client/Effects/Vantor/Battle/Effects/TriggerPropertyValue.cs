namespace Vantor.Battle.Effects;

/// <summary>
/// A one-shot flag, raised by setting <see cref="isSet"/> (descriptors do). Raised in frame N, it reads true for
/// the rest of N and the whole update phase of N + 1, and is cleared in the late step of N + 1. A reset restores
/// the initial flag and counts it as already seen, so a trigger authored as raised clears at the next late step.
/// </summary>
[EffectProperty("Trigger", InlineField = "isSet")]
public sealed class TriggerPropertyValue : IEffectPropertyValue<bool>, IResettableProperty, IUpdatableProperty
{
    public bool isSet;

    private bool? _initialValue;
    private bool _previousFrameState;

    public bool GetValue() => isSet;

    public void Reset()
    {
        _initialValue ??= isSet;
        isSet = _initialValue.Value;
        _previousFrameState = isSet;
    }

    public void OnUpdated()
    {
        if (_previousFrameState)
        {
            isSet = false;
            _previousFrameState = false;
        }
        else
        {
            _previousFrameState = isSet;
        }
    }
}
