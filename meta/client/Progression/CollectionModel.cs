/*
 * Joins the catalog, the player's inventory and the progression model into ready-made entries for
 * the collection. Construction only subscribes to the player model; the first read of either list
 * walks the catalog's blueprints and keeps the result, and the lookups by id or by character
 * search those same lists. OnChanged empties both lists before it notifies, so the next read
 * builds them from the player as it then is. A read that has to fill a list throws while the
 * player model holds no player.
 */
using QorPlay.Catalog;
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;

namespace Vantor.Model;

/// <summary>
/// The entries of the collection screen: one per collectable character and equipment item. The lists are filled
/// when first read and emptied at every rebuild of the player, which notifies once. Main thread only.
/// </summary>
public sealed class CollectionModel : ReactiveModel, ICollectionModel, IReactive, ISubscriber
{
    private readonly IPlayerModel _player;
    private readonly IProgressionModel _progressionModel;
    private readonly DisposableCollection _lifetime = new(1);
    private readonly List<EquipmentData> _equipments = [];
    private readonly List<CharacterData> _characters = [];

    public CollectionModel(IPlayerModel player, IProgressionModel progressionModel)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
        _lifetime.Retain(player.Subscribe(this));
    }

    private Player Player => _player.Player ?? throw new InvalidOperationException("The player model holds no player yet.");

    /// <summary>
    /// Returns the model's own list, not a copy: a caller that keeps it sees it emptied at the next
    /// change of the player. An empty list counts as not filled, so a catalog without grantable
    /// equipment is walked again at each read.
    /// </summary>
    public IReadOnlyList<EquipmentData> GetEquipments()
    {
        if (_equipments.Count == 0)
        {
            FillEquipments();
        }

        return _equipments;
    }

    public IReadOnlyList<CharacterData> GetCharacters()
    {
        if (_characters.Count == 0)
        {
            FillCharacters();
        }

        return _characters;
    }

    /// <summary>
    /// The result is a new list that the caller may keep or change; it is empty when no entry's
    /// specialization equals the id exactly, case included.
    /// </summary>
    public List<EquipmentData> GetCharacterEquipments(string characterId)
    {
        var found = new List<EquipmentData>();
        foreach (var entry in GetEquipments())
        {
            if (string.Equals(entry.Definition.Specialization, characterId, StringComparison.Ordinal))
            {
                found.Add(entry);
            }
        }

        return found;
    }

    public EquipmentData GetEquipmentById(string id)
    {
        foreach (var entry in GetEquipments())
        {
            if (string.Equals(entry.Definition.Id, id, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        // An unknown id gives a blank entry, with no owned item, level 0 and an empty merge chain,
        // instead of null or an exception.
        return new EquipmentData(default, default, null, string.Empty, 0, []);
    }

    public CharacterData GetCharacterById(string id)
    {
        foreach (var entry in GetCharacters())
        {
            if (string.Equals(entry.Definition.Id, id, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        // The blank entry for an unknown id: both flags are false, so it reads as neither owned
        // nor selected.
        return new CharacterData(default, default, default, 0, false, false, string.Empty, 0);
    }

    public void OnChanged()
    {
        // Cleared before the dispatch: a subscriber that reads the lists while being notified must
        // get entries of the new player, not the old ones.
        _equipments.Clear();
        _characters.Clear();
        Dispatch();
    }

    protected override void Dispose() => _lifetime.Release();

    /// <summary>The blueprint, then each merge result while the reference is valid and the catalog knows its id.</summary>
    internal static List<EquipmentBlueprint> MergeChain(ISatchelDefinitionCatalog catalog, EquipmentBlueprint blueprint)
    {
        catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        // The blueprint itself comes first, so the chain has at least one step. If A merges into B
        // and B into C, which merges into nothing, A gives A, B, C and C gives only C. The 3 is a
        // starting capacity, not a limit.
        var merges = new List<EquipmentBlueprint>(3) { blueprint };
        var definition = catalog.GetDefinition(blueprint);
        // A chain that came back to a step already listed would never end; a catalog's chains only rise.
        while (definition.MergeResult.IsValid && registry.TryGetBlueprint(definition.MergeResult.Id, out var next) && !merges.Contains(next))
        {
            merges.Add(next);
            definition = catalog.GetDefinition(next);
        }

        return merges;
    }

    private void FillEquipments()
    {
        var player = Player;
        var catalog = player.Catalog;
        foreach (var blueprint in catalog.GetBlueprints<EquipmentBlueprint>())
        {
            // Equipment that cannot be granted gets no entry, so GetEquipmentById answers its id
            // with the blank one.
            if (!catalog.Meta.GetDefinition(blueprint).CanBeGranted)
            {
                continue;
            }

            var definition = catalog.GetDefinition(blueprint);
            // Null marks equipment the player does not own; the entry is listed all the same.
            var item = player.Inventory.FindEquipmentItem(definition.Id).TryGetValue(out var owned) ? owned : null;
            var (tavern, level) = _progressionModel.GetAcquireTavern(definition.Id);
            _equipments.Add(new EquipmentData(blueprint, definition, item, tavern, level, MergeChain(catalog, blueprint)));
        }
    }

    private void FillCharacters()
    {
        var player = Player;
        var catalog = player.Catalog;
        var selected = player.Profile.CharacterId;
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            var meta = catalog.Meta.GetDefinition(blueprint);
            // Either flag is enough: a character announced as coming soon is listed before it is
            // available.
            if (!meta.IsAvailable && !meta.ComingSoon)
            {
                continue;
            }

            var definition = catalog.GetDefinition(blueprint);
            var found = player.Inventory.FindCharacterItem(definition.Id);
            // An unowned character has no inventory item, and -1 stands in for its id.
            var itemId = found.TryGetValue(out var item) ? item.Id.Value : -1;
            var (tavern, level) = _progressionModel.GetAcquireTavern(definition.Id);
            // Selection compares inventory item ids, not catalog ids. The ownership check comes
            // first so that an unowned character's -1 can never count as the selected one.
            _characters.Add(new CharacterData(blueprint, definition, meta, itemId, found.IsExists, found.IsExists && itemId == selected, tavern, level));
        }
    }
}
