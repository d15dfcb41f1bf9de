/*
 * Checks how GatewayStore commits SaveTransaction calls that arrive while another save is running.
 * One save blocks inside its snapshot delegate until the others have queued, then returns, and the
 * queue must be committed as a single group. Good and failing saves are mixed in that group, so
 * the test shows that a failure neither stops its neighbours nor leaves anything behind. Each case
 * lists its expected outcome and stored version, which are checked on the live store and again
 * after reopening.
 */
using Vantor.Gateway.Storage;

namespace Gateway.Tests.Storage;

public sealed class SaveGroupsTests : IDisposable
{
    /// <summary>
    /// Upper limit for each wait, so a stuck thread fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);
    private readonly string _folder = Directory.CreateTempSubdirectory("gateway-save-groups-").FullName;

    [Fact]
    public void Saves_queued_behind_another_are_committed_together_and_a_failing_one_writes_nothing_and_fails_alone()
    {
        var store = GatewayStore.Open(_folder);
        byte token = 0;
        // Raises the token byte before each use, so the ten accounts get distinct tokens 1 to 10;
        // each player starts at version 0 with snapshot [0].
        string Player() => store.CreateAccount([++token], [0], DateTimeOffset.UnixEpoch).PlayerId;
        var (holder, plain, stale, known, broken, regranted, snapshotted) = (Player(), Player(), Player(), Player(), Player(), Player(), Player());
        var (recounted, seated, seatmate) = (Player(), Player(), Player());
        // Brings this player to version 1 and uses up the receipt. Its later case passes the
        // matching version 1, so only the repeated transaction id can make it fail.
        store.SaveTransaction(known, 0, Record("known-1", 0), 100, static () => [], receipt: new StoreReceiptClaim("store-1", "sku"));
        // Adds a result without saving a transaction, so the player stays at version 0 and its
        // later case can fail only on the game.
        store.AddGameResult(new GameResultRecord("game-1", recounted, Record("counted-before", 0)));
        store.AddHostedGame("hosted-1", "satchel-duel", [seated, seatmate], DateTimeOffset.UnixEpoch);

        // What each save does, the outcome its caller gets, and the version its player is stored at afterwards.
        var cases = new (string Name, string Player, string Id, Func<long> Save, string Outcome, long Version)[]
        {
            ("plain", plain, "plain-1", () => store.SaveTransaction(plain, 0, Record("plain-1", 0), 100, static () => []), "1", 1),
            ("stale version", stale, "stale-6", () => store.SaveTransaction(stale, 5, Record("stale-6", 5), 100, static () => []),
                nameof(InvalidOperationException), 0),
            ("known transaction id", known, "known-1", () => store.SaveTransaction(known, 1, Record("known-1", 1), 100, static () => []),
                nameof(InvalidOperationException), 1),
            ("unknown player", "nobody", "nobody-1", () => store.SaveTransaction("nobody", 0, Record("nobody-1", 0), 100, static () => []),
                nameof(InvalidOperationException), -1),
            // Both fail after the version and the record were written: their savepoint must take those back.
            ("snapshot fails", broken, "broken-1",
                () => store.SaveTransaction(broken, 0, Record("broken-1", 0), 1, static () => throw new IOException("no snapshot")), nameof(IOException), 0),
            ("receipt granted already", regranted, "regranted-1",
                () => store.SaveTransaction(regranted, 0, Record("regranted-1", 0), 100, static () => [], new StoreReceiptClaim("store-1", "sku")),
                nameof(InvalidOperationException), 0),
            ("game counted already", recounted, "recounted-1",
                () => store.SaveTransaction(recounted, 0, Record("recounted-1", 0), 100, static () => [], null, gameResult: new GameResultClaim("game-1", false)),
                nameof(InvalidOperationException), 0),
            ("with its game's result", seated, "seated-1",
                () => store.SaveTransaction(seated, 0, Record("seated-1", 0), 100, static () => [], null, gameResult: new GameResultClaim("hosted-1", true)), "1", 1),
            ("with its snapshot", snapshotted, "snapshotted-1", () => store.SaveTransaction(snapshotted, 0, Record("snapshotted-1", 0), 1, static () => [9]),
                "1", 1),
        };
        // Starting values, so that the save made during setup is left out of the counts.
        var (groups, grouped) = (store.Timings.SaveGroups, store.Timings.GroupedSaves);

        // The holder's save keeps the store until every other save has queued behind it.
        using var inside = new ManualResetEventSlim();
        var queued = false;
        var holderOutcome = "";
        // The argument 1 makes this save call its snapshot delegate, and the delegate runs while
        // the store is held. It signals, waits until all nine cases are queued, and only then
        // returns.
        var holding = new Thread(() => holderOutcome = Outcome(() => store.SaveTransaction(holder, 0, Record("holder-1", 0), 1, () =>
        {
            inside.Set();
            queued = SpinWait.SpinUntil(() => store.QueuedSaves == cases.Length, Patience);
            return [1];
        })));
        holding.Start();
        // The savers may start only once the holder is inside; otherwise one of them could take
        // the store first and change the grouping.
        Assert.True(inside.Wait(Patience));
        var outcomes = new string[cases.Length];
        // Each thread writes only its own slot, so the array needs no lock, and the results are
        // read after the joins.
        var savers = cases.Select((c, i) => new Thread(() => outcomes[i] = Outcome(c.Save))).ToArray();
        foreach (var saver in savers)
            saver.Start();
        Assert.True(holding.Join(Patience));
        Assert.All(savers, saver => Assert.True(saver.Join(Patience)));

        // False would mean that the wait ran out before all cases had queued, and the group counts
        // below would prove nothing.
        Assert.True(queued);
        Assert.Equal("1", holderOutcome);
        Assert.Equal(cases.Select(c => c.Name + ": " + c.Outcome), cases.Select((c, i) => c.Name + ": " + outcomes[i]));
        // The holder's group, then all the others in one.
        Assert.Equal((2L, cases.Length + 1L), (store.Timings.SaveGroups - groups, store.Timings.GroupedSaves - grouped));

        // What each save left, also after the store is opened again.
        for (var round = 0; round < 2; round++)
        {
            // Gives texts such as "plain: 1 found" and "stale version: 0"; a player without a log
            // reads as -1. Ids are looked up only for saves that succeeded.
            Assert.Equal(
                cases.Select(c => c.Name + ": " + c.Version + (c.Outcome == "1" ? " found" : "")),
                cases.Select(c => c.Name + ": " + (store.GetPlayerLog(c.Player)?.Version ?? -1)
                    + (c.Outcome == "1" && store.FindTransaction(c.Player, c.Id) is not null ? " found" : "")));
            // These two saves failed, so the comparison above did not look up their ids.
            Assert.Null(store.FindTransaction(broken, "broken-1"));
            Assert.Null(store.FindTransaction(regranted, "regranted-1"));
            Assert.Equal(known, store.GetStoreReceipt("store-1")!.PlayerId);
            // The successful save stored its new snapshot, while the one whose delegate threw
            // still has the [0] from its creation.
            Assert.Equal([9], store.GetPlayerLog(snapshotted)!.Snapshot.Snapshot);
            Assert.Equal([0], store.GetPlayerLog(broken)!.Snapshot.Snapshot);
            Assert.Equal("counted-before", store.GetGameResult("game-1", recounted)!.Transaction.TransactionId);
            Assert.Equal("seated-1", store.GetGameResult("hosted-1", seated)!.Transaction.TransactionId);
            // The seat is settled; the game, its other seat waiting, still lists both players.
            Assert.True(store.GetHandedGame("hosted-1", seated)!.Settled);
            Assert.Equal([seated, seatmate], Assert.Single(store.GetUnsettledHostedGames()).Players);
            // The file must be released before it can be opened again. The second round ends the
            // same way, leaving an open store to dispose after the loop.
            store.Dispose();
            store = GatewayStore.Open(_folder);
        }

        store.Dispose();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Turns a save into text: the new version, or the exception's type name. Catching here matters
    /// because an unhandled exception on a saver thread would end the test process.
    /// </summary>
    private static string Outcome(Func<long> save)
    {
        try
        {
            return save().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
    }

    /// <summary>
    /// The version after is one above the version before, so Record("stale-6", 5) claims 5 to 6 for
    /// a player still at 0.
    /// </summary>
    private static TransactionRecord Record(string id, long before) =>
        new(id, before, before + 1, DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000), [3], [], EventsCompacted: false);
}
