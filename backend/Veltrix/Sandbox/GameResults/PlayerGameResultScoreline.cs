using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Sandbox.GameResults;

/// <summary>One player's line of a game result: what the game earned them, as a bundle.</summary>
public sealed class PlayerGameResultScoreline
{
    public PlayerGameResultScoreline(IReadonlyBundle data) => Data = Ensure.NotNull(data, nameof(data));

    public IReadonlyBundle Data { get; }
}
