using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>The copy of a transaction record kept with a granted receipt or a saved game result.</summary>
public sealed partial class GatewayStore
{
    /// <summary>Binds the record to $tx, $before, $after, $at (UTC ticks), $events, $attributes and $compacted.</summary>
    private static void BindKeptRecord(SqliteCommand command, TransactionRecord record)
    {
        command.Parameters.AddWithValue("$tx", record.TransactionId);
        command.Parameters.AddWithValue("$before", record.VersionBefore);
        command.Parameters.AddWithValue("$after", record.VersionAfter);
        command.Parameters.AddWithValue("$at", record.CreatedAt.UtcTicks);
        command.Parameters.AddWithValue("$events", record.Events);
        command.Parameters.AddWithValue("$attributes", record.Attributes);
        command.Parameters.AddWithValue("$compacted", record.EventsCompacted ? 1 : 0);
    }

    /// <summary>Reads a record bound by <see cref="BindKeptRecord"/> from seven columns in that order, from <paramref name="first"/> on.</summary>
    private static TransactionRecord ReadKeptRecord(SqliteDataReader reader, int first) =>
        new(
            reader.GetString(first),
            reader.GetInt64(first + 1),
            reader.GetInt64(first + 2),
            new DateTimeOffset(reader.GetInt64(first + 3), TimeSpan.Zero),
            (byte[])reader.GetValue(first + 4),
            (byte[])reader.GetValue(first + 5),
            reader.GetInt64(first + 6) != 0);
}
