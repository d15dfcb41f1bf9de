using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>A configuration asset that turns the value object of a property of one type into a value of another.</summary>
public abstract class EffectPropertyAdapter : DataAsset
{
}
