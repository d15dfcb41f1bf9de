using System.Buffers;
using System.Text.Json;
using Playhost;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Schedule;
using Task = System.Threading.Tasks.Task;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;
using SelectCharacterCommand = Vantor.Meta.Model.SatchelModel.Commands.SelectCharacterCommand;

namespace Vantor.Game.StandIns;

/// <summary>
/// The player of a local run, standing in for the backend's: one JSON file, "profile.json" in its folder, holding
/// the name, the character, the highest level reached and the attributes ("Onboarding/Step" and the boolean ones).
/// It runs the command records the lobby sends (the next onboarding step, boolean attributes, the name and the
/// selected character), writes the file whole after each (as the preferences store writes) and then
/// tells its subscribers. A file that does not parse is set aside and a new player starts; a field of the wrong
/// kind falls back to a new player's value. After each change it exposes a new read-only meta player composed from
/// the file: the name, the step and the flags as profile attributes, and the character as the one character item.
/// Main thread only.
/// </summary>
public sealed class LocalProfile : IPlayerModel
{
    public const string FileName = "profile.json";
    public const int MaxNameLength = 16;
    public const string NewName = "Player";

    /// <summary>The file's attribute of the onboarding step, kept under this text.</summary>
    public const string OnboardingStepAttribute = "Onboarding/Step";

    // The one item of the composed inventory: the chosen character.
    private static readonly ItemId CharacterItemId = ItemId.ValueOf(1);

    private static readonly Trace Log = Trace.ForType<LocalProfile>();

    private readonly string _path;
    private readonly List<ISubscriber> _observers = [];

