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

    /// <summary>
    /// A point property, as <see cref="SetPropertyValue{T}"/> takes it: lines move both ends every frame, and a plain
    /// virtual call spares them the generic virtual method's lookup.
    /// </summary>
    public virtual void SetPointValue(string propertyId, Vector3 value) => SetPropertyValue(propertyId, value);
}
