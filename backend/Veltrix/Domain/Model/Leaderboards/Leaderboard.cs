using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Leaderboards;

/// <summary>The catalog's definition of a leaderboard; its times are kept in UTC.</summary>
public sealed class Leaderboard
{
    /// <remarks>A time of unspecified kind is taken as UTC, so the machine's time zone never shifts it.</remarks>
    public Leaderboard(LeaderboardId id, DateTime startsAt, DateTime endsAt, bool enabled, int groupSize, IReadonlyBundle attributes)
    {
        Id = id;
        StartsAt = ToUtc(startsAt);
        EndsAt = ToUtc(endsAt);
        Enabled = enabled;
        GroupSize = groupSize;
        Attributes = attributes;
    }

    public LeaderboardId Id { get; }

    public DateTime StartsAt { get; }

    public DateTime EndsAt { get; }

    public bool Enabled { get; }

    /// <summary>How many members one leaderboard group holds.</summary>
    public int GroupSize { get; }

    public IReadonlyBundle Attributes { get; }

    private static DateTime ToUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };
}
