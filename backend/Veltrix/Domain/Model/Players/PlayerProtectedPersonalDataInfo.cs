using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Players;

/// <summary>
/// What the backend sends for a player whose personal data it protected; the client only carries it between the wire
/// and the snapshot. Its text form leaves the salt and the hashes out, as texts reach the logs.
/// </summary>
public sealed class PlayerProtectedPersonalDataInfo
{
    public PlayerProtectedPersonalDataInfo(DateTimeOffset protectedAt, string salt, IEnumerable<string> hashes)
    {
        ProtectedAt = protectedAt;
        Salt = Ensure.NotNull(salt, nameof(salt));
        Hashes = [.. Ensure.NotNull(hashes, nameof(hashes))];
    }

    public DateTimeOffset ProtectedAt { get; }

    public string Salt { get; }

    public IReadOnlyList<string> Hashes { get; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "PlayerProtectedPersonalDataInfo:ProtectedAt={0},Hashes={1}", ProtectedAt, Hashes.Count);
}