    /// <param name="newStep">The onboarding step a new player starts at.</param>
    public LocalProfile(string folder, ISatchelServerCatalog catalog, OnboardingStep newStep = OnboardingStep.FirstBattle)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(catalog);
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        Catalog = catalog;
        Profile = Read(_path, NewProfile(catalog, newStep));
        Player = Compose(catalog, Profile);
        if (!File.Exists(_path))
        {
            Save();
        }
    }

    public string FilePath => _path;

    public ISatchelServerCatalog Catalog { get; }

    /// <summary>The meta player over the file as it stands; a new one after each command.</summary>
    public Player Player { get; private set; }

    Player? IPlayerModel.Player => Player;

    Player? IPlayerModel.SatchelPlayer => Player;

    /// <summary>The one local player's ids; no backend hands out others.</summary>
    public PlayerId PlayerId { get; } = new("local");

    public PublicId PublicId { get; } = new("LOCAL");

    /// <summary>The file's highest level: the composed player holds no rating for the catalog's levels to read.</summary>
    public int HighestReachedLevel => Profile.HighestReachedLevel;

    /// <summary>The file's record as it stands.</summary>
    public Record Profile { get; private set; }

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        _observers.Add(subscriber);
        return new Subscription(this, subscriber);
    }

    /// <summary>Tells <paramref name="onChanged"/> after each change until the handle is disposed.</summary>
    public IDisposable Subscribe(Action onChanged)
    {
        ArgumentNullException.ThrowIfNull(onChanged);
        return Subscribe(new ActionSubscriber(onChanged))!;
    }

    /// <summary>Reads the file again and tells the subscribers.</summary>
    public Task Reload(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        Profile = Read(_path, NewProfile(Catalog, Profile.OnboardingStep));
        Player = Compose(Catalog, Profile);
        Notify();
        return Task.CompletedTask;
    }

    /// <summary>Runs the command at once; a command a player may not run ends the task with its <see cref="ArgumentException"/>.</summary>
    public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        try
        {
            Execute(command);
            return Task.CompletedTask;
        }
        catch (ArgumentException e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Runs the command; a local run keeps no execution results, so the answer is none.</summary>
    public async Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token)
    {
        await ExecuteCommand(command, token);
        return null;
    }

    public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) =>
        Task.FromException<GameResult>(new NotSupportedException("A local run keeps no game results."));

    /// <exception cref="ArgumentException">The command is not one a player may run: an empty or too long name, an unknown character, the step as a flag.</exception>
    public void Execute(ICommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var profile = Profile;
        profile = command switch
        {
            GoToNextOnboardingStepCommand => profile.OnboardingStep == OnboardingStep.Leaderboard
                ? profile
                : profile with { OnboardingStep = profile.OnboardingStep + 1 },
            ApplyBoolAttributeCommand flags => profile with { Flags = WithFlags(profile.Flags, flags) },
            ChangeNameCommand rename => profile with { Name = CheckName(rename.Name) },
            SelectCharacterCommand select => profile with { CharacterId = CheckCharacter(select.Id) },
            _ => throw new ArgumentException("The local profile runs no " + command.GetType().Name, nameof(command)),
        };
        Profile = profile;
        Player = Compose(Catalog, profile);
        Save();
        Log.Info("Ran " + command.GetType().Name + ": step " + profile.OnboardingStep + ", name '" + profile.Name + "', character '" + profile.CharacterId + "'");
        Notify();
    }

    private void Notify()
    {
        foreach (var observer in _observers.ToArray())
        {
            observer.OnChanged();
        }
    }

    /// <summary>The name as it is kept: trimmed, 1 to <see cref="MaxNameLength"/> characters, no control characters.</summary>
    public static string CheckName(string? name)
    {
        var trimmed = name?.Trim() ?? string.Empty;
        if (trimmed.Length == 0 || trimmed.Length > MaxNameLength || trimmed.Any(char.IsControl))
        {
            throw new ArgumentException("A name has 1 to " + MaxNameLength + " characters and no control characters", nameof(name));
        }

        return trimmed;
    }

    private string CheckCharacter(string? id) => id is not null && Characters(Catalog).Any(c => c.Id == id)
        ? id
        : throw new ArgumentException("The catalog has no character '" + id + "'", nameof(id));

    /// <summary>The catalog's characters in catalog order.</summary>
    public static List<CharacterDefinition> Characters(ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var definitions = new List<CharacterDefinition>();
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            definitions.Add(((IDefinitionProvider<CharacterBlueprint, CharacterDefinition>)catalog).GetDefinition(blueprint));
        }

        return definitions;
    }

    private static Dictionary<string, bool> WithFlags(IReadOnlyDictionary<string, bool> flags, ApplyBoolAttributeCommand command)
    {
        // Every key is checked before one is written; keys are compared as the profile's attribute paths, so no flag
        // can stand over the step or the character.
        foreach (var key in command.Attributes.Keys)
        {
            if (string.IsNullOrEmpty(key) || IsReserved(key))
            {
                throw new ArgumentException("'" + key + "' is no boolean attribute", nameof(command));
            }
        }

        var written = new Dictionary<string, bool>(flags, StringComparer.Ordinal);
        foreach (var (key, value) in command.Attributes)
        {
            written[key] = value;
        }

        return written;
    }

    /// <summary>The catalog id of the player's character item; empty when the player has none.</summary>
    public static string SelectedCharacterId(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var id = player.Profile.CharacterId;
        return id >= 0 && player.Inventory.RawInventory.FindItemById(ItemId.ValueOf(id)).TryGetValue(out var item) ? item.BlueprintId.Value : string.Empty;
    }

    private static bool IsReserved(string key)
    {
        var path = (BundlePath)key;
        return path.Equals(PlayerAttributes.OnboardingStep) || path.Equals(SatchelAttributes.PlayerAttributes.CharacterPath);
    }

    /// <summary>The snapshot the backend would send for this record, wrapped read-only as the meta session wraps one.</summary>
    private static Player Compose(ISatchelServerCatalog catalog, Record record)
    {
        var attributes = new DetachedBundle();
        foreach (var (key, value) in record.Flags)
        {
            if (key.Length > 0 && !IsReserved(key))
            {
                attributes.Set(key, value);
            }
        }

        attributes.Set(PlayerAttributes.OnboardingStep, (int)record.OnboardingStep);

        // The file keeps a level, the player a rating: the highest level is stood for by the rating it requires.
        var levels = catalog.PlayerProgression;
        if (levels.Length > 0)
        {
            var level = Math.Clamp(record.HighestReachedLevel, 1, levels.Length);
            attributes.Set(PlayerAttributes.MaxRatingPath, levels[new Vantor.Meta.Model.Catalog.LevelIndex(level)].RequiredRating);
        }
        var items = new List<ItemSnapshot>(1);
        if (record.CharacterId.Length > 0)
        {
            attributes.Set(SatchelAttributes.PlayerAttributes.CharacterPath, CharacterItemId.Value);
            items.Add(new ItemSnapshot(CharacterItemId, new ItemBlueprintId(record.CharacterId), DateTime.UnixEpoch, ReadonlyBundle.Empty));
        }

        var profile = new ProfileSnapshot(record.Name, Option<Veltrix.Domain.Model.Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, catalog.Version, attributes.ToReadonly());
        return new Player(
            catalog,
            new ProfileUnion(profile),
            new InventoryUnion(catalog.RawCatalog, new InventorySnapshot(CharacterItemId, items, null)),
            new WalletUnion(WalletSnapshot.Empty),
            new ScheduleUnion(ScheduleSnapshot.Empty),
            ExperimentsSnapshot.Empty);
    }

    private static Record NewProfile(ISatchelDefinitionCatalog catalog, OnboardingStep step)
    {
        var characters = Characters(catalog);
        return new Record(step) { Name = NewName, CharacterId = characters.Count > 0 ? characters[0].Id : string.Empty };
    }

    private static Record Read(string path, Record fresh)
    {
        using var document = AtomicFile.ReadJson(path, "profile");
        if (document is null)
        {
            return fresh;
        }

        var root = document.RootElement;
        var profile = fresh;
        if (root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String && IsName(name.GetString()))
        {
            profile = profile with { Name = name.GetString()! };
        }

        if (root.TryGetProperty("character", out var character) && character.ValueKind == JsonValueKind.String)
        {
            profile = profile with { CharacterId = character.GetString()! };
        }

        if (root.TryGetProperty("highestReachedLevel", out var level) && level.TryGetInt32(out var reached) && reached >= 1)
        {
            profile = profile with { HighestReachedLevel = reached };
        }

        // An absent step reads as Undefined, as a backend profile's does; one out of range keeps the new player's.
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        var step = OnboardingStep.Undefined;
        if (root.TryGetProperty("attributes", out var attributes) && attributes.ValueKind == JsonValueKind.Object)
        {
            foreach (var attribute in attributes.EnumerateObject())
            {
                if (attribute.Name != OnboardingStepAttribute)
                {
                    if (attribute.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        flags[attribute.Name] = attribute.Value.GetBoolean();
                    }
                }
                else if (attribute.Value.ValueKind == JsonValueKind.Number && attribute.Value.TryGetInt32(out var stored) && Enum.IsDefined((OnboardingStep)stored))
                {
                    step = (OnboardingStep)stored;
                }
                else
                {
                    Log.Warning("The profile's onboarding step is not a step; the new player's is kept");
                    step = fresh.OnboardingStep;
                }
            }
        }

        return profile with { OnboardingStep = step, Flags = flags };
    }

    private static bool IsName(string? name)
    {
        try
        {
            return CheckName(name) == name;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private void Save()
    {
        var profile = Profile;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("name", profile.Name);
            writer.WriteString("character", profile.CharacterId);
            writer.WriteNumber("highestReachedLevel", profile.HighestReachedLevel);
            writer.WriteStartObject("attributes");
            writer.WriteNumber(OnboardingStepAttribute, (int)profile.OnboardingStep);
            foreach (var (key, value) in profile.Flags)
            {
                writer.WriteBoolean(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        AtomicFile.Write(_path, buffer.WrittenSpan);
    }

    /// <summary>What the file holds: the step, the name, the character's catalog id, the highest level and the flags.</summary>
    public sealed record Record(OnboardingStep OnboardingStep)
    {
        public string Name { get; init; } = string.Empty;

        /// <summary>The catalog id of the player's character; empty for none.</summary>
        public string CharacterId { get; init; } = string.Empty;

        public int HighestReachedLevel { get; init; } = 1;

        /// <summary>The boolean attributes by key (ordinal).</summary>
        public IReadOnlyDictionary<string, bool> Flags { get; init; } = new Dictionary<string, bool>(StringComparer.Ordinal);
    }

    private sealed class Subscription(LocalProfile owner, ISubscriber observer) : IDisposable
    {
        public void Dispose() => owner._observers.Remove(observer);
    }

    private sealed class ActionSubscriber(Action onChanged) : ISubscriber
    {
        public void OnChanged() => onChanged();
    }
}
