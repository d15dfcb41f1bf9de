/*
 * Shows damage numbers by writing to view models and tagging what it has handled. Execute reads
 * the untagged numbers, matches each target against the player or equipment group, and passes the
 * view model found to Write together with an icon id. Write takes its text from GetImpactString,
 * which keeps formatted strings in a pooled dictionary taken in Initialize and given back in
 * Terminate. A number whose target is not found gets no tag, so it stays in the group and is
 * looked at again on a later pass.
 */
using System.Globalization;
using Lattix;
using Lattix.Network;
using NativeMemory.Extensions;
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle.DamageNumbers;

/// <summary>
/// Turns each new damage number into the value, icon and impact of its target's view model (a player panel of
/// "battle/players" or an item's element) and raises its show event, once per number.
/// </summary>
public sealed class SatchelDamageNumbersViewSystem : PresentationSystem
{
    public static readonly NameId PlayerDamageNumberValue = OverlayKeys.PlayerDamageNumberValue;
    public static readonly NameId PlayerDamageNumberEvent = OverlayKeys.PlayerDamageNumberShow;
    public static readonly NameId PlayersCollectionAttr = BattleModes.SatchelOverlayTable.PlayersKey;
    public static readonly NameId IconIdAttr = OverlayKeys.PlayerDamageNumberIconId;
    public static readonly NameId ImpactIdAttr = OverlayKeys.PlayerDamageNumberImpactId;

    private const int CacheCapacity = 64;

    private readonly ICollection _playersCollection;
    /// <summary>
    /// Null before Initialize and after Terminate, unless GetImpactString is called then and takes
    /// a dictionary itself.
    /// </summary>
    private Dictionary<long, string>? _cachedDamageStrings;
    private Group _protagonistGroup = null!;
    private Group _numbersGroup = null!;
    private Group _playersGroup = null!;
    private Group _equipmentGroup = null!;

    public SatchelDamageNumbersViewSystem(IViewModel overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(overlayViewModel);
        _playersCollection = overlayViewModel.GetCollection(PlayersCollectionAttr, required: true)!;
    }

    protected override void Initialize()
    {
        _cachedDamageStrings = DictionaryPool<long, string>.Get(CacheCapacity);
        _protagonistGroup = CreateGroup().RequireTag<ProtagonistTag>().Require<NetworkEntity>(true).EnsureNotEmpty();
        // Excluding PresentedTag is what makes a number show once: Execute adds that tag, and the
        // number then leaves this group.
        _numbersGroup = CreateGroup().Require<DamageNumber>(true).ExcludeTag<PresentedTag>().EnsureNotEmpty();
        _playersGroup = CreateGroup().Require<Character>(true).RequireBuffer<PlayerName>(true).Require<Health>(true)
            .Require<HealthMax>(true).Require<Stamina>(true).Require<StaminaMax>(true).Require<Armor>(true)
            .Require<Lives>(true).RequireBuffer<ActiveStatusEffectItem>(true).Require<NetworkEntity>(true).EnsureNotEmpty();
        // An item still carrying LoadingTag is not found by Execute, so its numbers wait untagged
        // until the tag is gone.
        _equipmentGroup = CreateGroup().Require<BattleEquipment>(true).Require<NetworkEntity>(true)
            .RequireManaged<EquipmentViewModelReference>().ExcludeTag<LoadingTag>();
    }

    protected override void Terminate()
    {
        DictionaryPool<long, string>.Release(_cachedDamageStrings);
        _cachedDamageStrings = null;
    }

    protected override void Execute()
    {
        var catalog = Loop.SatchelCatalog;
        var numbers = _numbersGroup.GetComponents<DamageNumber>();
        var local = _protagonistGroup.GetComponent<NetworkEntity>(0);
        var players = _playersGroup.GetComponents<NetworkEntity>();
        var items = _equipmentGroup.GetComponents<NetworkEntity>();
        var models = _equipmentGroup.GetManagedComponents<EquipmentViewModelReference>();
        // Must start all false, because every early continue relies on the untouched entry meaning
        // "not presented".
        var presented = Arena.TakeClean<bool>(numbers.Length);
        for (var i = 0; i < numbers.Length; i++)
        {
            var number = numbers[i];
            if (number.DamageTargetViewType == DamageTargetViewType.Player)
            {
                if (players.IndexOf(number.Target) < 0 || !ShownOnPlayer(number))
                {
                    continue;
                }

                // Slot 0 is the local player's panel; any other player's number goes to slot 1.
                var element = _playersCollection.GetItem(number.Target == local ? 0 : 1);
                // Set before the icon check, unlike the item branch: a player's number that is
                // skipped for want of a view id is still tagged and not tried again.
                presented[i] = true;
                var icon = GetViewIdFromDm(number, catalog, out var skip);
                if (skip)
                {
                    continue;
                }

                Write(element, number, icon);
            }
            else
            {
                // The index serves both arrays, since items and models come from the same group
                // and share its order.
                var item = items.IndexOf(number.Target);
                if (item < 0 || models[item].ViewModel is not { } element)
                {
                    continue;
                }

                var icon = GetViewIdFromDm(number, catalog, out var skip);
                if (skip)
                {
                    continue;
                }

                // Set only after the icon check, so an item's number skipped there stays untagged
                // and is examined again.
                presented[i] = true;
                Write(element, number, icon);
            }
        }

        // The flags line up with the group's entities by index, so tagging waits until the loop is
        // done; tagging inside it would change the group being walked.
        var entities = Arena.TakeFiltered(_numbersGroup.Entities, presented);
        if (entities.Length > 0)
        {
            World.AddTags<PresentedTag>(entities, sorted: true);
        }
    }

