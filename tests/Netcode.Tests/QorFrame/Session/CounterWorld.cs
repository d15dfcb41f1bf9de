/*
 * Supplies a tiny game whose whole state is one number, so that session tests can drive the
 * framework and check results by simple addition. CounterGame adds the players' inputs to its
 * Value on each tick; WriteState copies that number into a CounterSnapshot and ReadState copies it
 * back. CounterModule describes the snapshot's contents to the framework, CounterFactory makes the
 * snapshots and input queues, and CounterSerializer passes them to the real message serializer
 * while counting writes. The game, factory, serializer and logger also record what was asked of
 * them, and the tests assert on those records.
 */
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using QorFrame;
using QorFrame.Input;
using QorFrame.Packer;
using QorFrame.Serialization;

namespace Netcode.Tests.QorFrame.Session;

/// <summary>One input of the counter world: how much the player adds this tick.</summary>
internal record struct CounterInput(int Delta);

/// <summary>The counter's value as the component of its one network entity.</summary>
internal struct CounterValue : IComponentData
{
    public long Value;
}

/// <summary>The counter world's snapshot module: the base archetypes and one archetype of the counter.</summary>
internal sealed class CounterModule : SnapshotTraits
{
    public static readonly CounterModule Instance = new();
    public static readonly CounterFormatter Formatter = new();
    public static readonly NetworkArchetype<CounterValue> CounterArchetype = new(2, Broadcast.All);
    /// <summary>
    /// Static initialisers run from top to bottom, so this field has to stay below Formatter;
    /// placed above it, it would be built with a null formatter.
    /// </summary>
    public static readonly NetworkComponent<CounterValue> Counter = new(2, Formatter, null);

    public override void Visit<TVisitor>(ref TVisitor visitor)
    {
        base.Visit(ref visitor);
        visitor.Visit(CounterArchetype);
        visitor.Visit(CounterArchetype, Counter);
    }

    public override SnapshotLayout GetLayout() => new(3, 3);

    public override IFormatter GetFormatter() => Formatter;
}

internal sealed class CounterFormatter : SnapshotFormatter, IFormatter<CounterValue>
{
    public void Write(Slice<CounterValue> values, BitWriter writer, Arena arena) => DefaultFormatter<CounterValue>.Instance.Write(values, writer, arena);

    public void Read(Slice<CounterValue> values, BitReader reader, Arena arena) => DefaultFormatter<CounterValue>.Instance.Read(values, reader, arena);

    /// <summary>
    /// Taken from the type's size in memory: CounterValue holds one long, so it gives 8 * 8 = 64
    /// bits.
    /// </summary>
    public override int GetLeastBits<T>() => 8 * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
}

/// <summary>The counter world's state: one value that every player's inputs add to, kept as a network snapshot.</summary>
internal sealed class CounterSnapshot : LattixSnapshot
{
    public CounterSnapshot()
        : base(CounterModule.Instance, null)
    {
    }

    public long Value
    {
        // A snapshot without a counter row reads as 0, so a fresh one needs no special handling
        // but looks the same as one set to 0.
        get
        {
            var values = Get(CounterModule.CounterArchetype, CounterModule.Counter);
            return values.Length == 0 ? 0 : values[0].Value;
        }

        set
        {
            // Clears first because an assignment rebuilds every table for exactly one entity,
            // whose id is 1, rather than changing the number in place.
            Clear();
            Allocate(1, out Entities)[0] = new NetworkEntity(1);
            Allocate(1, out Generations)[0] = default;
            Allocate(1, out Owners)[0] = default;
            AllocateHeader(CounterModule.CounterArchetype, 1)[0] = 0;
            Allocate(CounterModule.CounterArchetype, CounterModule.Counter).GetItem(0) = new CounterValue { Value = value };
        }
    }

    /// <summary>
    /// Compares nothing but the value, so a different tick alone is not a miss. The other snapshot
    /// has to be a CounterSnapshot as well, or the cast throws.
    /// </summary>
    public override bool PredictionMissed(SnapshotBase last) => Value != ((CounterSnapshot)last).Value;
}

internal sealed class CounterFactory : ISnapshotFactory
{
    /// <summary>
    /// Snapshots made minus snapshots released. The array methods go through the single ones, so
    /// both routes are counted; input queues are not.
    /// </summary>
    public int Alive { get; private set; }

