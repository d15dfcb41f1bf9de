/*
 * Gives typed access to the overlay's view models, one reference class for an item element and one
 * for a fighter's container. The owner sets ViewModel and then calls LookupFields, which resolves
 * each string key once and stores the resulting property or event in a field. Code that updates
 * the overlay can then use those fields without further key lookups. The item class also publishes
 * a schema, built from the same keys, that describes the element it expects.
 */
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Battle;

/// <summary>One item's element of the overlay's item list; every property is required.</summary>
public sealed class EquipmentViewModelReference : IViewModelReference, IManagedComponentData
{
    public const string CollectionId = "equipment-list";
    /// <summary>
    /// Listed in Schema as an integer but not resolved by LookupFields, so an element that lacks it
    /// still passes the lookup.
    /// </summary>
    public const string IndexId = "equipment/id";

    /// <summary>
    /// Static fields are initialised in the order they are written, and Schema calls ToString on
    /// these keys. They must stay above Schema, or it would be built from keys that are not set
    /// yet. CollectionId and IndexId are constants and do not depend on that order.
    /// </summary>
    private static readonly NameId NameKey = "equipment/name";
    private static readonly NameId IsProtagonistKey = "equipment/is-protagonist";
    /// <summary>
    /// The position and visibility keys are public, so code outside this class can address the same
    /// properties by key; changing one of these strings affects that code too.
    /// </summary>
    public static readonly NameId PositionXKey = "equipment/pos-x";
    public static readonly NameId PositionYKey = "equipment/pos-y";
    private static readonly NameId SizeXKey = "equipment/size-x";
    private static readonly NameId SizeYKey = "equipment/size-y";
    private static readonly NameId RotateKey = "equipment/rotate";
    public static readonly NameId IsVisibleKey = "equipment/is-visible";
    private static readonly NameId StaminaOutKey = "equipment/stamina-out";
    private static readonly NameId ManaOutKey = "equipment/mana-out";
    private static readonly NameId InBattleKey = "equipment/in-battle";
    private static readonly NameId IsMissKey = "equipment/is-miss";
    private static readonly NameId StaminaChangedKey = "equipment/stamina-changed";
    /// <summary>
    /// Binding goes by the string and not by the field's name: the text says "changed-usage" where
    /// the field says ChangeUsage, and the element must carry the text exactly as written.
    /// </summary>
    private static readonly NameId StaminaChangeUsageKey = "equipment/stamina-changed-usage";
    private static readonly NameId FrozenInShopKey = "equipment/is-frozen-in-shop";

    /// <summary>
    /// The null! initialisers only quiet the compiler. These fields are null until LookupFields has
    /// run, and using one earlier throws a NullReferenceException.
    /// </summary>
    public IMutableProperty<string?> Name = null!;
    public IMutableProperty<bool> IsProtagonist = null!;
    public IMutableProperty<float> PositionX = null!;
    public IMutableProperty<float> PositionY = null!;
    public IMutableProperty<float> SizeX = null!;
    public IMutableProperty<float> SizeY = null!;
    public IMutableProperty<float> Rotate = null!;
    public IMutableProperty<bool> IsVisible = null!;
    public IEvent StaminaOutEvent = null!;
    public IEvent ManaOutEvent = null!;
    public IMutableProperty<bool> InBattle = null!;
    public IEvent IsMissEvent = null!;
    public IEvent StaminaChangedEvent = null!;
    public IMutableProperty<float> StaminaChangeUsage = null!;
    public IMutableProperty<bool> EquipmentIsFrozenInShop = null!;

    /// <summary>
    /// Must be set before LookupFields. Assigning another view model later does not refresh the
    /// fields, which keep pointing at the previous one's properties until LookupFields is called
    /// again.
    /// </summary>
    public IViewModel? ViewModel { get; set; }

    /// <exception cref="ReactiveBindings.Exceptions.BindingNotFoundException">The element lacks one of the properties.</exception>
    public void LookupFields()
    {
        // Stops before any field is touched when no view model is set. A failure further down is
        // different: fields are assigned one by one, so if SizeX is missing, Name to PositionY are
        // already bound while SizeX and those after it keep their old values. Treat the reference
        // as unusable after an exception.
        var vm = ViewModel ?? throw new InvalidOperationException("The reference has no view model.");
        // The getter fixes the type the element must declare for the key, so a new property needs
        // a matching key, field, lookup and Schema row, for example GetFloat with
        // PropertyType.Float.
        Name = vm.GetString(NameKey, true)!;
        IsProtagonist = vm.GetBoolean(IsProtagonistKey, true)!;
        PositionX = vm.GetFloat(PositionXKey, true)!;
        PositionY = vm.GetFloat(PositionYKey, true)!;
        SizeX = vm.GetFloat(SizeXKey, true)!;
        SizeY = vm.GetFloat(SizeYKey, true)!;
        Rotate = vm.GetFloat(RotateKey, true)!;
        IsVisible = vm.GetBoolean(IsVisibleKey, true)!;
        StaminaOutEvent = vm.GetEvent(StaminaOutKey, true)!;
        ManaOutEvent = vm.GetEvent(ManaOutKey, true)!;
        InBattle = vm.GetBoolean(InBattleKey, true)!;
        IsMissEvent = vm.GetEvent(IsMissKey, true)!;
        StaminaChangedEvent = vm.GetEvent(StaminaChangedKey, true)!;
        StaminaChangeUsage = vm.GetFloat(StaminaChangeUsageKey, true)!;
        EquipmentIsFrozenInShop = vm.GetBoolean(FrozenInShopKey, true)!;
    }

