/*
 * Serves definitions from memory by blueprint, by id or as a whole span. The constructor copies
 * each blueprint-indexed kind into a Kind, which pairs the array with the registry made from it,
 * so an index found through the registry fits the array. Satchel matches and sandboxes are keyed
 * by id instead, and rarities by enum value. A typical read resolves an id with TryGetBlueprint
 * and passes the blueprint to GetDefinition, which throws when the index is out of range.
 */
using System.Globalization;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel.Agents;

namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>
/// In-memory catalog of definitions written in code, for the small catalogs of the rules' fixtures (battles proper read
/// the catalog extracted from the backend catalog): one definition array per kind with its id registry. Built once,
/// read-only after; the arrays are copied so the content it was built from can change without touching it.
/// </summary>
public sealed class DefinitionCatalog : ISatchelDefinitionCatalog
{
    /// <summary>
    /// A new kind needs a field here, a line in the constructor, a span property and its own
    /// GetRegistry and GetDefinition overloads, besides the entries in the interface.
    /// </summary>
    private readonly Kind<CharacterBlueprint, CharacterDefinition> _characters;
    private readonly Kind<EquipmentBlueprint, EquipmentDefinition> _equipment;
    private readonly Kind<ShopRoundBlueprint, ShopRoundDefinition> _shopRounds;
    private readonly Kind<BattleModeBlueprint, BattleModeDefinition> _battleModes;
    private readonly Kind<GameEventBlueprint, GameEventDefinition> _gameEvents;
    private readonly Kind<AvatarBlueprint, AvatarDefinition> _avatars;
    private readonly Kind<SatchelBotPresetBlueprint, SatchelBotPresetDefinition> _botPresets;
    private readonly Kind<BotBagBlueprint, BotBagDefinition> _botBags;
    private readonly Kind<EmojiBlueprint, EmojiDefinition> _emojis;
    private readonly Kind<AgentReactionBlueprint, AgentReactionDefinition> _agentReactions;
    private readonly Kind<ModificationBlueprint, ModificationDefinition> _modifications;
    private readonly Kind<StatusEffectBlueprint, StatusEffectDefinition> _statusEffects;
    /// <summary>
    /// These two kinds have no blueprint, so the string id is their only key.
    /// </summary>
    private readonly Dictionary<string, SatchelMatchDefinition> _satchelMatches;
    private readonly Dictionary<string, SandboxDefinition> _sandboxes;
    /// <summary>
    /// Indexed by the numeric value of Rarity, with null for a rarity the content did not define.
    /// The length relies on Heroic being the highest value; a higher one added to the enum would
    /// need a larger array.
    /// </summary>
    private readonly RarityDefinition?[] _rarities = new RarityDefinition?[(int)Rarity.Heroic + 1];

    /// <summary>Fails on a repeated id or more entries than a kind's blueprint holds.</summary>
    public DefinitionCatalog(CatalogContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _characters = new(content.Characters);
        _equipment = new(content.Equipment);
        _shopRounds = new(content.ShopRounds);
        _battleModes = new(content.BattleModes);
        _gameEvents = new(content.GameEvents);
        _avatars = new(content.Avatars);
        _botPresets = new(content.BotPresets);
        _botBags = new(content.BotBags);
        _emojis = new(content.Emojis);
        _agentReactions = new(content.AgentReactions);
        _modifications = new(content.Modifications);
        _statusEffects = new(content.StatusEffects);
        _satchelMatches = ByKey(content.SatchelMatches, static d => d.Id);
        _sandboxes = ByKey(content.Sandboxes, static d => d.Id);
        foreach (var rarity in content.Rarities ?? [])
        {
            // Must run before the id is used as an array index below.
            if (!rarity.Id.IsValid())
            {
                throw new ArgumentException("Rarity definition of an invalid rarity " + rarity.Id, nameof(content));
            }

            // Without this check a second definition would silently replace the first.
            if (_rarities[(int)rarity.Id] is not null)
            {
                throw new ArgumentException("Duplicate rarity definition " + rarity.Id, nameof(content));
            }

            _rarities[(int)rarity.Id] = rarity;
        }

        // The spread makes a new list, and a null source counts as empty.
        GlobalValues = new ValuesCollectionDefinition([.. content.GlobalValues ?? []]);
        NameGenerator = content.NameGenerator;
        PlayAgain = content.PlayAgain;
        MatchDefinition = content.Match;
        Progression = content.Progression;
    }

    public ValuesCollectionDefinition GlobalValues { get; }

    public int SandboxCount => _sandboxes.Count;

    public int SatchelCount => _satchelMatches.Count;

    public MatchDefinition MatchDefinition { get; }

