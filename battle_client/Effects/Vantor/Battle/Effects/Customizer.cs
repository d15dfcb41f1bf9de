using System.Text.Json.Serialization;

namespace Vantor.Battle.Effects;

/// <summary>
/// Carries effect property values into the engine components of a template, driven by the
/// <see cref="EffectCustomization"/> it is listed in: enabled once per enabled period, applied every frame and on
/// every play, disabled with the component. It reads its inputs through references each time it is applied.
/// Stored with its class.
/// </summary>
[JsonConverter(typeof(ByTypeJsonConverter<Customizer>))]
public abstract class Customizer
{
    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    public abstract void Apply();
}
