/*
 * Keeps a queue of commands and one player snapshot in memory and mirrors both to disk. The
 * constructor loads an existing file through Read, which checks each entry before the store can be
 * used. After that, calls are answered from memory, and each change ends in Write, which saves the
 * whole state again. A consumer works through the queue by calling PeekCommand for the oldest
 * command and then RemoveCommand with its id. One lock covers the queue, the snapshot and the
 * file.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Client.Serialization;
using Command = Veltrix.Gateway.Protocol.Command;
using CustomCommand = Veltrix.Gateway.Protocol.CustomCommand;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;
using Veltrix.Serialization;

namespace Vantor.Gateway.Storage;

/// <summary>
/// The offline simulation's store in one JSON file: the queue of locally executed commands (wire form, seed, local
/// execution time and simulated events) and the last confirmed player snapshot. Every change writes the whole file
/// through a temporary file beside it and a rename, so a crash leaves the old file or the new one, never half of
/// one. A file that does not read is refused when the store opens, naming it, and left as it is.
/// </summary>
public sealed class SimulationFileStore : ISimulationStorage
{
    /// <summary>The largest file read.</summary>
    public const long MaxFileSize = 64 * 1024 * 1024;

    /// <summary>
    /// Used for both writing and reading, so the two stay in step. Reading is strict: an unknown
    /// member, a missing constructor parameter or a null in a non-nullable one raises
    /// JsonException, which Read reports as an unreadable store. The depth limit does not restrict
    /// commands, since their JSON is stored as a string.
    /// </summary>
    private static readonly JsonSerializerOptions FileOptions = new()
    {
        WriteIndented = true,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 8,
    };

    /// <summary>
    /// Guards _queue, _snapshot and the file write. Read runs without it because only the
    /// constructor calls it.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly CustomCommandEncoder _encoder;
    /// <summary>
    /// Oldest first. Each element pairs the file's form of a command with its decoded events, so
    /// reading the events back needs no decoding.
    /// </summary>
    private readonly List<Queued> _queue = [];
    /// <summary>
    /// Null until a snapshot is saved or read from the file. The player stays as Base64 text, which
    /// LoadPlayerSnapshot decodes on each call.
    /// </summary>
    private StoredSnapshot? _snapshot;

    /// <param name="path">The store's file; made at the first change when it does not exist.</param>
    /// <param name="json">Writes a command's JSON as the session client sends it.</param>
    /// <exception cref="InvalidDataException">The file does not read as a store; the message names it.</exception>
    public SimulationFileStore(string path, IJsonSerializer json)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
        _encoder = new CustomCommandEncoder(json);
        if (File.Exists(_path))
            Read();
    }

    public string FilePath => _path;

    public void EnqueueCommand(ICommand command, TransactionId transactionId, Transaction transaction, int randomSeed)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(transactionId);
        ArgumentNullException.ThrowIfNull(transaction);
        // Encoding happens before the lock and before the queue changes, so a command that cannot
        // be encoded leaves the store as it was.
        var message = _encoder.ToMessage(command);
        // Sets the kind without shifting the clock: 14:00 stays 14:00. PeekCommand needs UTC
        // because Timestamp.FromDateTime rejects other kinds.
        var executedAt = DateTime.SpecifyKind(transaction.CreatedAt, DateTimeKind.Utc);
        var entry = new QueuedCommand(transactionId.Value, message.TypeFullName, message.Json, randomSeed, executedAt,
            Convert.ToBase64String(EventBatchWriter.Bytes(transaction.Events)));
        lock (_gate)
        {
            // Ids must be unique: RemoveCommand finds entries by id, and Read refuses a file that
            // holds one twice.
            if (_queue.Any(queued => queued.Entry.TransactionId == entry.TransactionId))
                throw new InvalidOperationException("Transaction " + entry.TransactionId + " is queued already.");
            _queue.Add(new Queued(entry, transaction.Events));
            Write();
        }
    }

    /// <summary>
    /// Leaves the command in the queue, so repeated calls return the same one until it is removed.
    /// </summary>
    public Option<SimulationCommand> PeekCommand()
    {
        lock (_gate)
        {
            if (_queue.Count == 0)
                return Option.None<SimulationCommand>();
            var (entry, events) = _queue[0];
            var custom = new CustomCommand
            {
                TypeFullName = entry.TypeFullName,
                Json = entry.Json,
                RandomSeed = entry.RandomSeed,
                ExecutedAt = Timestamp.FromDateTime(DateTime.SpecifyKind(entry.ExecutedAt, DateTimeKind.Utc)),
            };
            return Option.Some(new SimulationCommand(new TransactionId(entry.TransactionId), new Command { Custom = custom }, events));
        }
    }

    /// <summary>
    /// Removes by id wherever the command stands, not only at the head, and returns how many
    /// remain. An unknown id writes nothing.
    /// </summary>
    public int RemoveCommand(TransactionId transactionId)
    {
        ArgumentNullException.ThrowIfNull(transactionId);
        lock (_gate)
        {
            if (_queue.RemoveAll(queued => queued.Entry.TransactionId == transactionId.Value) > 0)
                Write();
            return _queue.Count;
        }
    }

    public Option<PlayerSnapshotVersioned> LoadPlayerSnapshot()
    {
        lock (_gate)
        {
            return _snapshot is { } stored
                ? Option.Some(new PlayerSnapshotVersioned(Serializer.PlayerFromBytes(Convert.FromBase64String(stored.Player)), new PlayerDataVersion(stored.Version)))
                : Option.None<PlayerSnapshotVersioned>();
        }
    }

    public void SavePlayerSnapshot(PlayerSnapshotVersioned snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var stored = new StoredSnapshot(snapshot.Version.Value, Convert.ToBase64String(Serializer.PlayerToBytes(snapshot.Snapshot).Span));
        lock (_gate)
        {
            _snapshot = stored;
            Write();
        }
    }

    /// <summary>
    /// One list per queued command, in queue order. The outer list is a copy, so later queue
    /// changes do not affect it.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<EventEnvelope>> GetSimulatedTransactionsEvents()
    {
        lock (_gate)
            return [.. _queue.Select(static queued => queued.Events)];
    }

    public void RemoveAllCommands()
    {
        lock (_gate)
        {
            if (_queue.Count == 0)
                return;
            _queue.Clear();
            Write();
        }
    }

    /// <summary>
    /// The caller must hold _gate, as this reads the queue and the snapshot.
    /// </summary>
    private void Write()
    {
        var contents = new StoreFile(_snapshot, [.. _queue.Select(static queued => queued.Entry)]);
        var folder = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(folder);
        // The same folder keeps the rename on one volume, and the GUID keeps names from colliding.
        var temporary = Path.Combine(folder, "." + Path.GetFileName(_path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, contents, FileOptions);
                // The contents must reach the disk before the rename, or a crash could leave the
                // final name on incomplete data.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, _path, overwrite: true);
        }
        catch
        {
            // File.Delete does nothing when the file is absent, so this also covers a failure to
            // create it.
            File.Delete(temporary);
            throw;
        }
    }

    private void Read()
    {
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read);
            if (stream.Length > MaxFileSize)
                throw new InvalidDataException("it holds " + stream.Length + " bytes, above the limit of " + MaxFileSize);
            var contents = JsonSerializer.Deserialize<StoreFile>(stream, FileOptions) ?? throw new InvalidDataException("it holds null");
            if (contents.Snapshot is { } snapshot)
            {
                if (snapshot.Version < 0)
                    throw new InvalidDataException("the snapshot's version " + snapshot.Version + " is negative");
                // The result is discarded: decoding here makes a damaged player fail at opening
                // rather than in LoadPlayerSnapshot.
                Serializer.PlayerFromBytes(Convert.FromBase64String(snapshot.Player));
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in contents.Queue)
            {
                if (string.IsNullOrEmpty(entry.TransactionId) || !seen.Add(entry.TransactionId))
                    throw new InvalidDataException("a queued command has no transaction id, or one queued twice: '" + entry.TransactionId + "'");
                if (string.IsNullOrEmpty(entry.TypeFullName))
                    throw new InvalidDataException("queued command " + entry.TransactionId + " names no command type");
                var events = Serializer.EventsFromBytes(Convert.FromBase64String(entry.Events), DateTime.SpecifyKind(entry.ExecutedAt, DateTimeKind.Utc));
                _queue.Add(new Queued(entry, events));
            }

            // Set only after every entry has passed, so a refused file leaves no snapshot behind.
            _snapshot = contents.Snapshot;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or Google.Protobuf.InvalidProtocolBufferException or ArgumentException)
        {
            // Entries before the bad one were already added.
            _queue.Clear();
            throw new InvalidDataException("The simulation store '" + _path + "' cannot be read: " + e.Message, e);
        }
    }

    private sealed record Queued(QueuedCommand Entry, IReadOnlyList<EventEnvelope> Events);

    /// <summary>
    /// The property names of this record and the two stored ones below are the file's JSON names,
    /// so renaming one makes existing files unreadable.
    /// </summary>
    private sealed record StoreFile(StoredSnapshot? Snapshot, IReadOnlyList<QueuedCommand> Queue);

    private sealed record StoredSnapshot(int Version, string Player);

    private sealed record QueuedCommand(string TransactionId, string TypeFullName, string Json, int RandomSeed, DateTime ExecutedAt, string Events);
}
