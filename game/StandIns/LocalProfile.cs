using System.Buffers;
using System.Text.Json;
using Playhost;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Domain.Model.Experiments;

namespace Vantor.Game.StandIns;

/// <summary>
/// The player of a local run, standing in for the backend's: one JSON file, "profile.json" in its folder, holding
/// the name, the character, the highest level reached and the attributes ("Onboarding/Step" and the boolean ones).
/// It runs the commands the lobby sends, writes the file whole after each (as the preferences store writes) and then
/// tells its subscribers. A file that does not parse is set aside and a new player starts; a field of the wrong
/// kind falls back to a new player's value. Main thread only.
/// </summary>
public sealed class LocalProfile : IPlayerModel
{
    public const string FileName = "profile.json";
    public const int MaxNameLength = 16;
    public const string NewName = "Player";

    private static readonly Trace Log = Trace.ForType<LocalProfile>();

    private readonly string _path;
    private readonly List<Action> _observers = [];

    /// <param name="newStep">The onboarding step a new player starts at.</param>
    public LocalProfile(string folder, ISatchelDefinitionCatalog catalog, OnboardingStep newStep = OnboardingStep.FirstBattle)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(catalog);
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        Catalog = catalog;
        var profile = Read(_path, NewProfile(catalog, newStep));
        Player = new Player(catalog, profile);
        if (!File.Exists(_path))
        {
            Save();
        }
    }

    public string FilePath => _path;

    public ISatchelDefinitionCatalog Catalog { get; }

    public Player Player { get; private set; }

    Player? IPlayerModel.Player => Player;

    public SatchelProfile Profile => Player.Profile;

    public ExperimentsSnapshot? Experiments => null;

    public IDisposable Subscribe(Action onChanged)
    {
        ArgumentNullException.ThrowIfNull(onChanged);
        _observers.Add(onChanged);
        return new Subscription(this, onChanged);
    }

    /// <exception cref="ArgumentException">The command is not one a player may run: an empty or too long name, an unknown character, the step as a flag.</exception>
    public void Execute(IPlayerCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var profile = Profile;
        profile = command switch
        {
            GoToNextOnboardingStepCommand => profile.OnboardingStep == OnboardingStep.Leaderboard
                ? profile
                : profile with { OnboardingStep = profile.OnboardingStep + 1 },
            ApplyBoolAttributeCommand flag => profile with { Flags = WithFlag(profile.Flags, flag) },
            RenameCommand rename => profile with { Name = CheckName(rename.Name) },
            SelectCharacterCommand select => profile with { CharacterId = CheckCharacter(select.CharacterId) },
            _ => throw new ArgumentException("The local profile runs no " + command.GetType().Name, nameof(command)),
        };
        Player = Player with { Profile = profile };
        Save();
        Log.Info("Ran " + command.GetType().Name + ": step " + profile.OnboardingStep + ", name '" + profile.Name + "', character '" + profile.CharacterId + "'");
        foreach (var observer in _observers.ToArray())
        {
            observer();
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

    private string CheckCharacter(string id) => Characters(Catalog).Any(c => c.Id == id)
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

    private static Dictionary<string, bool> WithFlag(IReadOnlyDictionary<string, bool> flags, ApplyBoolAttributeCommand flag)
    {
        if (string.IsNullOrEmpty(flag.Key) || flag.Key == SatchelProfile.OnboardingStepAttribute)
        {
            throw new ArgumentException("'" + flag.Key + "' is no boolean attribute", nameof(flag));
        }

        return new Dictionary<string, bool>(flags, StringComparer.Ordinal) { [flag.Key] = flag.Value };
    }

    private static SatchelProfile NewProfile(ISatchelDefinitionCatalog catalog, OnboardingStep step)
    {
        var characters = Characters(catalog);
        return new SatchelProfile(step) { Name = NewName, CharacterId = characters.Count > 0 ? characters[0].Id : string.Empty };
    }

    private static SatchelProfile Read(string path, SatchelProfile fresh)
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
                if (attribute.Name != SatchelProfile.OnboardingStepAttribute)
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
            writer.WriteNumber(SatchelProfile.OnboardingStepAttribute, (int)profile.OnboardingStep);
            foreach (var (key, value) in profile.Flags)
            {
                writer.WriteBoolean(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        AtomicFile.Write(_path, buffer.WrittenSpan);
    }

    private sealed class Subscription(LocalProfile owner, Action observer) : IDisposable
    {
        public void Dispose() => owner._observers.Remove(observer);
    }
}
