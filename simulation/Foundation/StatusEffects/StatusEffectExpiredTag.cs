using Lattix;

namespace Vantor.Foundation.StatusEffects;

/// <summary>The effect ends in this tick.</summary>
public struct StatusEffectExpiredTag : ITagComponent;
