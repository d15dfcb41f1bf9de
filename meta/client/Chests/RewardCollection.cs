using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Sandbox;

namespace Vantor.Meta.Scenario;

/// <summary>
/// One run's share of the meta busy counter. The model hands out one lock object for every hold, so disposing it twice
/// would give back a share another run holds; this releases at most once, early or at the end of the run.
/// </summary>
internal sealed class BusyHold : IDisposable
{
    private IDisposable? _lock;

    public BusyHold(MetaBusynessModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        _lock = model.Lock();
    }

    public void Dispose() => Interlocked.Exchange(ref _lock, null)?.Dispose();
}

/// <summary>What the reward collections share: the session's answer to a collect command and the player's catalog.</summary>
internal static class RewardCollection
{
    /// <summary>The session answers none for a command it dropped on cancellation; the run ends as cancelled then.</summary>
    public static SandboxCommandExecutionResult Completed(SandboxCommandExecutionResult? result, CancellationToken token) =>
        result ?? throw new OperationCanceledException("The collect command was cancelled.", token);

    public static ISatchelServerCatalog Catalog(IPlayerModel playerModel) =>
        (playerModel.Player ?? throw new InvalidOperationException("The player model holds no player.")).Catalog;

    public static ReceivedReward Reward(IPlayerModel playerModel, SandboxCommandExecutionResult? result, CancellationToken token) =>
        RewardBuilder.FromCommandResult(Completed(result, token), Catalog(playerModel));
}
