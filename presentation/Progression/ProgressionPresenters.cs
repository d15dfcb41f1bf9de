using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The trophy road's ladder, filled once: one entry per player level, the player's ratings and levels, and the entry
/// the view scrolls to; "progression/force-select" scrolls back to the player's place.
/// </summary>
public sealed class ProgressionPresenter : Presenter
{
    public static readonly NameId TavernsKey = NameId.Intern("progression/taverns");
    public static readonly NameId RatingKey = NameId.Intern("progression/rating");
    public static readonly NameId MaxRatingKey = NameId.Intern("progression/max-rating");
    public static readonly NameId LevelKey = NameId.Intern("progression/level");
    public static readonly NameId MaxLevelKey = NameId.Intern("progression/max-level");
    public static readonly NameId SelectedLevelKey = NameId.Intern("progression/selected-level");
    public static readonly NameId ForceSelectKey = NameId.Intern("progression/force-select");

    /// <summary>A tap on a level not reached yet: the level and the rating it opens at are written first.</summary>
    public static readonly NameId LockedTapKey = NameId.Intern("progression/locked-tap");
    public static readonly NameId LockedLevelKey = NameId.Intern("progression/locked-level");
    public static readonly NameId LockedRatingKey = NameId.Intern("progression/locked-rating");

    /// <param name="focusLevel">The level to scroll to; 0 or less is the player's own.</param>
    public ProgressionPresenter(IProgressionModel progressionModel, ICollectionModel collectionModel, IScenarioService scenarioService,
        ISatchelServerCatalog catalog, IViewModel viewModel, int focusLevel)
    {
        ArgumentNullException.ThrowIfNull(progressionModel);
        ArgumentNullException.ThrowIfNull(collectionModel);
        ArgumentNullException.ThrowIfNull(scenarioService);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(viewModel);
        var selected = viewModel.GetInteger(SelectedLevelKey, required: true)!;
        var taverns = viewModel.GetMutableCollection(TavernsKey, required: true)!;
        var items = progressionModel.ProgressionItems;
        taverns.Clear();
        taverns.Insert(0, items.Count);
        viewModel.GetInteger(RatingKey, required: true)!.Value = progressionModel.Rating;
        viewModel.GetInteger(MaxRatingKey, required: true)!.Value = progressionModel.MaxReachedRating;
        // Level numbers count from 1 already: they are shown as they stand, and level N is entry N - 1.
        var level = progressionModel.Level.Value;
        viewModel.GetInteger(LevelKey, required: true)!.Value = level;
        viewModel.GetInteger(MaxLevelKey, required: true)!.Value = progressionModel.MaxReachedLevel.Value;
        Lifetime.Retain(viewModel.GetEvent(ForceSelectKey, required: true)!.Subscribe(() =>
        {
            // Through 0, so the same place is still a change the list hears.
            selected.Value = 0;
            selected.Value = level - 1;
        }));

        // The rewards' taps end before the levels empty their reward lists, so it is retained after them.
        var rewards = new ProgressionRewardItemPresenter(catalog, scenarioService, collectionModel);
        var lockedTap = viewModel.GetEvent(LockedTapKey, required: false);
        var entry = 0;
        foreach (var (itemLevel, item) in items)
        {
            var entryModel = taverns.GetItem(entry++);
            Lifetime.Retain(new ProgressionItemPresenter(item, itemLevel.Value, rewards, progressionModel, entryModel));
            // A reached level's collect takes every waiting level and shows what they gave.
            var reached = itemLevel;
            var opensAt = item.MaxRating;
            if (entryModel.GetEvent(ProgressionItemPresenter.CollectKey, required: false)?.Subscribe(() =>
                {
                    if (reached <= progressionModel.Level && !progressionModel.IsCollected(reached))
                    {
                        scenarioService.RunAndForget(new ShowNewTavernScenario());
                    }
                    else if (reached > progressionModel.Level && lockedTap is not null)
                    {
                        // A locked level says why it is locked: the rating it opens at, as its row shows it.
                        viewModel.Set(LockedLevelKey, reached.Value).Set(LockedRatingKey, opensAt);
                        lockedTap.Dispatch();
                    }
                }) is { } collect)
            {
                Lifetime.Retain(collect);
            }
        }

        Lifetime.Retain(rewards);
        taverns.Notify();
        selected.Value = focusLevel >= 1 ? focusLevel - 1 : level - 1;
    }
}

/// <summary>One level of the ladder: its tavern, rating span and how far the ratings fill it, its state and its rewards.</summary>
public sealed class ProgressionItemPresenter : Presenter
{
    public const string Collected = "Collected";
    public const string Collectable = "Collectable";
    public const string Locked = "Locked";