    public SnapshotBase MakeState()
    {
        Alive++;
        return new CounterSnapshot();
    }

    public void MakeStateArray(SnapshotBase?[] arr, int count, int first)
    {
        // The range is a start and a length: first 2 with count 3 fills slots 2, 3 and 4.
        for (var i = first; i < first + count; i++)
        {
            arr[i] = MakeState();
        }
    }

    // Released snapshots are still read by some tests after the history lets them go, so they keep their memory.
    public void ReleaseState(SnapshotBase item) => Alive--;

    public void ReleaseStateArray(SnapshotBase?[] arr, int count, int first)
    {
        for (var i = first; i < first + count; i++)
        {
            // Each slot in the range should hold a snapshot, because ReleaseState counts the call
            // without looking at its argument.
            ReleaseState(arr[i]!);
            arr[i] = null;
        }
    }

    public IPlayerInputQueue MakeInputQueue() => new PlayerInputQueue<CounterInput>(64);

    public void ReleaseInputQueue(IPlayerInputQueue queue)
    {
    }
}

/// <summary>
/// The battle's message serializer over the counter module, with counts of what was written and a way to make the
/// next delta read fail as a corrupt body would.
/// </summary>
internal sealed class CounterSerializer : IMessageSerializer, IDisposable
{
    private readonly MessageSerializer<CounterInput> _serializer = new(CounterModule.Instance, DefaultFormatter<CounterInput>.Instance, 64);

    /// <summary>
    /// Without an argument the table offered to clients is the inner serializer's own. Passing
    /// another one, or setting DataTable later, changes only what GetDataTable reports, not how
    /// snapshots are encoded.
    /// </summary>
    public CounterSerializer(byte[]? dataTable = null)
    {
        _serializer.GetDataTable(0, out var table);
        DataTable = dataTable ?? table;
    }

    public byte[] DataTable { get; set; }

    public int PackageCapacity => _serializer.PackageCapacity;

    public int SnapshotsWritten { get; private set; }

    public int DeltasWritten { get; private set; }

    /// <summary>Makes the next delta read fail, as a corrupt body would.</summary>
    public bool FailNextDeltaRead { get; set; }

    public int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker) => _serializer.ReadInput(toFill, bitUnpacker);

    public void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker) =>
        _serializer.WriteInput(toSend, serverAppliedTick, bitPacker);

    public void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => _serializer.ReadSnapshot(toFill, tick, bitUnpacker);

    public void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId)
    {
        // Counted before the write, so an attempt that throws is included.
        SnapshotsWritten++;
        _serializer.WriteSnapshot(toSend, bitPacker, clientId);
    }

    public void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker)
    {
        _serializer.ReadSnapshotDelta(baseState, toFill, tick, bitUnpacker);
        // The real read has already run, so the exception arrives with the target filled and the
        // reader moved on. Clearing the flag before throwing limits the failure to one read.
        if (FailNextDeltaRead)
        {
            FailNextDeltaRead = false;
            throw new InvalidDataException("Corrupt delta body");
        }
    }

    public void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId)
    {
        DeltasWritten++;
        _serializer.WriteSnapshotDelta(baseState, lastState, bitPacker, clientId);
    }

    public void GetDataTable(int mode, out byte[] descriptor) => descriptor = DataTable;

    public void Dispose() => _serializer.Dispose();
}

/// <summary>
/// The counter world: each tick every known player's input is added to one value. Records what the
/// framework asked of it.
/// </summary>
internal sealed class CounterGame : IGameState
{
    private readonly InputQueueCollection _inputs;
    private readonly LocalPlayerInputQueue<CounterInput>? _local;
    /// <summary>
    /// Controllers connected now; only their inputs are added on a tick.
    /// </summary>
    private readonly List<uint> _players = [];
    /// <summary>
    /// Keyed by the user id that OnClientConnect hands out. Entries outlive a disconnect, which is
    /// how a returning user is recognised.
    /// </summary>
    private readonly Dictionary<string, uint> _byUser = [];
    /// <summary>
    /// Starts at 1 because OnClientConnect returns 0 to refuse a client.
    /// </summary>
    private uint _nextController = 1;

