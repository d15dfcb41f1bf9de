using System.Text.Json;

namespace Vantor.Gateway.Testing;

/// <summary>
/// The data folders a build of the game from before the leaderboards' runs had ids of their own left behind: the
/// peer's store ("peer/gateway.db") and the client's catalog parts ("client/Catalogs"), made on the real clock at
/// <see cref="MadeAt"/>. Its player has 650 points on the weekly board and 300 on the monthly one, the other player 200
/// and 400, all under the boards' own ids, in group g1.
/// </summary>
internal static class EarlierBuildFolders
{
    public const string PlayerId = "c40ba8dc-5753-4601-b533-f935afaaf854";
    public const string OtherId = "9b204ec5-d25d-47a6-9b51-26e1120a36ad";

    /// <summary>When its entries were last set, on its peer's clock.</summary>
    public static readonly DateTimeOffset MadeAt = new(2027, 1, 2, 13, 10, 58, TimeSpan.Zero);

    public static string Root => Path.Combine(AppContext.BaseDirectory, "EarlierBuild");

    /// <summary>
    /// A time from the real one on, more than a day before the end of its weekly run, a run that ends inside its
    /// monthly one: entries moved there sit in the runs a peer whose clock starts there serves, and an hour past the
    /// next rollover the week's run is finished while the month's goes on, whatever the real date (the runs of
    /// <see cref="MadeAt"/> are served only in the days after it). It lies within days of the real time, so the
    /// certificates that peer issues from its clock hold on the real clock.
    /// </summary>
    public static DateTimeOffset InAWeekInsideItsMonth()
    {
        for (var at = DateTimeOffset.UtcNow; ; at = at.AddDays(1))
        {
            var past = Vantor.Content.SampleSeasonSchedule.NextRollover(at).AddHours(1);
            if (past - at > TimeSpan.FromDays(1) && RunOf("arena-weekly", past) != RunOf("arena-weekly", at)
                && RunOf("arena-monthly", past) == RunOf("arena-monthly", at))
                return at;
        }

        static string RunOf(string board, DateTimeOffset at) => Vantor.Content.SampleSeasonSchedule.RunId(board, at);
    }

    /// <summary>Copies the peer's store into a peer's data folder.</summary>
    public static void CopyPeerInto(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        File.Copy(Path.Combine(Root, "peer", "gateway.db"), Path.Combine(dataFolder, "gateway.db"), overwrite: true);
    }

    /// <summary>
    /// Copies into a peer's data folder the store as the earlier build left it when started once more after this
    /// build's upgrade: the rows sit in the runs of <see cref="MadeAt"/> (the upgrade carried them there), and the
    /// player, signed in once through the earlier build's peer, holds no leaderboard entry (that build withdrew the
    /// runs' entries, its boards being the boards' own ids); the other player, not signed in, still holds its own.
    /// </summary>
    public static void CopyPeerAfterNewestThenEarlierInto(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        File.Copy(Path.Combine(Root, "after-newest-then-earlier", "peer", "gateway.db"), Path.Combine(dataFolder, "gateway.db"), overwrite: true);
    }

    /// <summary>
    /// Copies the peer's store into a peer's data folder with its entries' times moved to <paramref name="at"/>, so the
    /// runs of that time hold them (a peer on the real clock).
    /// </summary>
    public static void CopyPeerInto(string dataFolder, DateTimeOffset at)
    {
        CopyPeerInto(dataFolder);
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "gateway.db"), Pooling = false };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE leaderboard_members SET updated_at = $at";
        command.Parameters.AddWithValue("$at", at.UtcTicks);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Copies that store with its rows moved to the runs <paramref name="runs"/> names (from, to), last set at
    /// <paramref name="at"/>, so a peer on the real clock serves them. Only the player, holding no entry, fits them.
    /// </summary>
    public static void CopyPeerAfterNewestThenEarlierInto(string dataFolder, DateTimeOffset at, params (string From, string To)[] runs)
    {
        CopyPeerAfterNewestThenEarlierInto(dataFolder);
        MoveRows(dataFolder, at, runs);
    }

    /// <summary>
    /// Copies into a peer's data folder the store the earlier build left when, started once more after this build's
    /// upgrade, it scored there: the store of <see cref="CopyPeerAfterNewestThenEarlierInto(string)"/> run again by that
    /// build (commit 26c20fb3, built apart: its <c>gateway serve --cheats</c> on a copy of the folder, and its
    /// <c>session</c> probe, changed for that one run to send <c>CheatAddLeaderboardPointsCommand</c> of 10 on
    /// "arena-weekly" in place of its currency grant), then vacuumed. The player's record holds one board entry,
    /// "arena-weekly" at 10 points, with its row there in group g1; its rows of the runs (650 weekly, 300 monthly) stay,
    /// their entries withdrawn; the other player is as before. The rows move as above, the one under the board's own
    /// id to <paramref name="at"/> as well.
    /// </summary>
    public static void CopyPeerAfterNewestThenEarlierScoredInto(string dataFolder, DateTimeOffset at, params (string From, string To)[] runs)
    {
        Directory.CreateDirectory(dataFolder);
        File.Copy(Path.Combine(Root, "after-newest-then-earlier-scored", "peer", "gateway.db"), Path.Combine(dataFolder, "gateway.db"), overwrite: true);
        MoveRows(dataFolder, at, [.. runs, ("arena-weekly", "arena-weekly")]);
    }

    private static void MoveRows(string dataFolder, DateTimeOffset at, (string From, string To)[] runs)
    {
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "gateway.db"), Pooling = false };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ConnectionString);
        connection.Open();
        foreach (var (from, to) in runs)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE leaderboard_members SET leaderboard_id = $to, updated_at = $at WHERE leaderboard_id = $from";
            command.Parameters.AddWithValue("$from", from);
            command.Parameters.AddWithValue("$to", to);
            command.Parameters.AddWithValue("$at", at.UtcTicks);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Copies the player's install token into a client's data folder, as the client keeps it.</summary>
    public static void CopyAccountInto(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var credentials = Path.Combine(dataFolder, "credentials.json");
        File.Copy(Path.Combine(Root, "account", "credentials.json"), credentials, overwrite: true);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(credentials, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Copies the client's catalog parts into a client's data folder.</summary>
    public static void CopyClientInto(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        File.Copy(Path.Combine(Root, "client", "Catalogs"), Path.Combine(dataFolder, "Catalogs"), overwrite: true);
    }

    /// <summary>The install token of the player ("account") or of the other one ("other").</summary>
    public static string Token(string who = "account")
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, who, "credentials.json")));
        return document.RootElement.GetProperty("vantor_client_token").GetString()!;
    }
}
