using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Experiments;

/// <summary>
/// The random source of one player's group in one experiment: a hash of the player id, the experiment id and the
/// experiment's start, so the device simulating a command draws the group the server draws, whatever seed either
/// runs with, and a client cannot pick its group by picking a seed. Over many players each value is equally likely.
/// </summary>
public sealed class PlayerExperimentDraw : IRandom
{
    private readonly ulong _value;

    public PlayerExperimentDraw(PlayerId playerId, ExperimentDescription experiment)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(experiment);
        // A new run of an experiment under the same id is a new draw.
        var start = experiment.StartsAt.TryGetValue(out var startsAt)
            ? startsAt.UtcTicks.ToString(CultureInfo.InvariantCulture)
            : string.Empty;
        var key = Encoding.UTF8.GetBytes(playerId.Value + "\n" + experiment.ExperimentId.Value + "\n" + start);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(key, hash);
        _value = BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }

    /// <summary>The same value for every call with the same bounds; an empty range gives <paramref name="from"/>.</summary>
    public int Next(int from, int to) => to <= from ? from : (int)(from + (long)(_value % (ulong)((long)to - from)));
}
