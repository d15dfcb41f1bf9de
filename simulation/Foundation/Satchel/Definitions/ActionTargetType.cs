/*
 * Tells whom an action targets; a zero-initialized value reads as Self.
 */
namespace Vantor.Foundation.Satchel.Definitions;

public enum ActionTargetType
{
    Self = 0,
    Enemy = 1,
}
