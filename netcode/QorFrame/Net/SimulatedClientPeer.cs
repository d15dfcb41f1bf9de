using Wirecell;

namespace QorFrame.Net;

/// <summary>
/// Wraps a client peer and adds simulated latency, jitter and bursts of loss in both directions. A lost unreliable
/// message is dropped; a lost reliable one arrives one resend period later for each time it was lost, as the
/// transport below would resend it (a real link cannot lose a reliable message and keep the session).
/// </summary>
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

    /// <summary>Resend period of this side's sockets: the socket resolver's acknowledgement time-out.</summary>
    public int SendResendPeriod { get; set; } = QorFrame.Travel.SocketResolver.CandidateAckTimeout;

    /// <summary>Resend period of the server's sockets, which keep the transport's default.</summary>
    public int ReceiveResendPeriod { get; set; } = SmartSock.DefaultAckTimeout;

    public bool IsConnected => _originalPeer.IsConnected;

    public bool CanReconnect => _originalPeer.CanReconnect;

    public string? DisconnectReason => _originalPeer.DisconnectReason;

    public bool TryGetMessage(out Message message) => _receiveQueue.TryDequeue(out message);

    public void Send(Message message, bool reliable)
    {
        int now = _clock.Ticks;
        int due = GetPacketDelay(now);
        if (IsPacketLost(_settings.sendPacketLossPercent, _settings.maxSendPacketLossSequence, ref _currentSendLossSequence))
        {
            if (!reliable)
            {
                message.Release();
                return;
            }

            due = unchecked(due + ResendDelay(_settings.sendPacketLossPercent, SendResendPeriod));
        }

        _delayedSend.Add(new DelayedSendPacket(message, due, reliable));
    }

    public void Update()
    {
        int now = _clock.Ticks;
        ReceiveMessagesInternal(now);
        UpdateDelayedReceivedPackets(now);
        UpdateDelayedSendPackets(now);
    }

    public void Disconnect(string reason) => _originalPeer.Disconnect(reason);

    /// <summary>Closes the wrapped peer and releases the messages still held back, which nothing will deliver now.</summary>
    public void Close()
    {
        _originalPeer.Close();
        foreach (DelayedReceivePacket delayed in _delayedReceive)
            delayed.Data.Release();
        foreach (DelayedSendPacket delayed in _delayedSend)
            delayed.Data.Release();
        _delayedReceive.Clear();
        _delayedSend.Clear();
        while (_receiveQueue.TryDequeue(out Message message))
            message.Release();
    }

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

    /// <summary>
    /// The wait of a lost reliable message: one resend period, and one more for every resend lost as well, up to
    /// the transport's resend limit (where a real session would end; here the message then arrives).
    /// </summary>
    private int ResendDelay(int lossPercent, int period)
    {
        int losses = 1;
        while (losses < SequenceState.ResendLimit && _random.Next(100) < lossPercent)
            losses++;
        return losses * Math.Max(period, 0);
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
            int due = GetPacketDelay(now);
            if (IsPacketLost(_settings.receivePacketLossPercent, _settings.maxReceivePacketLossSequence, ref _currentReceiveLossSequence))
            {
                if (!message.Reliable)
                {
                    message.Release();
                    continue;
                }

                due = unchecked(due + ResendDelay(_settings.receivePacketLossPercent, ReceiveResendPeriod));
            }

            _delayedReceive.Add(new DelayedReceivePacket(message, due));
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
