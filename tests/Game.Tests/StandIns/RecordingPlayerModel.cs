/*
 * Provides an IPlayerModel whose player is built once in the constructor and stays the same, so a
 * test can check which commands were sent without any of them taking effect. ExecuteCommand adds
 * each command to Sent and then answers with success or, for types the test put in Refused, with a
 * failed task. ExecuteCommandWithResult goes through it and so records and refuses alike.
 */
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;
using Task = System.Threading.Tasks.Task;

namespace Game.Tests.StandIns;

/// <summary>
/// A session player named "Player" past the lobby tutorial holding the catalog's first character, which keeps the commands sent to it and
/// changes nothing; a command of a type in <see cref="Refused"/> fails as the backend's refusal does.
/// </summary>
internal sealed class RecordingPlayerModel : IPlayerModel
{
    /// <summary>
    /// The profile's character attribute, the item and the inventory snapshot all use this id. They
    /// must agree, or the selected character would point at no item.
    /// </summary>
    private static readonly ItemId CharacterItemId = ItemId.ValueOf(1);

    public RecordingPlayerModel(ISatchelServerCatalog catalog)
    {
        // Indexing the first entry means a catalog without characters fails here, in the
        // constructor.
        var character = Vantor.Game.PlayerCharacters.Characters(catalog)[0].Id;
        var attributes = new DetachedBundle();
        attributes.Set(SatchelAttributes.PlayerAttributes.CharacterPath, CharacterItemId.Value);
        attributes.Set(Vantor.Meta.Model.PlayerAttributes.OnboardingStep, (int)OnboardingStep.Leaderboard);
        var profile = new ProfileSnapshot("Player", Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, catalog.Version, attributes.ToReadonly());
        var items = new List<ItemSnapshot> { new(CharacterItemId, new ItemBlueprintId(character), DateTime.UnixEpoch, ReadonlyBundle.Empty) };
        Player = new Player(catalog, new ProfileUnion(profile), new InventoryUnion(catalog.RawCatalog, new InventorySnapshot(CharacterItemId, items, null)),
            new WalletUnion(WalletSnapshot.Empty), new ScheduleUnion(ScheduleSnapshot.Empty), ExperimentsSnapshot.Empty);
    }

    public Player Player { get; }

    Player? IPlayerModel.Player => Player;

    Player? IPlayerModel.SatchelPlayer => Player;

    public PlayerId PlayerId { get; } = new("recorded");

    public PublicId PublicId { get; } = new("RECORDED");

    public List<ICommand> Sent { get; } = [];

    /// <summary>
    /// Matched on the command's exact runtime type; listing a base type does not refuse its
    /// subclasses.
    /// </summary>
    public HashSet<Type> Refused { get; } = [];

    /// <summary>
    /// No subscriber is kept, since the player never changes and there is nothing to announce.
    /// </summary>
    public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;

    public Task Reload(CancellationToken token) => Task.CompletedTask;

    public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false)
    {
        // Recorded before the refusal is decided, so Sent also holds the refused commands, in the
        // order they came.
        Sent.Add(command);
        // The refusal is a faulted task and not a throw, so the caller meets it only on awaiting
        // or inspecting the task.
        return Refused.Contains(command.GetType()) ? Task.FromException(new InvalidOperationException("refused")) : Task.CompletedTask;
    }

    public async Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token)
    {
        // Awaiting rethrows a refusal, so the null result is reached only when the command was
        // accepted.
        await ExecuteCommand(command, token);
        return null;
    }

    public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) =>
        Task.FromException<GameResult>(new NotSupportedException());
}