    public static readonly NameId IdKey = NameId.Intern("tavern/id");
    public static readonly NameId ViewIdKey = NameId.Intern("tavern/view-id");
    public static readonly NameId LevelKey = NameId.Intern("tavern/level");
    public static readonly NameId RatingUnlockKey = NameId.Intern("tavern/rating-unlock");
    public static readonly NameId RatingProgressKey = NameId.Intern("tavern/rating-progress");
    public static readonly NameId MaxProgressKey = NameId.Intern("tavern/max-progress");
    public static readonly NameId StateKey = NameId.Intern("tavern/state");
    public static readonly NameId IsReceivedKey = NameId.Intern("tavern/is-received");
    public static readonly NameId IsReachedKey = NameId.Intern("tavern/is-reached");
    public static readonly NameId IsLostKey = NameId.Intern("tavern/is-lost");
    public static readonly NameId IsCollectableKey = NameId.Intern("tavern/is-collectable");
    public static readonly NameId EquipmentsKey = NameId.Intern("tavern/equipments");
    public static readonly NameId CharactersKey = NameId.Intern("tavern/characters");

    /// <summary>Every good the level grants, as a reward list's entries: its row names them all.</summary>
    public static readonly NameId RewardsKey = NameId.Intern("tavern/rewards");

    /// <summary>A tap on a collectable level; the ladder's presenter answers it.</summary>
    public static readonly NameId CollectKey = NameId.Intern("reward/collect");

    public ProgressionItemPresenter(ProgressionItem item, int level, ProgressionRewardItemPresenter rewardPresenter, IProgressionModel progressionModel,
        IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(rewardPresenter);
        ArgumentNullException.ThrowIfNull(progressionModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        var current = progressionModel.Level.Value;
        var collected = progressionModel.IsCollected(new LevelIndex(level));
        var reached = level <= current;
        // Only a reward never taken is lost with the rating: a collected level is not granted again, and stays collected.
        var lost = !collected && level > current && level <= progressionModel.MaxReachedLevel.Value;
        var state = collected ? Collected : reached ? Collectable : Locked;
        viewModel.GetString(IdKey, required: true)!.Value = item.Tavern ?? string.Empty;
        viewModel.GetString(ViewIdKey, required: true)!.Value = item.ViewId ?? string.Empty;
        viewModel.GetInteger(LevelKey, required: true)!.Value = level;
        viewModel.GetInteger(RatingUnlockKey, required: true)!.Value = item.MaxRating;
        viewModel.GetFloat(RatingProgressKey, required: true)!.Value = item.GetProgress(progressionModel.Rating);
        viewModel.GetFloat(MaxProgressKey, required: true)!.Value = item.GetProgress(progressionModel.MaxReachedRating);
        viewModel.GetString(StateKey, required: true)!.Value = state;
        viewModel.GetBoolean(IsReceivedKey, required: true)!.Value = collected;
        viewModel.GetBoolean(IsReachedKey, required: true)!.Value = reached;
        viewModel.GetBoolean(IsLostKey, required: true)!.Value = lost;
        viewModel.GetBoolean(IsCollectableKey, required: true)!.Value = reached && !collected;
        ProgressionRewardItemPresenter.Fill(Lifetime, viewModel, EquipmentsKey, item.Rewards, RewardItemType.Equipment, rewardPresenter);
        ProgressionRewardItemPresenter.Fill(Lifetime, viewModel, CharactersKey, item.Rewards, RewardItemType.Character, rewardPresenter);
        if (viewModel.GetMutableCollection(RewardsKey, required: false) is { } goods)
        {
            goods.Clear().ClearWith(Lifetime, notify: false);
            LootBoxContentPresenter.Present(RewardsKey, item.Rewards, rewardPresenter.Catalog, viewModel);
        }
    }
}

/// <summary>
/// A character or equipment reward of the ladder and the reward screen: id, view, rarity and, with a collection model,
/// its information popup on a tap. Other kinds write nothing.
/// </summary>
public sealed class ProgressionRewardItemPresenter : Presenter, IRewardItemPresenter
{
    public static readonly NameId IdKey = NameId.Intern("reward/id");
    public static readonly NameId ViewIdKey = NameId.Intern("reward/view-id");
    public static readonly NameId RarityKey = NameId.Intern("reward/rarity");
    public static readonly NameId RaritySortingKey = NameId.Intern("reward/rarity-sorting");
    public static readonly NameId OnClickKey = NameId.Intern("reward/on-click");

