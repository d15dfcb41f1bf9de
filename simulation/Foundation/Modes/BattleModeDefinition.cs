/*
 * Holds the catalog's settings for one battle mode as an immutable value, looked up by blueprint
 * and keyed by its id. The Mode value decides which rules class is built, and UnlockLevel is
 * compared with a player's level.
 */
using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>A battle mode: its rules and how many teams and players it holds.</summary>
public readonly record struct BattleModeDefinition : IReferencedDefinition<BattleModeBlueprint>
{
    public const float DefaultRejoinPeriod = 90f;

    /// <summary>
    /// The fallback covers a default value of the struct, which skips every initializer and leaves
    /// the backing field null.
    /// </summary>
    public string Id { get => field ?? string.Empty; init; }

    public BattleMode Mode { get; init; }

    public byte TeamsCount { get; init; }

    public byte MinTeamSize { get; init; }

    public byte MaxTeamSize { get; init; }

    public string[] RotatedMaps { get => field ?? []; init; }

    public int UnlockLevel { get; init; }

    public bool ShowInProgression { get; init; }

    public float RejoinPeriod { get; init; }

    public float[] WinRates { get => field ?? []; init; }

    public string GetKey() => Id;
}
