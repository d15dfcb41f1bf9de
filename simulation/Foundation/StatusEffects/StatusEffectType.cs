/*
 * Classifies an effect for its type tag and for type-based removal.
 */
namespace Vantor.Foundation;

public enum StatusEffectType : byte
{
    None = 0,
    Buff = 1,
    Debuff = 2,
}
