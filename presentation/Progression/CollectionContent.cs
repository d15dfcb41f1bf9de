using Playhost;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using Vantor.Screens.Content;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Game;

/// <summary>
/// The collection as the game shows it: the screens' templates, and the character and equipment information popups
/// that an entry's tap opens, with their views and their slots.
/// </summary>
public static class CollectionContent
{
    public const string CharacterInfoAddress = "UI/Popups/CharacterInfo";
    public const string EquipmentInfoAddress = "UI/Popups/EquipmentInfo";

    private static readonly Trace Trace = Trace.ForType(typeof(CollectionContent));

    private static readonly P[] Ability = [S("ability/type"), S("ability/value"), S("ability/stat-id"), I("ability/charges"), S("ability/chance")];

    private static readonly P[] EquipmentEntry =
    [
        S("equipment/id"), S("equipment/view-id"), S("equipment/rarity"), S("equipment/character-id"), B("equipment/item-characters"),
        S("equipment/visual-state"), B("equipment/is-unlocked"), S("equipment/unlock-tavern"), E("equipment/on-click"),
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
        CollectionViews.RegisterTemplates();
        Templates.Register(CharacterInfoAddress, BuildCharacterInfo);
        Templates.Register(EquipmentInfoAddress, BuildEquipmentInfo);
    }

    public static void Unregister()
    {
        CollectionViews.UnregisterTemplates();
        Templates.Unregister(CharacterInfoAddress);
        Templates.Unregister(EquipmentInfoAddress);
    }

    // The character's stats and trigger, its items as a grid whose press opens an item's information, and Select.
    private static SceneObject BuildCharacterInfo() => Build("character info popup", TableJson.BuildTree(
            [
                S("character/id"), B("character/is-selected"), B("character/is-unlocked"), S("character/unlock-tavern"), S("character/unlock-tavern-index"),
                S("character/stat/hp"), S("character/stat/stamina"), S("character/stat/stamina-regen"), S("character-info/trigger/type"),
                S("character-info/trigger/value"), S("character-info/trigger/stat-id"), E(SatchelCharacterInfoPopup.SelectKey.ToString()),
                E(SatchelCharacterInfoPopup.ShowInfoKey.ToString()), E(Popup.CloseKey), S(SatchelCharacterInfoPopup.SelectRefusalKey.ToString()),
            ],
            new C("equipments", EquipmentEntry), new C("character-info/abilities", Ability)),
        new PlateView.Layout("popup.character-info.title", [],
            Values: ["character/id", "character/stat/hp", "character-info/trigger/type"],
            LocalizedValues: [SatchelCharacterInfoPopup.SelectRefusalKey.ToString()],
            Buttons: [(SatchelCharacterInfoPopup.SelectKey.ToString(), "popup.character-info.select"),
                (SatchelCharacterInfoPopup.ShowInfoKey.ToString(), "popup.equipment-info.details"), (Popup.CloseKey, "popup.close")],
            List: new PlateView.ListLayout("equipments", "equipment/id", Click: "equipment/on-click")));

    // The item at its merge step: its figures and its first lines; the merge step control steps through the merges.
    private static SceneObject BuildEquipmentInfo() => WithMergeSteps(Build("equipment info popup", TableJson.BuildTree(
            [
                I(SatchelEquipmentInfoPopup.MergeStepKey.ToString()), S("equipment/id"), S("equipment/view-id"), S("equipment/rarity"),
                S("equipment/visual-state"), S("equipment/character-id"), B("equipment/is-unlocked"), S("equipment/unlock-tavern"),
                S("equipment/unlock-tavern-index"), B("item/show-stats"), I("item/damage"), I("item/damage-min"), S("item/stamina"), S("item/cooldown"),
                B(SatchelEquipmentInfoPopup.HasAbilityKey.ToString()), E(SatchelEquipmentInfoPopup.ShowInfoKey.ToString()), E(Popup.CloseKey),
            ],
            new C(SatchelEquipmentInfoPopup.TriggersKey.ToString(), [S("trigger/type"), S("trigger/value"), S("trigger/stat-id")],
                new C(SatchelEquipmentInfoPopup.AbilitiesKey.ToString(), Ability))),
        new PlateView.Layout("popup.equipment-info.title", [],
            Values: ["equipment/id", "equipment/rarity", "equipment/unlock-tavern", "item/stamina", "item/cooldown"],
            Buttons: [(Popup.CloseKey, "popup.close")])));

    private static SceneObject WithMergeSteps(SceneObject view)
    {
        view.AddComponent<MergeStepControl>();
        return view;
    }

    private static SceneObject Build(string name, ReactiveBindings.Detail.Table table, PlateView.Layout layout) =>
        PopupScaffold.Build(name, table, layout);

}
