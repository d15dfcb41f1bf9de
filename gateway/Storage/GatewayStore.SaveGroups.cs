using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>
/// The saves of commands, written in groups: whoever finds no group being written writes its own save and every one
/// that queued meanwhile in one transaction, then hands the writing to the first save that queued behind it.
/// </summary>
public sealed partial class GatewayStore
{
    private readonly Lock _queueGate = new();
    private List<PendingSave> _queued = new(16);
    private List<PendingSave> _spare = new(16);
    private bool _writing;

    /// <summary>Saves waiting for the group being written to end.</summary>
    internal int QueuedSaves
    {
        get
        {
            lock (_queueGate)
                return _queued.Count;
        }
    }

    private long SaveGrouped(string playerId, long expectedVersion, TransactionRecord record, int snapshotEvery, Func<byte[]> snapshot,
        StoreReceiptClaim? receipt, byte[]? miniProfile, GameResultClaim? gameResult, IReadOnlyList<LeaderboardTaken>? leaderboardTaken)
    {
        var save = PendingSave.OfThisThread();
        save.Ask(playerId, expectedVersion, record, snapshotEvery, snapshot, receipt, miniProfile, gameResult, leaderboardTaken);
        bool write;
        lock (_queueGate)
        {
            _queued.Add(save);
            write = !_writing;
            _writing = true;
        }

        // Woken either with the answer or to write the next group, which holds this save.
        if (write || save.Await())
            WriteQueued();
        return save.Outcome();
    }

    // Writes the queued saves as one group, answers each, then hands the writing on, so this caller's answer does not
    // wait for groups after its own.
    private void WriteQueued()
    {
        List<PendingSave> group;
        lock (_gate)
        {
            // Taken once the lock is ours: the saves that queued while another held it join this group.
            lock (_queueGate)
            {
                group = _queued;
                _queued = _spare;
            }

            try
            {
                WriteGroup(group);
            }
            catch (Exception e)
            {
                // Whatever went wrong, every caller of the group is answered, or it would wait for ever.
                FailAll(group, e);
            }
        }

        foreach (var save in group)
            save.Answer();
        group.Clear();
        PendingSave? next = null;
        lock (_queueGate)
        {
            _spare = group;
            if (_queued.Count > 0)
                next = _queued[0];
            else
                _writing = false;
        }

        next?.Lead();
    }

    // Throws when the transaction itself fails (its start, its commit, a rollback to a savepoint): nothing of the group
    // stays, and the caller fails every save of it.
    private void WriteGroup(List<PendingSave> group)
    {
        var entered = Stopwatch.GetTimestamp();
        using var transaction = _connection.BeginTransaction();
        var alone = group.Count == 1;
        foreach (var save in group)
        {
            var began = Stopwatch.GetTimestamp();
            if (alone)
            {
                // A failing save alone needs no savepoint: the transaction is rolled back whole.
                try
                {
                    save.Written(WriteSave(transaction, save));
                }
                catch (Exception e)
                {
                    save.Failed(e);
                }
            }
            else
            {
                WriteInSavepoint(transaction, save);
            }

            save.Held = Stopwatch.GetTimestamp() - began;
        }

        var committing = Stopwatch.GetTimestamp();
        if (group[0].Succeeded || !alone)
            transaction.Commit();
        var committed = Stopwatch.GetTimestamp();
        var commit = (committed - committing) / group.Count;
        foreach (var save in group)
            Timings.AddSave(entered - save.Asked, save.Held + commit, commit);
        Timings.AddGroup(group.Count);
    }

    // A failure inside the savepoint undoes that save alone; one that leaves the transaction unusable throws on.
    private void WriteInSavepoint(SqliteTransaction transaction, PendingSave save)
    {
        Prepared(transaction, "SAVEPOINT save").ExecuteNonQuery();
        try
        {
            save.Written(WriteSave(transaction, save));
        }
        catch (Exception e)
        {
            save.Failed(e);
            try
            {
                Prepared(transaction, "ROLLBACK TO save").ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // SQLite ended the transaction itself (a full disk, an I/O error): the others fail for the same cause.
                ExceptionDispatchInfo.Throw(e);
            }
        }

        Prepared(transaction, "RELEASE save").ExecuteNonQuery();
    }

    private static void FailAll(List<PendingSave> group, Exception e)
    {
        foreach (var save in group)
            save.Failed(e);
    }

    /// <summary>
    /// One caller's save on its way through a group. Each thread reuses its own: a caller waits for its save's answer,
    /// so a thread has one save in flight at most and a save costs no allocation.
    /// </summary>
    private sealed class PendingSave
    {
        [ThreadStatic]
        private static PendingSave? _ofThisThread;

        // No spinning: a save waits for a whole group's commit, far longer than a spin lasts, and the spinning
        // threads took the cores the commands need.
        private readonly ManualResetEventSlim _woken = new(false, spinCount: 0);
        private ExceptionDispatchInfo? _failure;
        private long _version;
        private bool _lead;

        public string? PlayerId { get; private set; }

        public long ExpectedVersion { get; private set; }

        public TransactionRecord? Record { get; private set; }

        public int SnapshotEvery { get; private set; }

        public Func<byte[]>? Snapshot { get; private set; }

        public StoreReceiptClaim? Receipt { get; private set; }

        public byte[]? MiniProfile { get; private set; }

        public GameResultClaim? GameResult { get; private set; }

        public IReadOnlyList<LeaderboardTaken>? LeaderboardTaken { get; private set; }

        public long Asked { get; private set; }

        /// <summary>Stopwatch ticks the save's own statements took.</summary>
        public long Held { get; set; }

        public bool Succeeded => _failure is null;

        public static PendingSave OfThisThread() => _ofThisThread ??= new PendingSave();

        public void Ask(string playerId, long expectedVersion, TransactionRecord record, int snapshotEvery, Func<byte[]> snapshot,
            StoreReceiptClaim? receipt, byte[]? miniProfile, GameResultClaim? gameResult, IReadOnlyList<LeaderboardTaken>? leaderboardTaken)
        {
            (PlayerId, ExpectedVersion, Record, SnapshotEvery, Snapshot, Receipt, MiniProfile, GameResult, LeaderboardTaken) =
                (playerId, expectedVersion, record, snapshotEvery, snapshot, receipt, miniProfile, gameResult, leaderboardTaken);
            (_failure, _version, _lead, Held) = (null, 0, false, 0);
            _woken.Reset();
            Asked = Stopwatch.GetTimestamp();
        }

        public void Written(long version) => _version = version;

        public void Failed(Exception e) => _failure ??= ExceptionDispatchInfo.Capture(e);

        /// <summary>Wakes the caller with its outcome; the group's transaction is over.</summary>
        public void Answer() => _woken.Set();

        /// <summary>Wakes the caller to write the next group.</summary>
        public void Lead()
        {
            _lead = true;
            _woken.Set();
        }

        /// <returns>True when woken to write the next group rather than with the answer.</returns>
        public bool Await()
        {
            _woken.Wait();
            return _lead;
        }

        /// <summary>The new version, or the save's failure thrown; lets go of what the save referred to.</summary>
        public long Outcome()
        {
            var failure = _failure;
            (PlayerId, Record, Snapshot, Receipt, MiniProfile, GameResult, LeaderboardTaken, _failure) = (null, null, null, null, null, null, null, null);
            failure?.Throw();
            return _version;
        }
    }
}
