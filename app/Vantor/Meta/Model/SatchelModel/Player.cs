using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>The player's onboarding steps, in the order a new player meets them.</summary>
public enum OnboardingStep
{
    Undefined = 0,
    FirstBattle = 1,
    NewTavernEquipment = 2,
    SecondBattle = 3,
    NewTavernCharacter = 4,
    Leaderboard = 5,
}

/// <summary>The player's profile as far as the client reads it.</summary>
public sealed record SatchelProfile(OnboardingStep OnboardingStep)
{
    /// <summary>The profile attribute that holds the onboarding step.</summary>
    public const string OnboardingStepAttribute = "Onboarding/Step";

    public string Name { get; init; } = string.Empty;

    /// <summary>The catalog id of the player's character; empty for none.</summary>
    public string CharacterId { get; init; } = string.Empty;

    public int HighestReachedLevel { get; init; } = 1;

    /// <summary>The boolean attributes by key (ordinal).</summary>
    public IReadOnlyDictionary<string, bool> Flags { get; init; } = new Dictionary<string, bool>(StringComparer.Ordinal);
}

/// <summary>The meta player: the catalog of the player's version and the profile.</summary>
public sealed record Player(ISatchelDefinitionCatalog Catalog, SatchelProfile Profile);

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
