/*
 * Holds the definitions of one catalog version and answers lookups by blueprint, by id and by
 * rarity. The first constructor stores the definition arrays and registers each kind; the second
 * runs it first, then stores the collections and maps each rarity and match id to its array
 * position. A registry and the GetDefinition overload of the same kind rest on the same array, so
 * a blueprint from the one serves as a position in the other. Rarities and matches take the other
 * path, through a dictionary to a position and from there to the collections.
 */
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// Every definition the battle needs for one catalog version: one array per kind with its id registry, the three
/// settings records, the rarities, global values and match definitions. A definition's position in its array is
/// its blueprint's; nothing changes after construction, so it may be read from any thread.
/// </summary>
public partial class SatchelDefinitionCatalog : ISatchelDefinitionCatalog
{
    /// <summary>
    /// Match ids are compared exactly, letter case included. Both maps are filled by the
    /// constructor that takes collections and stay empty after the other one.
    /// </summary>
    private readonly Dictionary<string, int> _sandboxMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _satchelMap = new(StringComparer.Ordinal);
    private readonly Definitions _definitions;
    /// <summary>
    /// Stays at its default after the constructor without collections, with its arrays null. The
    /// members that read it allow for that with null tests or by going through a map first.
    /// </summary>
    private readonly Collections _collections;

    /// <summary>
    /// One registry per kind, each built from the array that the GetDefinition overload of that
    /// kind reads. Pairing a registry with another array would make its blueprints point at the
    /// wrong definitions.
    /// </summary>
    private readonly Registry<CharacterBlueprint> _registryCharacterBlueprint;
    private readonly Registry<EquipmentBlueprint> _registryEquipmentBlueprint;
    private readonly Registry<ShopRoundBlueprint> _registryShopRoundBlueprint;
    private readonly Registry<BattleModeBlueprint> _registryBattleModeBlueprint;
    private readonly Registry<GameEventBlueprint> _registryGameEventBlueprint;
    private readonly Registry<AvatarBlueprint> _registryAvatarBlueprint;
    private readonly Registry<SatchelBotPresetBlueprint> _registrySatchelBotPresetBlueprint;
    private readonly Registry<BotBagBlueprint> _registryBotBagBlueprint;
    private readonly Registry<EmojiBlueprint> _registryEmojiBlueprint;
    private readonly Registry<AgentReactionBlueprint> _registryAgentReactionBlueprint;
    private readonly Registry<ModificationBlueprint> _registryModificationBlueprint;
    private readonly Registry<StatusEffectBlueprint> _registryStatusEffectBlueprint;

    /// <summary>
    /// The definitions without collections. Fails on a repeated id within a kind or a kind longer than its blueprint
    /// holds ("Index is too big. ...").
    /// </summary>
    public SatchelDefinitionCatalog(in Definitions definitions)
    {
        // This copies the record but not its arrays, which stay shared with the caller. Reordering
        // or replacing their elements later would leave the registries built below out of step
        // with them.
        _definitions = definitions;
        // Each kind is registered on its own, so the same id may occur in two kinds. The first
        // kind that fails ends the construction, and no catalog comes into being.
        _registryCharacterBlueprint = Registry<CharacterBlueprint>.Register(definitions.CharacterDefinitionItems);
        _registryEquipmentBlueprint = Registry<EquipmentBlueprint>.Register(definitions.EquipmentDefinitionItems);
        _registryShopRoundBlueprint = Registry<ShopRoundBlueprint>.Register(definitions.ShopRoundDefinitionItems);
        _registryBattleModeBlueprint = Registry<BattleModeBlueprint>.Register(definitions.BattleModeDefinitionItems);
        _registryGameEventBlueprint = Registry<GameEventBlueprint>.Register(definitions.GameEventDefinitionItems);
        _registryAvatarBlueprint = Registry<AvatarBlueprint>.Register(definitions.AvatarDefinitionItems);
        _registrySatchelBotPresetBlueprint = Registry<SatchelBotPresetBlueprint>.Register(definitions.SatchelBotPresetDefinitionItems);
        _registryBotBagBlueprint = Registry<BotBagBlueprint>.Register(definitions.BotBagDefinitionItems);
        _registryEmojiBlueprint = Registry<EmojiBlueprint>.Register(definitions.EmojiDefinitionItems);
        _registryAgentReactionBlueprint = Registry<AgentReactionBlueprint>.Register(definitions.AgentReactionDefinitionItems);
        _registryModificationBlueprint = Registry<ModificationBlueprint>.Register(definitions.ModificationDefinitionItems);
        _registryStatusEffectBlueprint = Registry<StatusEffectBlueprint>.Register(definitions.StatusEffectDefinitionItems);
    }

