/*
 * Names the stages of a connection, where an unassigned field reads as NotConnected, the zero
 * value.
 */
namespace Wirecell;

public enum WirecellState
{
    NotConnected = 0,
    Connecting = 1,
    Connected = 2,
}
