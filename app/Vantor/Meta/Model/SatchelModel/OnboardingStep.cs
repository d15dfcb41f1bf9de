namespace Vantor.Meta.Model.SatchelModel;

/// <summary>The player's onboarding steps, in the order a new player meets them; the profile keeps the step's number.</summary>
public enum OnboardingStep
{
    Undefined = 0,
    FirstBattle = 1,
    NewTavernEquipment = 2,
    SecondBattle = 3,
    NewTavernCharacter = 4,
    Leaderboard = 5,
}