    /// <summary>Also fails on a repeated rarity or a repeated sandbox or satchel match id.</summary>
    public SatchelDefinitionCatalog(in Definitions definitions, in Collections collections)
        : this(definitions)
    {
        // The definitions are already stored and registered here, since the chained constructor
        // runs before this body. The maps exist too, as their initializers run ahead of both
        // bodies.
        _collections = collections;
        // A null array, as in a default Collections value, is read as an empty one, here and for
        // the two match kinds below.
        var rarities = collections.RarityDefinitions ?? [];
        // Add throws on a repeated key, where assigning through the indexer would let the later
        // entry win unnoticed. With three rarities, the id of the last one maps to position 2.
        for (var i = 0; i < rarities.Length; i++)
            RarityMap.Add(rarities[i].Id, i);
        var sandboxes = collections.SandboxDefinitions ?? [];
        for (var i = 0; i < sandboxes.Length; i++)
            _sandboxMap.Add(sandboxes[i].Id, i);
        var satchels = collections.SatchelDefinitions ?? [];
        for (var i = 0; i < satchels.Length; i++)
            _satchelMap.Add(satchels[i].Id, i);
    }

    /// <summary>The position of each rarity's definition among the collections' rarities.</summary>
    public Dictionary<Rarity, int> RarityMap { get; } = [];

    /// <summary>
    /// The default value when the catalog was built without collections.
    /// </summary>
    public ValuesCollectionDefinition GlobalValues => _collections.GlobalValues;

    /// <summary>
    /// A null array counts as 0, so the count can be asked for before any match is looked up.
    /// </summary>
    public int SandboxCount => _collections.SandboxDefinitions?.Length ?? 0;

    public int SatchelCount => _collections.SatchelDefinitions?.Length ?? 0;

    public MatchDefinition MatchDefinition => _definitions.MatchDefinition;

    public NameGeneratorDefinition NameGenerator => _definitions.NameGeneratorDefinition;

    /// <summary>
    /// Returns a reference to the stored record, which spares the caller a copy of its fifteen
    /// members. A caller that assigns it to a plain local makes that copy after all.
    /// </summary>
    public ref readonly Definitions GetDefinitions() => ref _definitions;

    public ref readonly Collections GetCollections() => ref _collections;

    /// <summary><see cref="RarityDefinition.Default"/> when the catalog has none for the rarity.</summary>
    public RarityDefinition GetRarityDefinition(Rarity rarity) =>
        RarityMap.TryGetValue(rarity, out var at) ? _collections.RarityDefinitions![at] : RarityDefinition.Default;

    /// <summary>
    /// Throws KeyNotFoundException for an unknown id; unlike a rarity, a match has no default to
    /// fall back on. The same happens without collections, because the map lookup in the index runs
    /// before the null array is used.
    /// </summary>
    public SatchelMatchDefinition GetSatchelMatchDefinition(string id) => _collections.SatchelDefinitions![_satchelMap[id]];

    /// <summary>
    /// Behaves as the satchel lookup does, but through its own map, so the same id may name both a
    /// sandbox and a satchel match.
    /// </summary>
    public SandboxDefinition GetSandboxMatchDefinition(string id) => _collections.SandboxDefinitions![_sandboxMap[id]];

    /// <summary>
    /// The lookup is left to the play-again settings, which also decide the answer for a mode they
    /// do not list.
    /// </summary>
    public PlayAgainConfig GetPlayAgainConfig(string battleModeId) => _definitions.PlayAgainDefinition.GetConfig(battleModeId);

    /// <summary>
    /// The registry comes back through an out parameter because overloads cannot differ by return
    /// type alone. The declared type of the caller's variable picks the kind.
    /// </summary>
    public void GetRegistry(out Registry<CharacterBlueprint> registry) => registry = _registryCharacterBlueprint;

    public void GetRegistry(out Registry<EquipmentBlueprint> registry) => registry = _registryEquipmentBlueprint;

    public void GetRegistry(out Registry<ShopRoundBlueprint> registry) => registry = _registryShopRoundBlueprint;

    public void GetRegistry(out Registry<BattleModeBlueprint> registry) => registry = _registryBattleModeBlueprint;

    public void GetRegistry(out Registry<GameEventBlueprint> registry) => registry = _registryGameEventBlueprint;

    public void GetRegistry(out Registry<AvatarBlueprint> registry) => registry = _registryAvatarBlueprint;

    public void GetRegistry(out Registry<SatchelBotPresetBlueprint> registry) => registry = _registrySatchelBotPresetBlueprint;

    public void GetRegistry(out Registry<BotBagBlueprint> registry) => registry = _registryBotBagBlueprint;

    public void GetRegistry(out Registry<EmojiBlueprint> registry) => registry = _registryEmojiBlueprint;

