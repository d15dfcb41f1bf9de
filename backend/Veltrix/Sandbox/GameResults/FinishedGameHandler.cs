using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Sandbox.GameResults;

/// <summary>
/// The engine's handler of finished games, built over its core. Nothing here hands it a finished game yet; it keeps
/// the empty transaction such a handling answers when a game changed nothing.
/// </summary>
public sealed class FinishedGameHandler
{
    public static readonly IReadOnlyList<EventEnvelope> EmptyEvents = [];

    public static readonly Transaction EmptyTransaction = new(
        PlayerDataVersion.Initial,
        PlayerDataVersion.Initial,
        DateTime.UtcNow,
        EmptyEvents,
        ReadonlyBundle.Empty,
        eventsCompacted: false);

    private readonly EngineCore _core;

    public FinishedGameHandler(EngineCore core) => _core = core ?? throw new ArgumentNullException(nameof(core));
}
