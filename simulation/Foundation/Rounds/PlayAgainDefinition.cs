/*
 * Pairs a default rematch config with per-mode overrides; an unset override list reads as empty.
 */
namespace Vantor.Foundation;

public readonly record struct PlayAgainDefinition
{
    public PlayAgainConfig Default { get; init; }

    public ConfigOverride[] Overrides { get => field ?? []; init; }

    public readonly record struct ConfigOverride(string ModeId, PlayAgainConfig Config);
}
