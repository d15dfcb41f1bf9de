/*
 * Stands in for the player model in memory: a test sets the player, runs code against it and then
 * reads what was asked for. Both execute methods append to one command list in call order and
 * finish at once without applying the command to the player. Setting the player notifies nobody; a
 * test calls Changed to reach the subscribers. The virtual methods let a subclass answer
 * differently.
 */
using ReactiveBindings;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Sandbox;

namespace TestSupport;

/// <summary>A player model holding a given player; it records the commands sent and answers every one at once.</summary>
internal class StubPlayerModel : IPlayerModel
{
    private readonly List<ISubscriber> _subscribers = [];

    public Player? Player { get; set; }

    public Player? SatchelPlayer => Player;

    public PlayerId PlayerId { get; set; } = new("player-1");

    public PublicId PublicId { get; set; } = new("PUBLIC1");

    public List<ICommand> Commands { get; } = [];

    /// <summary>
    /// Drops as subscriptions are disposed, so a test can check that its subject let go.
    /// </summary>
    public int Subscribers => _subscribers.Count;

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        _subscribers.Add(subscriber);
        return new Subscription(this, subscriber);
    }

    /// <summary>Tells the subscribers that the player changed.</summary>
    public void Changed()
    {
        // Goes over a copy, as a subscriber may subscribe or dispose from inside OnChanged, and
        // changing the list during the loop would make it throw.
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber.OnChanged();
        }
    }

    /// <summary>How many reloads were asked for.</summary>
    public int Reloads { get; protected set; }

    public virtual Task Reload(CancellationToken token)
    {
        Reloads++;
        return Task.CompletedTask;
    }

    public virtual Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false)
    {
        ArgumentNullException.ThrowIfNull(command);
        Commands.Add(command);
        return Task.CompletedTask;
    }

    public virtual Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(command);
        Commands.Add(command);
        // The command is recorded, but the result is null, so a caller gets no execution outcome
        // to read.
        return Task.FromResult<SandboxCommandExecutionResult?>(null);
    }

    /// <summary>
    /// Throws at the call itself, not through a returned task.
    /// </summary>
    public virtual Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) =>
        throw new NotSupportedException("No game results here.");

    private sealed class Subscription(StubPlayerModel owner, ISubscriber subscriber) : IDisposable
    {
        public void Dispose() => owner._subscribers.Remove(subscriber);
    }
}