    public NameGeneratorDefinition NameGenerator { get; }

    public PlayAgainDefinition PlayAgain { get; }

    public SatchelProgressionSettings Progression { get; }

    /// <summary>
    /// The span views the catalog's own array without copying, and a position in it is the
    /// blueprint index, as for the other span properties.
    /// </summary>
    public ReadOnlySpan<CharacterDefinition> Characters => _characters.Definitions;

    public ReadOnlySpan<EquipmentDefinition> Equipment => _equipment.Definitions;

    public ReadOnlySpan<ShopRoundDefinition> ShopRounds => _shopRounds.Definitions;

    public ReadOnlySpan<BattleModeDefinition> BattleModes => _battleModes.Definitions;

    public ReadOnlySpan<GameEventDefinition> GameEvents => _gameEvents.Definitions;

    public ReadOnlySpan<AvatarDefinition> Avatars => _avatars.Definitions;

    public ReadOnlySpan<SatchelBotPresetDefinition> BotPresets => _botPresets.Definitions;

    public ReadOnlySpan<BotBagDefinition> BotBags => _botBags.Definitions;

    public ReadOnlySpan<EmojiDefinition> Emojis => _emojis.Definitions;

    public ReadOnlySpan<AgentReactionDefinition> AgentReactions => _agentReactions.Definitions;

    public ReadOnlySpan<ModificationDefinition> Modifications => _modifications.Definitions;

    public ReadOnlySpan<StatusEffectDefinition> StatusEffects => _statusEffects.Definitions;

    /// <summary>
    /// Comes in dictionary order, which is not a promised order, so do not rely on positions here.
    /// </summary>
    public IEnumerable<SatchelMatchDefinition> SatchelMatches => _satchelMatches.Values;

    public IEnumerable<SandboxDefinition> Sandboxes => _sandboxes.Values;

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so a single comparison rejects
    /// both ends of the range. An out-of-range rarity and one without a definition both give the
    /// default, never an exception.
    /// </summary>
    public RarityDefinition GetRarityDefinition(Rarity rarity) =>
        (uint)rarity < (uint)_rarities.Length && _rarities[(int)rarity] is { } found ? found : RarityDefinition.Default;

    /// <summary>
    /// A dictionary throws on a null key, so null is looked up as an empty id and takes the same
    /// path as any other id: found, or KeyNotFoundException.
    /// </summary>
    public SatchelMatchDefinition GetSatchelMatchDefinition(string id) =>
        _satchelMatches.TryGetValue(id ?? string.Empty, out var found)
            ? found
            : throw new KeyNotFoundException("Satchel match definition not found: " + id);

    public SandboxDefinition GetSandboxMatchDefinition(string id) =>
        _sandboxes.TryGetValue(id ?? string.Empty, out var found)
            ? found
            : throw new KeyNotFoundException("Sandbox match definition not found: " + id);

    public PlayAgainConfig GetPlayAgainConfig(string battleModeId) => PlayAgain.GetConfig(battleModeId);

    /// <summary>
    /// The id must be known beforehand: the lookup's result is not tested here, and Get checks only
    /// the index range.
    /// </summary>
    public BattleModeDefinition GetBattleModeDefinition(string id)
    {
        _battleModes.Registry.TryGetBlueprint(id, out var blueprint);
        return _battleModes.Get(blueprint);
    }

    /// <summary>
    /// The registry comes back through an out parameter because C# cannot overload on return type
    /// alone; this way one class can provide a registry for each blueprint type.
    /// </summary>
    public void GetRegistry(out Registry<CharacterBlueprint> registry) => registry = _characters.Registry;

    public void GetRegistry(out Registry<EquipmentBlueprint> registry) => registry = _equipment.Registry;

    public void GetRegistry(out Registry<ShopRoundBlueprint> registry) => registry = _shopRounds.Registry;

    public void GetRegistry(out Registry<BattleModeBlueprint> registry) => registry = _battleModes.Registry;

    public void GetRegistry(out Registry<GameEventBlueprint> registry) => registry = _gameEvents.Registry;

    public void GetRegistry(out Registry<AvatarBlueprint> registry) => registry = _avatars.Registry;

    public void GetRegistry(out Registry<SatchelBotPresetBlueprint> registry) => registry = _botPresets.Registry;

    public void GetRegistry(out Registry<BotBagBlueprint> registry) => registry = _botBags.Registry;

    public void GetRegistry(out Registry<EmojiBlueprint> registry) => registry = _emojis.Registry;

    public void GetRegistry(out Registry<AgentReactionBlueprint> registry) => registry = _agentReactions.Registry;

    public void GetRegistry(out Registry<ModificationBlueprint> registry) => registry = _modifications.Registry;