    /// <summary>The status effect's view id for a status effect source; skip when that effect has none.</summary>
    public static string GetViewIdFromDm(in DamageNumber damageNumber, ISatchelDefinitionCatalog catalog, out bool skipIfNoView)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (damageNumber.DamageSourceType != DamageSourceType.StatusEffect)
        {
            // Other sources are not skipped: they are written with an empty icon id.
            skipIfNoView = false;
            return string.Empty;
        }

        catalog.GetRegistry(out Registry<StatusEffectBlueprint> registry);
        var index = damageNumber.SourceTypeBlueprintIndex;
        // An index outside the registry yields an empty id and therefore a skip, rather than a
        // lookup with a bad index.
        var viewId = index >= 0 && index < registry.Blueprints.Count
            ? catalog.GetDefinition(new StatusEffectBlueprint(index)).ViewId
            : string.Empty;
        skipIfNoView = string.IsNullOrEmpty(viewId);
        return viewId;
    }

    /// <summary>
    /// "+n" for a heal and "n" otherwise, n the amount truncated toward zero; each text is made once per battle,
    /// cached under the pair (heal, n). A non-finite amount shows "0".
    /// </summary>
    public string GetImpactString(float impact, ImpactType type)
    {
        if (!float.IsFinite(impact))
        {
            return "0";
        }

        // Clamped as a double because a float cannot hold int.MaxValue exactly. For example 12.9
        // gives 12, -0.5 gives 0 and 3e9 gives 2147483647.
        var n = (int)Math.Clamp(Math.Truncate((double)impact), int.MinValue, int.MaxValue);
        var heal = type == ImpactType.Heal;
        // Bit 32 holds the heal flag and the low 32 bits hold n, so damage 25 has key 25 and heal
        // 25 has key 4294967321. The uint cast stops a negative n from sign-extending over the
        // flag, which would give heal and damage the same key.
        var key = ((heal ? 1L : 0L) << 32) | (uint)n;
        var cache = _cachedDamageStrings ??= DictionaryPool<long, string>.Get(CacheCapacity);
        if (!cache.TryGetValue(key, out var text))
        {
            text = heal
                ? string.Format(CultureInfo.InvariantCulture, "+{0}", n)
                : string.Format(CultureInfo.InvariantCulture, "{0}", n);
            cache.Add(key, text);
        }

        return text;
    }

    /// <summary>
    /// Plain damage shows even at zero, while a heal or armor-only hit needs a positive amount. A
    /// heal of 0.4 passes and reads "+0", since truncation comes later.
    /// </summary>
    private static bool ShownOnPlayer(in DamageNumber number) => number.ImpactType switch
    {
        ImpactType.Damage or ImpactType.HealthDamage or ImpactType.IgnoreResistanceDamage => true,
        ImpactType.Heal or ImpactType.ArmorOnlyDamage => number.Damage > float.Epsilon,
        _ => false,
    };

    private void Write(IViewModel element, in DamageNumber number, string icon)
    {
        // Null when the element is not lockable; the writes then go ahead without a lock.
        var locked = (element as ILockableViewModel)?.Lock();
        try
        {
            element.GetString(PlayerDamageNumberValue, required: true)!.Value = GetImpactString(number.Damage, number.ImpactType);
            element.GetInteger(ImpactIdAttr, required: true)!.Value = (int)number.ImpactType;
            element.GetString(IconIdAttr, required: true)!.Value = icon;
            // Dispatched last so that a listener reading the element finds this number's text,
            // impact and icon, not the previous one's.
            element.GetEvent(PlayerDamageNumberEvent, required: true)!.Dispatch();
        }
        finally
        {
            locked?.Dispose();
        }
    }
}
