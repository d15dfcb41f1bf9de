using Wirecell;

namespace QorFrame.Net;

/// <summary>Wraps a client peer and adds simulated latency, jitter and bursts of loss in both directions.</summary>
public sealed class SimulatedClientPeer : IClientPeer
{
    private readonly Queue<Message> _receiveQueue = new();
    private readonly IClientPeer _originalPeer;
    private readonly SimulatedNetworkSettings _settings;
    private readonly IClock _clock;
    private readonly List<DelayedReceivePacket> _delayedReceive = new();
    private readonly List<DelayedSendPacket> _delayedSend = new();
    private readonly List<int> _toDeleteIndex = new();
    private readonly Random _random;
    private int _currentSendLossSequence;
    private int _currentReceiveLossSequence;

    public SimulatedClientPeer(IClientPeer originalPeer, SimulatedNetworkSettings settings)
        : this(originalPeer, settings, SystemClock.Instance, new Random(DateTime.Now.Millisecond))
    {
    }

    public SimulatedClientPeer(IClientPeer originalPeer, SimulatedNetworkSettings settings, IClock clock, Random random)
    {
        _originalPeer = originalPeer ?? throw new ArgumentNullException(nameof(originalPeer));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    private readonly record struct DelayedReceivePacket(Message Data, int DelayTime);

    private readonly record struct DelayedSendPacket(Message Data, int DelayTime, bool Reliable);

    public bool IsConnected => _originalPeer.IsConnected;

    public bool CanReconnect => _originalPeer.CanReconnect;

    public string? DisconnectReason => _originalPeer.DisconnectReason;

    public bool TryGetMessage(out Message message) => _receiveQueue.TryDequeue(out message);

    public void Send(Message message, bool reliable)
    {
        if (IsPacketLost(_settings.sendPacketLossPercent, _settings.maxSendPacketLossSequence, ref _currentSendLossSequence))
        {
            message.Release();
            return;
        }

        _delayedSend.Add(new DelayedSendPacket(message, GetPacketDelay(_clock.Ticks), reliable));
    }

    public void Update()
    {
        int now = _clock.Ticks;
        ReceiveMessagesInternal(now);
        UpdateDelayedReceivedPackets(now);
        UpdateDelayedSendPackets(now);
    }

    public void Disconnect(string reason) => _originalPeer.Disconnect(reason);

    public void Close() => _originalPeer.Close();

    public override string ToString() => string.Format(null, "-simulated-{0}", _originalPeer);

    /// <summary>A loss starts a burst of up to maxLossSequence - 1 lost packets in all (one when the maximum is 1).</summary>
    private bool IsPacketLost(int lossPercent, int maxLossSequence, ref int currentSequence)
    {
        if (currentSequence >= 1)
        {
            currentSequence--;
            return true;
        }

        if (lossPercent < 1 || _random.Next(100) >= lossPercent)
            return false;
        if (maxLossSequence < 1)
            throw new InvalidOperationException("A positive loss percent needs a maximum loss sequence of at least 1.");
        currentSequence = maxLossSequence == 1 ? 0 : _random.Next(maxLossSequence - 1);
        return true;
    }

    private int GetPacketDelay(int now)
    {
        int delay = _settings.latency;
        if (_settings.jitter > 0)
            delay += _random.Next(-_settings.jitter, _settings.jitter);
        return unchecked(now + Math.Max(delay, 0));
    }

    private void ReceiveMessagesInternal(int now)
    {
        _originalPeer.Update();
        while (_originalPeer.TryGetMessage(out Message message))
        {
            if (IsPacketLost(_settings.receivePacketLossPercent, _settings.maxReceivePacketLossSequence, ref _currentReceiveLossSequence))
                message.Release();
            else
                _delayedReceive.Add(new DelayedReceivePacket(message, GetPacketDelay(now)));
        }
    }

    private void UpdateDelayedReceivedPackets(int now)
    {
        _toDeleteIndex.Clear();
        for (int i = 0; i < _delayedReceive.Count; i++)
        {
            if (unchecked(now - _delayedReceive[i].DelayTime) < 0)
                continue;
            _receiveQueue.Enqueue(_delayedReceive[i].Data);
            _toDeleteIndex.Add(i);
        }

        for (int i = _toDeleteIndex.Count - 1; i >= 0; i--)
            _delayedReceive.RemoveAt(_toDeleteIndex[i]);
    }

    private void UpdateDelayedSendPackets(int now)
    {
        for (int i = 0; i < _delayedSend.Count; i++)
        {
            DelayedSendPacket due = _delayedSend[i];
            if (unchecked(now - due.DelayTime) < 0)
                continue;
            // Taken out before the send, which releases the message even when it fails.
            _delayedSend.RemoveAt(i--);
            _originalPeer.Send(due.Data, due.Reliable);
        }
    }
}