    /// <summary>The element schema the reference needs, in the property-table form.</summary>
    public static readonly (string Id, PropertyType Type)[] Schema =
    [
        (IndexId, PropertyType.Integer),
        (NameKey.ToString(), PropertyType.String),
        (IsProtagonistKey.ToString(), PropertyType.Boolean),
        (PositionXKey.ToString(), PropertyType.Float),
        (PositionYKey.ToString(), PropertyType.Float),
        (SizeXKey.ToString(), PropertyType.Float),
        (SizeYKey.ToString(), PropertyType.Float),
        (RotateKey.ToString(), PropertyType.Float),
        (IsVisibleKey.ToString(), PropertyType.Boolean),
        (StaminaOutKey.ToString(), PropertyType.Event),
        (ManaOutKey.ToString(), PropertyType.Event),
        (InBattleKey.ToString(), PropertyType.Boolean),
        (IsMissKey.ToString(), PropertyType.Event),
        (StaminaChangedKey.ToString(), PropertyType.Event),
        (StaminaChangeUsageKey.ToString(), PropertyType.Float),
        (FrozenInShopKey.ToString(), PropertyType.Boolean),
        (OverlayKeys.PlayerDamageNumberValue.ToString(), PropertyType.String),
        (OverlayKeys.PlayerDamageNumberShow.ToString(), PropertyType.Event),
        (OverlayKeys.PlayerDamageNumberIconId.ToString(), PropertyType.String),
        (OverlayKeys.PlayerDamageNumberImpactId.ToString(), PropertyType.Integer),
    ];
}

/// <summary>One fighter's container in the overlay; every property is required.</summary>
public sealed class ContainerViewModelReference : IViewModelReference, IManagedComponentData
{
    /// <summary>
    /// This class has no schema table, so these keys together with the getters in LookupFields are
    /// its statement of what a container must offer, such as an integer under "container/id" and a
    /// float under "container/health".
    /// </summary>
    private static readonly NameId IsTargetKey = "container/is-target";
    private static readonly NameId NumberValueKey = "container/damage-number/value";
    private static readonly NameId NumberEventKey = "container/damage-number/show";
    private static readonly NameId IdKey = "container/id";
    private static readonly NameId HealthKey = "container/health";
    private static readonly NameId HealthMaxKey = "container/health-max";
    private static readonly NameId AnchorVerticalKey = "container/anchor-vertical";
    private static readonly NameId AnchorHorizontalKey = "container/anchor-horizontal";
    public static readonly NameId IsVisibleKey = "container/is-visible";

    /// <summary>
    /// Null until LookupFields has run, like the fields of the item reference.
    /// </summary>
    public IMutableProperty<bool> IsTarget = null!;
    public IMutableProperty<string?> NumberValue = null!;
    public IEvent NumberEvent = null!;
    public IMutableProperty<int> Id = null!;
    public IMutableProperty<float> Health = null!;
    public IMutableProperty<float> HealthMax = null!;
    public IMutableProperty<float> AnchorVertical = null!;
    public IMutableProperty<float> AnchorHorizontal = null!;
    public IMutableProperty<bool> IsVisible = null!;

    public IViewModel? ViewModel { get; set; }

    /// <summary>
    /// Follows the same contract as the item reference: set ViewModel first, and expect a missing
    /// property to throw and leave the later fields unassigned.
    /// </summary>
    public void LookupFields()
    {
        var vm = ViewModel ?? throw new InvalidOperationException("The reference has no view model.");
        IsTarget = vm.GetBoolean(IsTargetKey, true)!;
        NumberValue = vm.GetString(NumberValueKey, true)!;
        NumberEvent = vm.GetEvent(NumberEventKey, true)!;
        Id = vm.GetInteger(IdKey, true)!;
        Health = vm.GetFloat(HealthKey, true)!;
        HealthMax = vm.GetFloat(HealthMaxKey, true)!;
        AnchorVertical = vm.GetFloat(AnchorVerticalKey, true)!;
        AnchorHorizontal = vm.GetFloat(AnchorHorizontalKey, true)!;
        IsVisible = vm.GetBoolean(IsVisibleKey, true)!;
    }
}