    public void GetRegistry(out Registry<StatusEffectBlueprint> registry) => registry = _statusEffects.Registry;

    /// <summary>
    /// The blueprint's type picks the overload. The result refers to the element in the catalog's
    /// array, which spares copying a large struct; assigning it to a plain local makes a copy.
    /// </summary>
    public ref readonly CharacterDefinition GetDefinition(CharacterBlueprint blueprint) => ref _characters.Get(blueprint);

    public ref readonly EquipmentDefinition GetDefinition(EquipmentBlueprint blueprint) => ref _equipment.Get(blueprint);

    public ref readonly ShopRoundDefinition GetDefinition(ShopRoundBlueprint blueprint) => ref _shopRounds.Get(blueprint);

    public ref readonly BattleModeDefinition GetDefinition(BattleModeBlueprint blueprint) => ref _battleModes.Get(blueprint);

    public ref readonly GameEventDefinition GetDefinition(GameEventBlueprint blueprint) => ref _gameEvents.Get(blueprint);

    public ref readonly AvatarDefinition GetDefinition(AvatarBlueprint blueprint) => ref _avatars.Get(blueprint);

    public ref readonly SatchelBotPresetDefinition GetDefinition(SatchelBotPresetBlueprint blueprint) => ref _botPresets.Get(blueprint);

    public ref readonly BotBagDefinition GetDefinition(BotBagBlueprint blueprint) => ref _botBags.Get(blueprint);

    public ref readonly EmojiDefinition GetDefinition(EmojiBlueprint blueprint) => ref _emojis.Get(blueprint);

    public ref readonly AgentReactionDefinition GetDefinition(AgentReactionBlueprint blueprint) => ref _agentReactions.Get(blueprint);

    public ref readonly ModificationDefinition GetDefinition(ModificationBlueprint blueprint) => ref _modifications.Get(blueprint);

    public ref readonly StatusEffectDefinition GetDefinition(StatusEffectBlueprint blueprint) => ref _statusEffects.Get(blueprint);

    /// <summary>Lookup by id without naming the interface: false and the empty blueprint when unknown.</summary>
    public bool TryGetBlueprint<TBlueprint>(string? id, out TBlueprint blueprint)
        where TBlueprint : struct, IBlueprint<TBlueprint>
    {
        // The type test finds the GetRegistry overload for TBlueprint at run time. A blueprint
        // type this catalog has no registry for gives false and does not throw.
        if (this is IRegistryProvider<TBlueprint> provider)
        {
            provider.GetRegistry(out var registry);
            return registry.TryGetBlueprint(id, out blueprint);
        }

        blueprint = default;
        return false;
    }

    /// <summary>
    /// Builds the id map for kinds without blueprints; a null array gives an empty map.
    /// </summary>
    private static Dictionary<string, T> ByKey<T>(T[]? definitions, Func<T, string> key)
    {
        // Ordinal comparison makes ids case-sensitive and independent of culture.
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var definition in definitions ?? [])
        {
            // Add, unlike the indexer, throws on a repeated id, which is how the constructor
            // refuses duplicates.
            map.Add(key(definition), definition);
        }

        return map;
    }

    /// <summary>
    /// Keeps one kind's definitions and registry together, built from the same array so that their
    /// positions agree.
    /// </summary>
    private sealed class Kind<TBlueprint, TDefinition>
        where TBlueprint : struct, IBlueprint<TBlueprint>
        where TDefinition : struct, IReferencedDefinition<TBlueprint>
    {
        private readonly TDefinition[] _definitions;

        public Kind(TDefinition[]? definitions)
        {
            // Copies the elements, so replacing an entry in the source array later has no effect
            // here. Arrays held inside a definition are still shared with the source.
            _definitions = [.. definitions ?? []];
            // Registers the private copy and not the argument, which may be null.
            Registry = Registry<TBlueprint>.Register(_definitions);
        }

        public Registry<TBlueprint> Registry { get; }

        public ReadOnlySpan<TDefinition> Definitions => _definitions;

        public ref readonly TDefinition Get(TBlueprint blueprint)
        {
            var index = blueprint.ToIndex();
            // With 3 definitions, index 3 fails directly and index -1 becomes 4294967295, which
            // fails too.
            if ((uint)index >= (uint)_definitions.Length)
            {
                throw new IndexOutOfRangeException(string.Format(
                    CultureInfo.InvariantCulture, "Blueprint index {0} is out of range. Total values count: {1}", index, _definitions.Length));
            }

            // Returning a reference is sound because the array lives on the heap and is never
            // resized or replaced.
            return ref _definitions[index];
        }
    }
}