    private readonly ISatchelServerCatalog _catalog;
    private readonly IScenarioService? _scenarioService;
    private readonly ICollectionModel? _collectionModel;

    /// <summary>Entries that show and do nothing when tapped.</summary>
    public ProgressionRewardItemPresenter(ISatchelServerCatalog catalog) => _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));

    public ISatchelServerCatalog Catalog => _catalog;

    /// <summary>Entries whose tap opens the reward's information popup.</summary>
    public ProgressionRewardItemPresenter(ISatchelServerCatalog catalog, IScenarioService scenarioService, ICollectionModel collectionModel)
        : this(catalog)
    {
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _collectionModel = collectionModel ?? throw new ArgumentNullException(nameof(collectionModel));
    }

    /// <summary>
    /// Fills the collection with the reward's entries of the type; with none it is left untouched. A filled collection
    /// is emptied, and told so, when the lifetime ends.
    /// </summary>
    public static void Fill(ILifetime lifetime, IViewModel viewModel, NameId key, ReceivedReward reward, RewardItemType type, IRewardItemPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(lifetime);
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(presenter);
        var rewards = reward.GetRewardsByType(type);
        if (rewards.Count == 0)
        {
            return;
        }

        var collection = viewModel.GetMutableCollection(key, required: true)!;
        collection.Clear().ClearWith(lifetime, notify: true);
        collection.Insert(0, rewards.Count);
        for (var i = 0; i < rewards.Count; i++)
        {
            rewards[i].Present(presenter, collection.GetItem(i));
        }

        collection.Notify();
    }

    public void Present(CharacterItemReward reward, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(IdKey, required: true)!.Value = reward.Id;
        viewModel.GetString(RarityKey, required: true)!.Value = reward.GetRarity(_catalog).ToString();
        var id = reward.Id;
        OnClick(viewModel, () => _scenarioService!.RunScenario(new ShowCharacterInfoScenario(_collectionModel!.GetCharacterById(id)), CancellationToken.None));
    }

    public void Present(EquipmentItemReward reward, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var rarity = reward.GetRarity(_catalog);
        viewModel.GetString(IdKey, required: true)!.Value = reward.Id;
        viewModel.GetString(ViewIdKey, required: true)!.Value = reward.GetViewId(_catalog);
        viewModel.GetString(RarityKey, required: true)!.Value = rarity.ToString();
        if (viewModel.GetInteger(RaritySortingKey, required: false) is { } sorting)
        {
            sorting.Value = (int)rarity;
        }

        var id = reward.Id;
        OnClick(viewModel, () => _scenarioService!.RunScenario(new ShowEquipmentInfoScenario(_collectionModel!.GetEquipmentById(id)), CancellationToken.None));
    }

    public void Present(CharacterShardReward reward, IViewModel viewModel)
    {
    }

    public void Present(EquipmentShardReward reward, IViewModel viewModel)
    {
    }

    public void Present(CurrencyReward reward, IViewModel viewModel)
    {
    }

    public void Present(BaseReward reward, IViewModel viewModel)
    {
    }

    public void Present(ChestReward reward, IViewModel viewModel)
    {
    }

    // Without a collection model a tap does nothing; the popup's own failure is its task's.
    private void OnClick(IViewModel viewModel, Func<Task> show)
    {
        if (_collectionModel is null || viewModel.GetEvent(OnClickKey, required: false) is not { } click)
        {
            return;
        }

        Lifetime.Retain(click.Subscribe(() => show().Forget(Trace)));
    }
}

/// <summary>One reward line of the division rewards popup.</summary>
public static class ProgressionRewardsPresenter
{
    public static readonly NameId IdKey = NameId.Intern("item/id");
    public static readonly NameId TypeKey = NameId.Intern("item/type");
    public static readonly NameId ValueKey = NameId.Intern("item/value");
    public static readonly NameId RarityKey = NameId.Intern("item/rarity");
    public static readonly NameId ArchetypeKey = NameId.Intern("item/archetype");

    public static void Present(ISatchelServerCatalog catalog, IViewModel viewModel, IReward reward)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(reward);
        viewModel.GetString(IdKey, required: true)!.Value = reward.Id;
        viewModel.GetString(TypeKey, required: true)!.Value = reward.Type.ToString();
        viewModel.GetInteger(ValueKey, required: true)!.Value = reward is IAmountableReward amountable ? amountable.Amount : 1;
        viewModel.GetString(RarityKey, required: true)!.Value = reward.GetRarity(catalog).ToString();
        if (reward is CharacterItemReward character && viewModel.GetString(ArchetypeKey, required: false) is { } archetype)
        {
            archetype.Value = character.GetSpecialization(catalog);
        }
    }
}
