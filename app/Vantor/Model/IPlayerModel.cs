using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>
/// The current player of the meta session. Every rebuild of the player notifies the subscribers, who then read
/// <see cref="Player"/> again; the player changes only through the commands sent here.
/// </summary>
public interface IPlayerModel : ReactiveBindings.IReactive
{
    /// <summary>The current player; none before the first rebuild after a catalog load.</summary>
    Player? Player { get; }

    /// <summary>The same object as <see cref="Player"/>.</summary>
    Player? SatchelPlayer { get; }

    PlayerId PlayerId { get; }

    PublicId PublicId { get; }

    /// <summary>Loads the player again and rebuilds it.</summary>
    Task Reload(CancellationToken token);

    /// <summary>Runs the command on the player; its change arrives through the subscribers, not here.</summary>
    Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false);

    /// <summary>Runs the command and answers its result; none after a cancellation.</summary>
    Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token);

    /// <summary>Sends the result of a game played without the backend and answers the backend's result.</summary>
    Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token);
}
