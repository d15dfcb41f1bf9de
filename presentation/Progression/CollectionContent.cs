/*
 * Supplies the two information popups of the collection as templates built in code. Register adds
 * the screens' templates and then one builder per popup address; PopupEntries maps the popup ids
 * to those same addresses, so a popup opened by id ends at the builder registered here. Each
 * builder pairs a table, which declares the properties and collections a popup may write, with a
 * plate layout that says which of them are shown and how. The two must agree, as the layout names
 * its values by the same keys the table declares. Unregister takes back what Register added.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using Vantor.Screens.Content;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using Vantor.Screens.Satchel;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Game;

/// <summary>
/// The collection as the game shows it: the screens' templates, and the character and equipment information popups
/// that an entry's tap opens, with their views and their slots.
/// </summary>
public static class CollectionContent
{
    /// <summary>
    /// Used twice, as the value in PopupEntries and as the name the template is registered under;
    /// the two uses must stay equal for the popup id to lead to its view.
    /// </summary>
    public const string CharacterInfoAddress = "UI/Popups/CharacterInfo";
    public const string EquipmentInfoAddress = "UI/Popups/EquipmentInfo";

    private static readonly Trace Trace = Trace.ForType(typeof(CollectionContent));

    /// <summary>
    /// The properties of one ability entry. Both popups use it: the character popup as a collection
    /// at the top level, the equipment popup as a collection nested inside each trigger, since
    /// there an item can list several triggers with abilities of their own.
    /// </summary>
    private static readonly P[] Ability = [S(EquipmentDataPresentationExtension.AbilityTypeKey), S(EquipmentDataPresentationExtension.AbilityValueKey), S(EquipmentDataPresentationExtension.AbilityStatIdKey), I(EquipmentDataPresentationExtension.AbilityChargesKey), S(EquipmentDataPresentationExtension.AbilityChanceKey)];

    /// <summary>
    /// The properties of one item in the character popup's grid. It is a shorter set than the
    /// collection screen's entry of the same name: the rarity sorting, the unlock tavern index and
    /// the row size are not declared here. A value that the equipment presenters must write to both
    /// lists has to be added in both places.
    /// </summary>
    private static readonly P[] EquipmentEntry =
    [
        S(EquipmentDataPresentationExtension.IdKey), S(EquipmentDataPresentationExtension.ViewIdKey), S(EquipmentDataPresentationExtension.RarityKey), S(EquipmentDataPresentationExtension.CharacterIdKey), B(EquipmentDataPresentationExtension.ItemCharactersKey),
        S(EquipmentDataPresentationExtension.VisualStateKey), B(EquipmentDataPresentationExtension.IsUnlockedKey), S(EquipmentDataPresentationExtension.UnlockTavernKey), E(EquipmentCollectionPresenter.OnClickKey),
    ];

    /// <summary>The addresses of the information views by popup id.</summary>
    public static PopupMapAsset.Entry[] PopupEntries =>
    [
        new PopupMapAsset.Entry { key = PopupId.CharacterInfo, value = CharacterInfoAddress },
        new PopupMapAsset.Entry { key = PopupId.EquipmentInfo, value = EquipmentInfoAddress },
    ];

    /// <summary>Registers the screens' templates and the information views, and fills the information slots.</summary>
    public static void Register()
    {
        // The screens come along with the popups, so a caller needs this one call and should not
        // register the screens' templates separately.
        CollectionViews.RegisterTemplates();
        // Passes the builder itself rather than a finished view. The character popup's layout
        // lists the items by the equipment id under a localized equipment name, with a click key
        // on each, and shows health through a format text. Stamina and its regeneration are
        // declared in the table without having a place in the layout.
        Templates.Register(CharacterInfoAddress, BuildCharacterInfo);
        // The equipment popup's layout has no list: its table declares triggers and their nested
        // abilities, and the merge step control is added to the finished view. Rarity, tavern,
        // stamina and cooldown each go through a format text of their own, with rarity and tavern
        // also turned into localized names first.
        Templates.Register(EquipmentInfoAddress, BuildEquipmentInfo);
    }

    /// <summary>
    /// Mirrors Register step by step. An address added there needs its line here too, or its
    /// template stays registered after the collection content is gone.
    /// </summary>
    public static void Unregister()
    {
        CollectionViews.UnregisterTemplates();
        Templates.Unregister(CharacterInfoAddress);
        Templates.Unregister(EquipmentInfoAddress);
    }

    // The character's stats and trigger, its items as a grid whose press opens an item's information, and Select.
    private static SceneObject BuildCharacterInfo() => Build("character info popup", TableJson.BuildTree(
            [
                S(CharacterDataPresentationExtension.IdKey), B(CharacterDataPresentationExtension.IsSelectedKey), B(CharacterDataPresentationExtension.IsUnlockedKey), S(CharacterDataPresentationExtension.UnlockTavernKey), S(CharacterDataPresentationExtension.UnlockTavernIndexKey),
                S(CharacterDataPresentationExtension.HpKey), S(CharacterDataPresentationExtension.StaminaKey), S(CharacterDataPresentationExtension.StaminaRegenKey), S(CharacterDataPresentationExtension.TriggerTypeKey),
                S(CharacterDataPresentationExtension.TriggerValueKey), S(CharacterDataPresentationExtension.TriggerStatIdKey), E(SatchelCharacterInfoPopup.SelectKey),
                E(SatchelCharacterInfoPopup.ShowInfoKey), E(Popup.CloseKey), S(SatchelCharacterInfoPopup.SelectRefusalKey),
            ],
            new C(EquipmentCollectionPresenter.EquipmentsKey.ToString(), EquipmentEntry), new C(CharacterAbilitiesPresenter.AbilitiesKey.ToString(), Ability)),
        new PlateView.Layout("popup.character-info.title", [],
            LocalizedValues: [SatchelCharacterInfoPopup.SelectRefusalKey.ToString()],
            Named: [(CharacterDataPresentationExtension.IdKey.ToString(), LocalizedEntityType.Character),
                (CharacterDataPresentationExtension.TriggerTypeKey.ToString(), LocalizedEntityType.TraitTrigger)],
            Formatted: [(CharacterDataPresentationExtension.HpKey.ToString(), "popup.character-info.health", LocalizedEntityType.None)],
            Buttons: [(SatchelCharacterInfoPopup.SelectKey.ToString(), "popup.character-info.select"),
                (SatchelCharacterInfoPopup.ShowInfoKey.ToString(), "popup.equipment-info.details"), (Popup.CloseKey, "popup.close")],
            List: new PlateView.ListLayout(EquipmentCollectionPresenter.EquipmentsKey.ToString(), EquipmentDataPresentationExtension.IdKey.ToString(), Click: EquipmentCollectionPresenter.OnClickKey.ToString(),
                CaptionKind: LocalizedEntityType.Equipment)));

    // The item at its merge step: its figures and its first lines; the merge step control steps through the merges.
    private static SceneObject BuildEquipmentInfo() => WithMergeSteps(Build("equipment info popup", TableJson.BuildTree(
            [
                I(SatchelEquipmentInfoPopup.MergeStepKey), S(EquipmentDataPresentationExtension.IdKey), S(EquipmentDataPresentationExtension.ViewIdKey), S(EquipmentDataPresentationExtension.RarityKey),
                S(EquipmentDataPresentationExtension.VisualStateKey), S(EquipmentDataPresentationExtension.CharacterIdKey), B(EquipmentDataPresentationExtension.IsUnlockedKey), S(EquipmentDataPresentationExtension.UnlockTavernKey),
                S(EquipmentDataPresentationExtension.UnlockTavernIndexKey), B(EquipmentDataPresentationExtension.ShowStatsKey), I(EquipmentDataPresentationExtension.DamageKey), I(EquipmentDataPresentationExtension.DamageMinKey), S(EquipmentDataPresentationExtension.StaminaKey), S(EquipmentDataPresentationExtension.CooldownKey),
                B(SatchelEquipmentInfoPopup.HasAbilityKey), E(SatchelEquipmentInfoPopup.ShowInfoKey), E(Popup.CloseKey),
            ],
            new C(SatchelEquipmentInfoPopup.TriggersKey.ToString(), [S(EquipmentDataPresentationExtension.TriggerTypeKey), S(EquipmentDataPresentationExtension.TriggerValueKey), S(EquipmentDataPresentationExtension.TriggerStatIdKey)],
                new C(SatchelEquipmentInfoPopup.AbilitiesKey.ToString(), Ability))),
        new PlateView.Layout("popup.equipment-info.title", [],
            Named: [(EquipmentDataPresentationExtension.IdKey.ToString(), LocalizedEntityType.Equipment)],
            Formatted: [(EquipmentDataPresentationExtension.RarityKey.ToString(), "popup.equipment-info.rarity", LocalizedEntityType.Rarity),
                (EquipmentDataPresentationExtension.UnlockTavernKey.ToString(), "popup.equipment-info.tavern", LocalizedEntityType.TavernFullName),
                (EquipmentDataPresentationExtension.StaminaKey.ToString(), "popup.equipment-info.stamina", LocalizedEntityType.None),
                (EquipmentDataPresentationExtension.CooldownKey.ToString(), "popup.equipment-info.cooldown", LocalizedEntityType.None)],
            Buttons: [(Popup.CloseKey, "popup.close")])));

    /// <summary>
    /// Adds the merge step control to the popup's root object and returns that same object, so the
    /// call can wrap Build in one expression. Only the equipment popup goes through it.
    /// </summary>
    private static SceneObject WithMergeSteps(SceneObject view)
    {
        view.AddComponent<MergeStepControl>();
        return view;
    }

    /// <summary>
    /// The one place where both popups reach the shared scaffold, so a change to how popups are
    /// framed for the collection can be made here.
    /// </summary>
    private static SceneObject Build(string name, ReactiveBindings.Detail.Table table, PlateView.Layout layout) =>
        PopupScaffold.Build(name, table, layout);

}
