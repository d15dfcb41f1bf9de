using Playhost;
using Vantor.Services;

namespace Vantor.Battle.Effects;

/// <summary>
/// One popped effect instance of the pool. Once it has played and stopped, the pool's upkeep takes the instance
/// back; the descriptor then answers not playing for good.
/// </summary>
public sealed class EffectDescriptor
{
    private readonly VfxPoolService _pool;
    private Effect? _effect;

    internal EffectDescriptor(VfxPoolService pool, string id, Effect effect)
    {
        _pool = pool;
        Id = id;
        _effect = effect;
    }

    public string Id { get; }

    /// <summary>The instance while the descriptor holds it.</summary>
    public Effect? Instance => _effect;

    internal bool Started { get; private set; }

    internal bool Ended => _effect is null;

    public bool IsPlaying => _effect is { IsDestroyed: false } effect && effect.IsPlaying;

    public void Play()
    {
        if (_effect is not { IsDestroyed: false } effect)
        {
            return;
        }

        Started = true;
        effect.SceneObject.SetActive(true);
        effect.Play();
    }

    public void Stop()
    {
        if (_effect is { IsDestroyed: false } effect)
        {
            effect.Stop();
        }
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        if (_effect is { IsDestroyed: false } effect)
        {
            effect.SceneObject.Transform.Position = position;
            effect.SceneObject.Transform.Rotation = rotation;
        }
    }

    public void SetPropertyValue<T>(string propertyId, T value)
    {
        if (_effect is { IsDestroyed: false } effect)
        {
            effect.SetPropertyValue(propertyId, value);
        }
    }

    public void SetPointValue(string propertyId, Vector3 value)
    {
        if (_effect is { IsDestroyed: false } effect)
        {
            effect.SetPointValue(propertyId, value);
        }
    }

    /// <summary>Hands the instance back; called by the pool only.</summary>
    internal Effect? Release()
    {
        var effect = _effect;
        _effect = null;
        return effect;
    }

    internal VfxPoolService Pool => _pool;
}
