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

/// <summary>The player's profile as far as the start-up reads it.</summary>
public sealed record SatchelProfile(OnboardingStep OnboardingStep);

/// <summary>The meta player: the catalog of the player's version and the profile.</summary>
public sealed record Player(ISatchelDefinitionCatalog Catalog, SatchelProfile Profile);
