using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>A pooled visual effect's scene component: it plays, stops and takes named property values.</summary>
public abstract class Effect : Behaviour
{
    public abstract bool IsPlaying { get; }

    public virtual void Play()
    {
    }

    public virtual void Stop()
    {
    }

    /// <summary>A property the effect does not know is ignored.</summary>
    public virtual void SetPropertyValue<T>(string propertyId, T value)
    {
    }
}
