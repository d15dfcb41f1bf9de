/*
 * Describes one game event: its battle modes, how one of them is chosen, and the period in which
 * it runs. The period checks take the current time from the caller and read no clock, so one
 * moment can be used for several events.
 */
using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>A game event offering one or more battle modes over a period of time.</summary>
public readonly record struct GameEventDefinition : IReferencedDefinition<GameEventBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    public bool IsComingSoon { get; init; }

    public string[] BattleModeIds { get => field ?? []; init; }

    public BattleModeChoosingType BattleModeChoosingType { get; init; }

    public bool FixedCommandSize { get; init; }

    public TimeSpan Duration { get; init; }

    public DateTimeOffset StartDateTime { get; init; }

    /// <summary>The smallest value when the catalog gives no end.</summary>
    public DateTimeOffset EndDateTime { get; init; }

    /// <summary>
    /// The smallest date doubles as "no end", so a default value counts as open-ended.
    /// </summary>
    public bool HasEndDateTime => EndDateTime != DateTimeOffset.MinValue;

    public string AnnouncementReskin { get => field ?? string.Empty; init; }

    /// <summary>
    /// False only for a random event without a fixed command size.
    /// </summary>
    public bool IsSquadAvailable => BattleModeChoosingType != BattleModeChoosingType.Random || FixedCommandSize;

    public bool IsFixedRandom => BattleModeChoosingType == BattleModeChoosingType.Random && FixedCommandSize;

    /// <summary>
    /// Both ends are inclusive: at exactly EndDateTime the event is still active and IsEnded is
    /// false.
    /// </summary>
    public bool IsActive(DateTimeOffset now) => now >= StartDateTime && (!HasEndDateTime || now <= EndDateTime);

    public bool IsEnded(DateTimeOffset now) => HasEndDateTime && now > EndDateTime;

    public string GetKey() => Id;
}
