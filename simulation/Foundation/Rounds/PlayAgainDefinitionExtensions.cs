/*
 * Resolves a mode's rematch config by scanning the overrides in order: the first ordinal,
 * case-sensitive match wins, and an unlisted mode gets the default.
 */
namespace Vantor.Foundation;

public static class PlayAgainDefinitionExtensions
{
    public static PlayAgainConfig GetConfig(this in PlayAgainDefinition definition, string? modeId)
    {
        foreach (var entry in definition.Overrides)
        {
            if (string.Equals(entry.ModeId, modeId, StringComparison.Ordinal))
            {
                return entry.Config;
            }
        }

        return definition.Default;
    }
}
