/*
 * Identifies the status tags that StatusEffectsConfig links to components.
 */
namespace Vantor.Foundation;

public enum StatusTagId : byte
{
    Stealth = 0,
    Invulnerability = 1,
    Immobility = 2,
    Disability = 3,
    AtBeacon = 4,
}
