namespace Vantor.Foundation;

/// <summary>Which battle rules a battle mode builds.</summary>
public enum BattleMode : byte
{
    Sandbox = 0,
    ComingSoon = 5,
    SatChel = 8,
    FfaAsync = 9,
    Undefined = 255,
}
