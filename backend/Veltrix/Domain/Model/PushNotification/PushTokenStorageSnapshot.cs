using Veltrix.Common;

namespace Veltrix.Domain.Model.PushNotification;

/// <summary>An immutable copy of the stored tokens, in the order they were added.</summary>
public sealed class PushTokenStorageSnapshot
{
    public static readonly PushTokenStorageSnapshot Empty = new([]);

    public PushTokenStorageSnapshot(IEnumerable<PushToken> tokens) => Tokens = [.. Ensure.NotNull(tokens, nameof(tokens))];

    public IReadOnlyList<PushToken> Tokens { get; }

    /// <summary>"Tokens=" and each token's service and length joined by ","; the tokens themselves are not printed.</summary>
    public override string ToString() => "Tokens=" + string.Join(",", Tokens);
}
