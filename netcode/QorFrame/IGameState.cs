using QorFrame.Input;

namespace QorFrame;

/// <summary>The battle simulated by a game instance, as the framework drives it.</summary>
public interface IGameState
{
    /// <summary>Current tick of the simulated world.</summary>
    int Tick { get; set; }

    /// <summary>Server time before the last shift of interpolated values.</summary>
    float PrevServerTime { get; }

    /// <summary>Server time of the current state, seconds.</summary>
    float ServerTime { get; set; }

    /// <summary>Simulates one tick; <paramref name="updateNum"/> is its position in the current frame's batch.</summary>
    void AdvanceOneTick(float tickLength, int updateNum);

    /// <summary>Called after every restore from a received state.</summary>
    /// <param name="clientEntity">The client's entity, 0 when none.</param>
    /// <param name="hasInput">Whether the instance has input.</param>
    void PostRestore(uint clientEntity, bool hasInput);

    /// <summary>Loads a received snapshot into the world.</summary>
    /// <param name="predicted">True when the local prediction for the snapshot's applied input tick was confirmed, false for a full correction.</param>
    void ReadState(bool predicted, SnapshotBase from);

    /// <summary>Stores the current world into a snapshot, its server time and applied input tick included.</summary>
    void WriteState(SnapshotBase to);

    /// <summary>Prepares rendering between the previous and the current state.</summary>
    /// <param name="time">Seconds since the clock's start time.</param>
    void Interpolate(float blend, float time, TimeData rtm);

    /// <summary>Makes the current values, the server time included, the previous ones.</summary>
    void ShiftInterpolatedValues();

    IPlayerInputQueue? GetLocalInputQueue();

    /// <summary>Registers a player from its request address.</summary>
    /// <param name="localInput">The local player's queue; null for a remote client.</param>
    /// <param name="userId">In: the client's id; out: the user id the state found in the address.</param>
    /// <returns>The player's controller id; 0 when refused.</returns>
    uint OnClientConnect(Uri localUri, IPlayerInputQueue? localInput, ref string userId);

    void OnClientDisconnect(uint clientController);

    /// <summary>Samples the local input for the coming tick and returns the local queue.</summary>
    ILocalInputQueue? OnCollectInputs(TimeData rtm);
}
