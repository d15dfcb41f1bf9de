/*
 * Grows or shrinks a list of bots to FakeClientCount on each update, then lets each remaining
 * bot's input source generate input for the coming tick. A new bot goes into both the list and
 * AddedClients; GameInstance drains that queue right after the update and from then on serves the
 * bot among its client connections.
 */
using QorFrame.Input;
using QorFrame.Net;
using QorFrame.Serialization;

namespace QorFrame;

/// <summary>Keeps the wanted number of simulated clients on a server and feeds their inputs each tick.</summary>
public sealed class FakeClientHandler
{
    public const string KickReason = "bot kick";

    private readonly IQFLogger _logger;
    private readonly ISnapshotFactory _gamestateFactory;
    private readonly IMessageSerializer _messageSerializer;
    private readonly List<FakeClientConnection> _fakeClients = [];

    public FakeClientHandler(IQFLogger logger, ISnapshotFactory gamestateFactory, IMessageSerializer messageSerializer)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(gamestateFactory);
        ArgumentNullException.ThrowIfNull(messageSerializer);
        _logger = logger;
        _gamestateFactory = gamestateFactory;
        _messageSerializer = messageSerializer;
    }

    public int FakeClientCount { get; set; }

    /// <summary>The input source given to new bots.</summary>
    public ISimulatedInputSource? DefaultInputQueue { get; set; }

    /// <summary>Bots made and not yet taken by the game instance.</summary>
    public Queue<FakeClientConnection> AddedClients { get; } = new();

    public IReadOnlyList<FakeClientConnection> FakeClients => _fakeClients;

    public void UpdateFakeClients(int nextTick)
    {
        while (_fakeClients.Count < FakeClientCount)
        {
            var queue = _gamestateFactory.MakeInputQueue();
            var bot = new FakeClientConnection(string.Empty, DefaultInputQueue, _messageSerializer, queue, _logger);
            _fakeClients.Add(bot);
            AddedClients.Enqueue(bot);
        }

        if (_fakeClients.Count > FakeClientCount)
        {
            // A negative count is treated as zero. With five bots and a count of 2, the bots at 2,
            // 3 and 4 are kicked and the oldest two stay.
            var keep = Math.Max(0, FakeClientCount);
            for (var i = keep; i < _fakeClients.Count; i++)
            {
                _fakeClients[i].Kick(KickReason);
            }

            _fakeClients.RemoveRange(keep, _fakeClients.Count - keep);
        }

        // Runs after the resize, so a bot made in this call already gets input for nextTick and a
        // kicked one gets none.
        foreach (var bot in _fakeClients)
        {
            bot.InputSource?.GenFrameInput(nextTick, bot.InputQueue!);
        }
    }
}
