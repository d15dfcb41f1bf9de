/*
 * Stores player parameters in an array allocated once, with a map from client id to slot. Add
 * fills the slots in order, so the third client gets slot 2, and lookups go through the map to the
 * array.
 */
using System.Globalization;

namespace Vantor.Foundation;

/// <summary>The parameters of every player of the battle by client id, in a fixed number of slots.</summary>
public sealed class PlayerRegistry
{
    private readonly Dictionary<byte, byte> _map = [];
    private readonly PlayerParameters[] _parameters;

    public PlayerRegistry(int capacity) => _parameters = new PlayerParameters[capacity];

    public int Count => _map.Count;

    /// <exception cref="IndexOutOfRangeException">Every slot is taken.</exception>
    public void Add(byte clientId, PlayerParameters parameters)
    {
        var slot = Count;
        // Checked before anything is written, so a failed Add leaves the registry unchanged.
        if (slot >= _parameters.Length)
        {
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Player registry holds at most {0} players", _parameters.Length));
        }

        _parameters[slot] = parameters;
        _map[clientId] = (byte)slot;
    }

    public bool Contains(byte clientId) => _map.ContainsKey(clientId);

    /// <summary>
    /// Returns a read-only reference into the slot, which spares copying a large struct; an unknown
    /// client id throws, so call Contains first when unsure.
    /// </summary>
    public ref readonly PlayerParameters this[byte clientId]
    {
        get
        {
            if (!_map.TryGetValue(clientId, out var slot))
            {
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "No player parameters for client '{0}'", clientId));
            }

            return ref _parameters[slot];
        }
    }
}
