/*
 * Describes the selected entry of a view model's reward list through the "selected" properties of
 * that same view model. LootBoxAssetPresenter subscribes to the selected index; Refresh reads the
 * entry at that index, copies its rarity and then settles whether the item counts as loaded. The
 * list, the index and the division must be declared before the presenter is built, and an entry
 * must be filled before the index points at it.
 */
using Playhost;
using QorPlay.Catalog;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation.Satchel;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>The effects of the unpacking view, set with the content; nothing here reads them.</summary>
[Serializable]
public sealed class LootBoxAssetPresenterConfig
{
    public SurfaceEffects.EffectDatabase? SurfaceEffects;
    public string RobotEffectId = string.Empty;
    public float RobotPoseDelay;
    public string WeaponEffectId = string.Empty;
}

/// <summary>Describes the reward being revealed: its rarity, and whether a model has to load before it shows.</summary>
public sealed class LootBoxAssetPresenter : SubscriberPresenter
{
    public const string RobotType = "Robot";

    public static readonly NameId RewardsKey = NameId.Intern("rewards");
    public static readonly NameId SelectedIndexKey = NameId.Intern("rewards/selected-index");
    public static readonly NameId DivisionKey = NameId.Intern("progression/division");
    public static readonly NameId RewardTypeKey = NameId.Intern("reward/type");
    public static readonly NameId RewardIdKey = NameId.Intern("reward/id");
    public static readonly NameId RewardRarityKey = NameId.Intern("reward/rarity");
    public static readonly NameId RewardUnlockKey = NameId.Intern("reward/unlock");
    public static readonly NameId SelectedRarityKey = NameId.Intern("selected/rarity");
    public static readonly NameId SelectedDivisionKey = NameId.Intern("selected/division");
    public static readonly NameId NonStackableKey = NameId.Intern("selected/is-non-stackable");
    public static readonly NameId IsLoadedKey = NameId.Intern("selected/is-loaded");
    public static readonly NameId LoadedEventKey = NameId.Intern("selected/loaded-event");

    private readonly IPlayerModel _playerModel;
    private readonly IViewModel _viewModel;
    private readonly ICollection _rewards;
    private readonly IMutableProperty<int> _index;

    /// <param name="vfxPool">The effect pool of the content; kept for the view, not read here.</param>
    public LootBoxAssetPresenter(IPlayerModel playerModel, LootBoxAssetPresenterConfig? config, object? vfxPool, IViewModel viewModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        Config = config;
        VfxPool = vfxPool;
        _rewards = viewModel.GetCollection(RewardsKey, required: true)!;
        _index = viewModel.GetInteger(SelectedIndexKey, required: true)!;
        // Copied once, with null turned into an empty string. A later value reaches the selected
        // key through ProgressionLootBoxAnimationPresenter, which writes both keys itself.
        viewModel.Set(SelectedDivisionKey, viewModel.GetString(DivisionKey, required: true)!.Value ?? string.Empty);
        Subscribe(_index);
    }

    public LootBoxAssetPresenterConfig? Config { get; }

    public object? VfxPool { get; }

    protected override void Refresh()
    {
        var index = _index.Value;
        // The index may run past the end: after the last of three items with a summary it is 3.
        // Only the rarity is cleared then; the other selected values stay. If
        // LootBoxContentPresenter added unlocks behind the items, 3 is instead the first unlock.
        if (index < 0 || index >= _rewards.Length)
        {
            _viewModel.Set(SelectedRarityKey, string.Empty);
            return;
        }

        var entry = _rewards.GetItem(index);
        _viewModel.Set(SelectedRarityKey, entry.GetString(RewardRarityKey, required: true)!.Value ?? string.Empty);
        // An unlock entry gives only its rarity; the stackable and loaded values keep what they
        // had.
        if (entry.GetBoolean(RewardUnlockKey, required: true)!.Value)
        {
            return;
        }

        var type = entry.GetString(RewardTypeKey, required: true)!.Value;
        var id = entry.GetString(RewardIdKey, required: true)!.Value ?? string.Empty;
        // A robot whose id has no character blueprint, or any robot while no player is loaded,
        // falls through and is reported as loaded at once.
        if (string.Equals(type, RobotType, StringComparison.Ordinal) && IsCharacter(id))
        {
            _viewModel.Set(NonStackableKey, true);
            return;
        }

        // Both values are set before the event is raised, so a listener finds them up to date.
        _viewModel.Set(NonStackableKey, false).Set(IsLoadedKey, true).Dispatch(LoadedEventKey);
    }

    private bool IsCharacter(string id)
    {
        if (_playerModel.Player is not { } player)
        {
            return false;
        }

        player.Catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        return registry.TryGetBlueprint(id, out _);
    }
}
