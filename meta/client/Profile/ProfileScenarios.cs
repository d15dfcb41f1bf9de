using Vantor.Model;

namespace Vantor.Model;

/// <summary>Migration compensation.</summary>
public struct MigrationCompensationScenario : IScenario
{
    public MigrationCompensationScenario(string migrationId)
    {
        MigrationId = migrationId;
    }

    public readonly string MigrationId;
}

/// <summary>Opens the avatar selection popup.</summary>
public struct ChangeAvatarScenario : IScenario
{
}

/// <summary>Opens the character selection: the player names themselves and picks a character.</summary>
public struct PersonalizationScenario : IScenario
{
}
