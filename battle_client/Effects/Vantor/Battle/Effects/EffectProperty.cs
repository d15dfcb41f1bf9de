using System.Text.Json.Serialization;
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// One named input of an effect: an id by which code finds it, a hash by which references find it, and the value
/// object it holds (or none). The hash is made once, before the record is first stored, and never changes.
/// </summary>
public sealed class EffectProperty : IJsonOnSerializing
{
    public NameId id;
    public string hash = string.Empty;
    public IEffectProperty? propertyValue;

    public EffectProperty()
    {
    }

    public EffectProperty(string id, IEffectProperty? propertyValue, string? hash = null)
    {
        this.id = NameId.Intern(id);
        this.propertyValue = propertyValue;
        this.hash = hash ?? string.Empty;
    }

    /// <summary>Gives an empty hash a new random one (a GUID's 36-character lower-case text); an existing hash stays.</summary>
    public void EnsureHash()
    {
        if (string.IsNullOrEmpty(hash))
        {
            hash = Guid.NewGuid().ToString("D");
        }
    }

    void IJsonOnSerializing.OnSerializing() => EnsureHash();

    public override string ToString() => $"{id} ({propertyValue?.GetType().Name ?? "none"})";
}
