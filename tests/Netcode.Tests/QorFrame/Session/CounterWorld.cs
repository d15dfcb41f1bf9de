using System.Buffers.Binary;
using QorFrame;
using QorFrame.Input;
using QorFrame.Packer;
using QorFrame.Serialization;

namespace Netcode.Tests.QorFrame.Session;

/// <summary>One input of the counter world: how much the player adds this tick.</summary>
internal record struct CounterInput(int Delta);

/// <summary>The counter world's state: one value that every player's inputs add to.</summary>
internal sealed class CounterSnapshot : SnapshotBase
{
    public long Value;

    public override bool PredictionMissed(SnapshotBase last) => Value != ((CounterSnapshot)last).Value;
}

internal sealed class CounterFactory : ISnapshotFactory
{
    public int Alive { get; private set; }

    public SnapshotBase MakeState()
    {
        Alive++;
        return new CounterSnapshot();
    }

    public void MakeStateArray(SnapshotBase?[] arr, int count, int first)
    {
        for (var i = first; i < first + count; i++)
        {
            arr[i] = MakeState();
        }
    }

    public void ReleaseState(SnapshotBase item) => Alive--;

    public void ReleaseStateArray(SnapshotBase?[] arr, int count, int first)
    {
        for (var i = first; i < first + count; i++)
        {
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
/// Bodies of the counter world: a snapshot is its value in 8 bytes, a delta the difference to the base,
/// an input body a count and (tick, delta) pairs.
/// </summary>
internal sealed class CounterSerializer : IMessageSerializer
{
    private readonly byte[] _scratch = new byte[256];

    public CounterSerializer(byte[]? dataTable = null)
    {
        DataTable = dataTable ?? [1, 2, 3, 4];
    }

    public byte[] DataTable { get; set; }

    public int PackageCapacity => 64;

    public int SnapshotsWritten { get; private set; }

    public int DeltasWritten { get; private set; }

    /// <summary>Makes the next delta read fail, as a corrupt body would.</summary>
    public bool FailNextDeltaRead { get; set; }

    public int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker)
    {
        var length = bitUnpacker.UnpackBlock(_scratch, 0, _scratch.Length);
        var count = _scratch[0];
        if (length != 1 + (count * 8))
        {
            throw new InvalidDataException("Bad input body");
        }

        var queue = (PlayerInputQueue<CounterInput>)toFill;
        for (var i = 0; i < count; i++)
        {
            var tick = BinaryPrimitives.ReadInt32LittleEndian(_scratch.AsSpan(1 + (i * 8)));
            var delta = BinaryPrimitives.ReadInt32LittleEndian(_scratch.AsSpan(5 + (i * 8)));
            queue.PlaceReceivedInput(tick, new CounterInput(delta), 0);
        }

        return count;
    }

    public void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker)
    {
        var queue = (LocalPlayerInputQueue<CounterInput>)toSend;
        var ticks = queue.BuildInputData(serverAppliedTick) ?? [];
        _scratch[0] = (byte)ticks.Count;
        for (var i = 0; i < ticks.Count; i++)
        {
            var input = default(CounterInput);
            queue.GetInputForTick(ticks[i] + queue.TimePad, ref input);
            BinaryPrimitives.WriteInt32LittleEndian(_scratch.AsSpan(1 + (i * 8)), ticks[i]);
            BinaryPrimitives.WriteInt32LittleEndian(_scratch.AsSpan(5 + (i * 8)), input.Delta);
        }

        bitPacker.PackBlock(_scratch, 0, 1 + (ticks.Count * 8));
    }

    public void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) =>
        ((CounterSnapshot)toFill).Value = ReadValue(bitUnpacker);

    public void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId)
    {
        SnapshotsWritten++;
        WriteValue(((CounterSnapshot)toSend).Value, bitPacker);
    }

    public void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker)
    {
        var delta = ReadValue(bitUnpacker);
        if (FailNextDeltaRead)
        {
            FailNextDeltaRead = false;
            throw new InvalidDataException("Corrupt delta body");
        }

        ((CounterSnapshot)toFill).Value = ((CounterSnapshot)baseState).Value + delta;
    }

    public void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId)
    {
        DeltasWritten++;
        WriteValue(((CounterSnapshot)lastState).Value - ((CounterSnapshot)baseState).Value, bitPacker);
    }

    public void GetDataTable(int mode, out byte[] descriptor) => descriptor = DataTable;

    private static void WriteValue(long value, BitPacker packer)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        packer.PackBlock(bytes);
    }

    private long ReadValue(BitUnpacker unpacker)
    {
        if (unpacker.UnpackBlock(_scratch, 0, 8) != 8)
        {
            throw new InvalidDataException("Bad snapshot body");
        }

        return BinaryPrimitives.ReadInt64LittleEndian(_scratch);
    }
}

/// <summary>
/// The counter world: each tick every known player's input is added to one value. Records what the
/// framework asked of it.
/// </summary>
internal sealed class CounterGame : IGameState
{
    private readonly InputQueueCollection _inputs;
    private readonly LocalPlayerInputQueue<CounterInput>? _local;
    private readonly List<uint> _players = [];
    private readonly Dictionary<string, uint> _byUser = [];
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
            if (_inputs.GetInput(player, out CounterInput input))
            {
                Value += input.Delta;
            }
        }

        if (_local is not null && _players.Count == 0 && _inputs.GetInput(_inputs.LocalController, out CounterInput own))
        {
            Value += own.Delta;
        }
    }

    public void PostRestore(uint clientEntity, bool hasInput) => PostRestores++;

    public void ReadState(bool predicted, SnapshotBase from)
    {
        Reads.Add((predicted, from.Tick));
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
        PrevServerTime = ServerTime;
    }

    public IPlayerInputQueue? GetLocalInputQueue() => _local;

    public uint OnClientConnect(Uri localUri, IPlayerInputQueue? localInput, ref string userId)
    {
        Connects.Add((localUri, userId));
        if (RefuseClients)
        {
            return 0;
        }

        // A returning user gets its former controller back.
        if (!_byUser.TryGetValue(userId, out var controller))
        {
            controller = _nextController++;
            userId = "user" + controller;
            _byUser[userId] = controller;
        }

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
                return [.. _lines];
            }
        }
    }

    public void Log(QFLogLevel level, string format, params object?[] args)
    {
        lock (_lines)
        {
            _lines.Add((level, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args)));
        }
    }

    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}
