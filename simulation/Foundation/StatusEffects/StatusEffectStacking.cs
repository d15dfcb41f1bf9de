namespace Vantor.Foundation;

/// <summary>What a second application of the same effect does.</summary>
public enum StatusEffectStacking : byte
{
    Ignore = 0,
    Sustain = 1,
    Interrupt = 2,
    Revoke = 3,
    Stack = 4,
}