    public CounterGame(InputQueueCollection inputs, bool withLocal, int localDelta = 1)
    {
        _inputs = inputs;
        LocalDelta = localDelta;
        if (withLocal)
        {
            _local = new LocalPlayerInputQueue<CounterInput>(0, 64);
        }
    }

    public long Value { get; set; }

    public int LocalDelta { get; set; }

    public bool RefuseClients { get; set; }

    public int Tick { get; set; }

    public float PrevServerTime { get; private set; }

    public float ServerTime { get; set; }

    public List<int> UpdateNums { get; } = [];

    public List<(bool Predicted, int Tick)> Reads { get; } = [];

    public List<(Uri Uri, string UserId)> Connects { get; } = [];

    public List<uint> Disconnects { get; } = [];

    public int Shifts { get; private set; }

    public int PostRestores { get; private set; }

    public LocalPlayerInputQueue<CounterInput>? Local => _local;

    public void AdvanceOneTick(float tickLength, int updateNum)
    {
        UpdateNums.Add(updateNum);
        foreach (var player in _players)
        {
            // A player with no input for this tick adds nothing, and the others still count.
            if (_inputs.GetInput(player, out CounterInput input))
            {
                Value += input.Delta;
            }
        }

        // The local queue counts only while no player is listed. Once the local player has
        // connected, the loop above can already cover it, and a delta of 3 would otherwise add 6.
        if (_local is not null && _players.Count == 0 && _inputs.GetInput(_inputs.LocalController, out CounterInput own))
        {
            Value += own.Delta;
        }
    }

    public void PostRestore(uint clientEntity, bool hasInput) => PostRestores++;

    public void ReadState(bool predicted, SnapshotBase from)
    {
        Reads.Add((predicted, from.Tick));
        // Overwrites whatever was simulated since, so inputs after the snapshot's tick count again
        // only if the framework advances those ticks again.
        Value = ((CounterSnapshot)from).Value;
    }

    public void WriteState(SnapshotBase to)
    {
        ((CounterSnapshot)to).Value = Value;
        to.AppliedInputTick = Tick;
    }

    public void Interpolate(float blend, float time, TimeData rtm)
    {
    }

    public void ShiftInterpolatedValues()
    {
        Shifts++;
        // Keeps the old time, so the call has to come before ServerTime is set for the next state;
        // afterwards both would hold the same time.
        PrevServerTime = ServerTime;
    }

    public IPlayerInputQueue? GetLocalInputQueue() => _local;

    public uint OnClientConnect(Uri localUri, IPlayerInputQueue? localInput, ref string userId)
    {
        // Noted before the refusal check and before the id is replaced, so the list shows refused
        // clients too, with the id they sent.
        Connects.Add((localUri, userId));
        if (RefuseClients)
        {
            return 0;
        }

        // A returning user gets its former controller back.
        if (!_byUser.TryGetValue(userId, out var controller))
        {
            // The new id goes back through the ref parameter, and only that id is remembered. A
            // first "abc" gets controller 1 and becomes "user1"; connecting later as "user1" gives
            // 1 again, while a second "abc" would get controller 2.
            controller = _nextController++;
            userId = "user" + controller;
            _byUser[userId] = controller;
        }

        // A user may connect again without having disconnected; listing the controller twice would
        // add its input twice per tick.
        if (!_players.Contains(controller))
        {
            _players.Add(controller);
        }

        return controller;
    }

    public void OnClientDisconnect(uint clientController)
    {
        Disconnects.Add(clientController);
        _players.Remove(clientController);
    }

    public ILocalInputQueue? OnCollectInputs(TimeData rtm)
    {
        // LocalDelta is read at the moment of collecting, so a test can change it between frames.
        // Without a local queue nothing is added and null is returned.
        _local?.AddLocalInput(new CounterInput(LocalDelta));
        return _local;
    }
}

internal sealed class TestLogger : IQFLogger
{
    private readonly List<(QFLogLevel Level, string Text)> _lines = [];

    public IReadOnlyList<(QFLogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy made under the lock, so a test can enumerate it while other
                // threads go on logging.
                return [.. _lines];
            }
        }
    }

    public void Log(QFLogLevel level, string format, params object?[] args)
    {
        lock (_lines)
        {
            // Formatted at once and with the invariant culture, so later changes to the arguments
            // and the machine's number format do not alter the text that tests compare.
            _lines.Add((level, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));
        }
    }

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}