    public void GetRegistry(out Registry<AgentReactionBlueprint> registry) => registry = _registryAgentReactionBlueprint;

    public void GetRegistry(out Registry<ModificationBlueprint> registry) => registry = _registryModificationBlueprint;

    public void GetRegistry(out Registry<StatusEffectBlueprint> registry) => registry = _registryStatusEffectBlueprint;

    /// <summary>
    /// The blueprint type picks the array and ToIndex gives the position in it, so no id is
    /// compared. The blueprint must come from this catalog: another version may hold a different
    /// definition at the same position. The result refers to the array element itself, not to a
    /// copy.
    /// </summary>
    public ref readonly CharacterDefinition GetDefinition(CharacterBlueprint blueprint) => ref DefinitionArrays.At(_definitions.CharacterDefinitionItems, blueprint.ToIndex());

    public ref readonly EquipmentDefinition GetDefinition(EquipmentBlueprint blueprint) => ref DefinitionArrays.At(_definitions.EquipmentDefinitionItems, blueprint.ToIndex());

    public ref readonly ShopRoundDefinition GetDefinition(ShopRoundBlueprint blueprint) => ref DefinitionArrays.At(_definitions.ShopRoundDefinitionItems, blueprint.ToIndex());

    public ref readonly BattleModeDefinition GetDefinition(BattleModeBlueprint blueprint) => ref DefinitionArrays.At(_definitions.BattleModeDefinitionItems, blueprint.ToIndex());

    public ref readonly GameEventDefinition GetDefinition(GameEventBlueprint blueprint) => ref DefinitionArrays.At(_definitions.GameEventDefinitionItems, blueprint.ToIndex());

    public ref readonly AvatarDefinition GetDefinition(AvatarBlueprint blueprint) => ref DefinitionArrays.At(_definitions.AvatarDefinitionItems, blueprint.ToIndex());

    public ref readonly SatchelBotPresetDefinition GetDefinition(SatchelBotPresetBlueprint blueprint) =>
        ref DefinitionArrays.At(_definitions.SatchelBotPresetDefinitionItems, blueprint.ToIndex());

    public ref readonly BotBagDefinition GetDefinition(BotBagBlueprint blueprint) => ref DefinitionArrays.At(_definitions.BotBagDefinitionItems, blueprint.ToIndex());

    public ref readonly EmojiDefinition GetDefinition(EmojiBlueprint blueprint) => ref DefinitionArrays.At(_definitions.EmojiDefinitionItems, blueprint.ToIndex());

    public ref readonly AgentReactionDefinition GetDefinition(AgentReactionBlueprint blueprint) =>
        ref DefinitionArrays.At(_definitions.AgentReactionDefinitionItems, blueprint.ToIndex());

    public ref readonly ModificationDefinition GetDefinition(ModificationBlueprint blueprint) =>
        ref DefinitionArrays.At(_definitions.ModificationDefinitionItems, blueprint.ToIndex());

    /// <summary>
    /// A new kind needs the whole chain: an array in Definitions, a registry field, its
    /// registration in the constructor, and the GetRegistry and GetDefinition overloads that use
    /// them.
    /// </summary>
    public ref readonly StatusEffectDefinition GetDefinition(StatusEffectBlueprint blueprint) =>
        ref DefinitionArrays.At(_definitions.StatusEffectDefinitionItems, blueprint.ToIndex());

    /// <summary>One array of definitions per kind, in the kinds' fixed order, and the three settings records.</summary>
    public record struct Definitions(
        CharacterDefinition[] CharacterDefinitionItems,
        EquipmentDefinition[] EquipmentDefinitionItems,
        ShopRoundDefinition[] ShopRoundDefinitionItems,
        BattleModeDefinition[] BattleModeDefinitionItems,
        GameEventDefinition[] GameEventDefinitionItems,
        AvatarDefinition[] AvatarDefinitionItems,
        SatchelBotPresetDefinition[] SatchelBotPresetDefinitionItems,
        BotBagDefinition[] BotBagDefinitionItems,
        EmojiDefinition[] EmojiDefinitionItems,
        AgentReactionDefinition[] AgentReactionDefinitionItems,
        ModificationDefinition[] ModificationDefinitionItems,
        StatusEffectDefinition[] StatusEffectDefinitionItems,
        MatchDefinition MatchDefinition,
        NameGeneratorDefinition NameGeneratorDefinition,
        PlayAgainDefinition PlayAgainDefinition);

    /// <summary>The rarities, global values and match definitions, filled by the server extraction or a stored asset.</summary>
    public record struct Collections(
        RarityDefinition[] RarityDefinitions,
        ValuesCollectionDefinition GlobalValues,
        SandboxDefinition[] SandboxDefinitions,
        SatchelMatchDefinition[] SatchelDefinitions);
}
