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

/// <summary>A change of the player that the backend runs.</summary>
public interface IPlayerCommand
{
}

/// <summary>Advances the onboarding step by one; the last step stays.</summary>
public sealed record GoToNextOnboardingStepCommand : IPlayerCommand;

/// <summary>Sets a boolean profile attribute.</summary>
public sealed record ApplyBoolAttributeCommand(string Key, bool Value) : IPlayerCommand;

/// <summary>Gives the player a new name.</summary>
public sealed record RenameCommand(string Name) : IPlayerCommand;

/// <summary>Makes the character of that catalog id the player's.</summary>
public sealed record SelectCharacterCommand(string CharacterId) : IPlayerCommand;
