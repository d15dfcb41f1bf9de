using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>Game seconds since the effect was last enabled or reset; every read in one frame agrees.</summary>
[EffectProperty("Utility/Timer")]
public sealed class EffectPropertyTimer : IEffectPropertyValue<float>, IInitializedProperty, IResettableProperty
{
    private float _startTime;

    public float GetValue() => Time.GameTime - _startTime;

    public void Initialize() => _startTime = Time.GameTime;

    public void Reset() => _startTime = Time.GameTime;
}
