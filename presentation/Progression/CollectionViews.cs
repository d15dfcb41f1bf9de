/*
 * Builds the satchel collection screen and the first run's character selection from code, and
 * draws their list rows. A registered template creates a canvas that carries a view model with its
 * table, the screen and the view, all on one object, and the code relies on that sharing to find
 * one from another. The tables declare the names that presenters write, and the views watch those
 * names and redraw. List rows derive from CollectionRow, which turns an entry into art addresses
 * and a caption supplied by its two subclasses. User choices travel the other way, as writes to a
 * property or as events on the model.
 */
using Deduz;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Model;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.UI;
using static Vantor.UI.Widgets;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using T = ReactiveBindings.PropertyType;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>
/// The collection screens' templates built in code: the satchel collection with its character and equipment tabs,
/// and the first run's character selection. Each holds its screen, its view model and the view that draws it.
/// </summary>
public static class CollectionViews
{
    /// <summary>
    /// The address is both the template's name and the value in ScreenEntries, so a screen id
    /// resolves to the builder registered here.
    /// </summary>
    public const string CollectionAddress = "Screens/SatchelCollection";
    public const string SelectionAddress = "Screens/CharacterSelection";

    /// <summary>Where the collection art lives: portraits of avatars, rarity frames and the state marks.</summary>
    public const string AvatarArt = "Art/Avatars/";
    public const string CharacterArt = "Art/Characters/";
    public const string ItemArt = "Art/Items/";
    /// <summary>
    /// Ends in a name prefix, not a folder: the entry's rarity is appended directly, so "rare"
    /// leads to "Art/Collection/frame-rare".
    /// </summary>
    public const string FrameArt = "Art/Collection/frame-";
    public const string MarkArt = "Art/Collection/";

    /// <summary>Above the lobby tutorial's dimming, so the first run's choice takes its clicks.</summary>
    public const int SelectionSortingOrder = 100;

    /// <summary>
    /// Shared by the row builder and the size property of each entry; the list's spacing and the
    /// drawn row would disagree if only one changed.
    /// </summary>
    public const float RowHeight = 56;

    /// <summary>
    /// Each key that the views below pass to Text, Format or EventButton stands in this list; a new
    /// text needs its key here as well.
    /// </summary>
    public static readonly string[] TextKeys =
    [
        "loc_collection_title", "loc_collection_back", "loc_collection_tab_characters", "loc_collection_tab_equipment", "loc_collection_tavern",
        "loc_collection_locked", "loc_collection_unlocked", "loc_collection_selected", "loc_collection_coming_soon", "loc_collection_character_panel",
        "loc_character_selection_title", "loc_character_selection_confirm",
    ];

    /// <summary>
    /// Matches what CharacterCollectionPresenter writes to an entry, plus the row size, which comes
    /// from the table alone. A key set there without being declared here has no property to land
    /// in.
    /// </summary>
    private static readonly P[] CharacterEntry =
    [
        S(CharacterDataPresentationExtension.IdKey), I(CharacterCollectionPresenter.IndexKey), S(CharacterCollectionPresenter.RarityKey), B(CharacterDataPresentationExtension.IsUnlockedKey), S(CharacterDataPresentationExtension.UnlockTavernKey),
        S(CharacterCollectionPresenter.TavernIndexKey), B(CharacterCollectionPresenter.ComingSoonKey), E(CharacterCollectionPresenter.OnClickKey), Size(),
    ];

    /// <summary>
    /// Wider than the item entry of the character popup: it adds the rarity sorting, the tavern
    /// index and the row size.
    /// </summary>
    private static readonly P[] EquipmentEntry =
    [
        S(EquipmentDataPresentationExtension.IdKey), S(EquipmentDataPresentationExtension.ViewIdKey), S(EquipmentDataPresentationExtension.RarityKey), I(EquipmentDataPresentationExtension.RaritySortingKey), S(EquipmentDataPresentationExtension.CharacterIdKey),
        B(EquipmentDataPresentationExtension.ItemCharactersKey), S(EquipmentDataPresentationExtension.VisualStateKey), B(EquipmentDataPresentationExtension.IsUnlockedKey), S(EquipmentDataPresentationExtension.UnlockTavernKey),
        S(EquipmentDataPresentationExtension.UnlockTavernIndexKey), E(EquipmentCollectionPresenter.OnClickKey), Size(),
    ];

    private static readonly P[] Ability =
    [
        S(EquipmentDataPresentationExtension.AbilityTypeKey), S(EquipmentDataPresentationExtension.AbilityValueKey), S(EquipmentDataPresentationExtension.AbilityStatIdKey), I(EquipmentDataPresentationExtension.AbilityChargesKey), S(EquipmentDataPresentationExtension.AbilityChanceKey),
    ];

    public static void RegisterTemplates()
    {
        // The builders are static lambdas, so they capture nothing and make a fresh object with a
        // fresh table at each call. The collection uses sorting order 0, the selection a higher
        // one.
        Templates.Register(CollectionAddress, static () => Build<SatchelEquipmentScreen, SatchelCollectionView>("satchel collection screen", CollectionTable(), 0));
        Templates.Register(SelectionAddress, static () =>
            Build<CharacterSelectionScreen, CharacterSelectionView>("character selection screen", SelectionTable(), SelectionSortingOrder));
    }

    public static void UnregisterTemplates()
    {
        Templates.Unregister(CollectionAddress);
        Templates.Unregister(SelectionAddress);
    }

    /// <summary>The lobby map's entries of the two screens.</summary>
    public static ScreenMapAsset.Entry[] ScreenEntries =>
    [
        new ScreenMapAsset.Entry { key = ScreenId.CharacterSelection, value = SelectionAddress },
        new ScreenMapAsset.Entry { key = ScreenId.SatchelCollection, value = CollectionAddress },
    ];

    /// <summary>
    /// Declares what three presenters and the view share on one model. The characters list, the
    /// selected index and the panel's id are fetched as required by their presenters, so leaving
    /// one out breaks the screen when it opens, not when it is drawn.
    /// </summary>
    public static Table CollectionTable() => TableJson.BuildTree([
            E(SatchelEquipmentScreen.OnCloseKey), S(SatchelEquipmentScreen.SelectedTabKey), S(SatchelEquipmentScreen.CurrentTavernKey), S(SatchelEquipmentScreen.TavernViewIdKey), I(CharacterCollectionPresenter.SelectedKey),
            S(CharacterInfoPresenter.IdKey), S(CharacterDataPresentationExtension.HpKey), S(CharacterDataPresentationExtension.StaminaKey), S(CharacterDataPresentationExtension.StaminaRegenKey),
            S(CharacterDataPresentationExtension.TriggerTypeKey), S(CharacterDataPresentationExtension.TriggerValueKey), S(CharacterDataPresentationExtension.TriggerStatIdKey),
        ],
        new C(CharacterCollectionPresenter.CharactersKey.ToString(), CharacterEntry),
        new C(EquipmentCollectionPresenter.EquipmentsKey.ToString(), EquipmentEntry),
        new C(CharacterAbilitiesPresenter.AbilitiesKey.ToString(), Ability));

    /// <summary>
    /// A flat table without collections: the avatars come from the catalog, not from the model.
    /// </summary>
    public static Table SelectionTable() => TableJson.Build(E(CharacterSelectionScreen.ClickOnGirlKey), E(CharacterSelectionScreen.ClickOnBoyKey), S(CharacterSelectionScreen.SelectedAvatarKey));

    /// <summary>A sprite of the collection art, or none where nothing is drawn for it.</summary>
    public static Sprite? Art(string address) => string.IsNullOrEmpty(address) ? null : Resources.Load<Sprite>(address);

    /// <summary>
    /// The portrait of an avatar, named by its view id (what a choice stores) or by its catalog id (what a new
    /// profile starts with); none for anything else.
    /// </summary>
    public static Sprite? AvatarSprite(string? avatar)
    {
        // Checked first, since the bare folder prefix would otherwise be taken for an address.
        if (string.IsNullOrEmpty(avatar))
        {
            return null;
        }

        // The view id is tried first because it needs no catalog: the name is itself the file
        // name.
        if (Art(AvatarArt + avatar) is { } sprite)
        {
            return sprite;
        }

        // Reached when no art bears the name, so it may be a catalog id. The root kernel is used
        // because this static method has no screen to ask, and without an inventory the answer is
        // none.
        if (Vantor.Context.RootContext.Kernel.TryResolveProperty<IInventoryModel>(out var inventory))
        {
            foreach (var blueprint in inventory.CatalogAvatars)
            {
                var definition = inventory.GetDefinition(blueprint);
                // Translates the id to its view id: a definition with id "a1" and view id "fox"
                // turns "a1" into the art at "Art/Avatars/fox". The first match decides, even if
                // its art is missing.
                if (string.Equals(definition.Id, avatar, StringComparison.Ordinal))
                {
                    return Art(AvatarArt + definition.ViewId);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Puts the view model, the screen and the view on the canvas's own object. AvatarIds looks for
    /// the screen beside the view, and the character row looks for the view model there, so none of
    /// them may move to a child.
    /// </summary>
    private static SceneObject Build<TScreen, TView>(string name, Table table, int sortingOrder)
        where TScreen : AbstractScreen, new()
        where TView : Behaviour, new()
    {
        var canvas = Widgets.ViewCanvas(name, sortingOrder);
        // The model comes first and gets its table at once, so the properties exist before the
        // screen and the view are added.
        canvas.SceneObject.AddComponent<ViewModel>().Table = table;
        canvas.SceneObject.AddComponent<TScreen>();
        canvas.SceneObject.AddComponent<TView>();
        return canvas.SceneObject;
    }

    /// <summary>
    /// Gives each entry the fixed row height as its initial size; no presenter has to write it.
    /// </summary>
    private static P Size() => new(WidgetList.SizeKey, T.Float, RowHeight);

}

/// <summary>
/// The satchel collection: back, the two tabs, the tavern and one list per tab, the characters' beside the selected
/// character's panel, the tab on screen following SatchelEquipmentScreen.SelectedTabKey.ToString().
/// </summary>
public sealed class SatchelCollectionView : CodeBuiltView
{
    /// <summary>
    /// The values stored in the selected tab property; the comparison below is exact, including
    /// case.
    /// </summary>
    public const string CharacterTab = "character";
    public const string EquipmentTab = "equipment";

    private RectTransform? _characterPage;
    private RectTransform? _equipmentPage;
    private RectTransform? _panel;

    public WidgetList? Characters { get; private set; }

    public WidgetList? Equipments { get; private set; }

    public TextLabel? CharacterPanel { get; private set; }

    /// <summary>Whether the selected character's panel stands on screen: beside the characters' list only.</summary>
    public bool ShowsCharacterPanel => _panel is { SceneObject.ActiveInHierarchy: true };

    /// <summary>The list of the tab on screen, where it stands.</summary>
    public RectTransform? ShownList => _equipmentPage is { SceneObject.IsActive: true } ? _equipmentPage : _characterPage;

    // The tabs, the list of the tab and the character's panel beside it.
    private static readonly Vector2 TabSize = new(200, 44);
    /// <summary>
    /// The list and the panel share a height, so they line up when they stand side by side.
    /// </summary>
    private static readonly Vector2 EntriesSize = new(560, 440);
    private static readonly Vector2 PanelSize = new(320, 440);

    /// <summary>
    /// Lays the screen out from the top down, then connects it to the model. Buttons only write
    /// properties or raise events; what is visible follows from the Watch calls, so a tab set by
    /// the screen and one set by a click have the same effect.
    /// </summary>
    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_collection_back", SatchelEquipmentScreen.OnCloseKey.ToString(), Plain);
        // Created empty and filled by the watch below, which turns the tavern's id into its
        // localized full name.
        var tavern = Label(bar.Right("tavern", 260), string.Empty, 18, Color.White);
        Label(bar.Title("title"), Text("loc_collection_title"), 32, Color.White);
        Watch(Model, () => tavern.Text = Format("loc_collection_tavern", DisplayNames.Of(LocalizedEntityType.TavernFullName, Str(Model, SatchelEquipmentScreen.CurrentTavernKey))), (SatchelEquipmentScreen.CurrentTavernKey.ToString(), T.String));

        var tab = Model.GetString(SatchelEquipmentScreen.SelectedTabKey, required: true)!;
        // The two tabs under the top strip; under them the list of the tab at the left and the character's panel at the right.
        var style = LayoutStyle.Default;
        // Vertical offsets grow downwards from the top anchor: the tabs start one padding under
        // the bar, and the pages one gap under the tabs.
        var tabTop = bar.Bottom + style.Padding;
        var tabs = Layout.Spread("tab", root, 2, TabSize, 2 * style.Padding, Anchor.Top, new Vector2(0, tabTop));
        tabs[0].SceneObject.Name = "tab/character";
        // The click only changes the property. Pages and colours are switched by the watch at the
        // end, which keeps them in step with the model.
        var characters = Button(tabs[0], Text("loc_collection_tab_characters"), 20, Plain, () => tab.Value = CharacterTab);
        tabs[1].SceneObject.Name = "tab/equipment";
        var equipment = Button(tabs[1], Text("loc_collection_tab_equipment"), 20, Plain, () => tab.Value = EquipmentTab);

        var top = tabTop + TabSize.Y + style.Gap;
        // The width of list, gap and panel together, centred on the screen. With a padding of 10
        // it is 560 + 20 + 320 = 900.
        var width = EntriesSize.X + (2 * style.Padding) + PanelSize.X;
        // Offsets are measured between centres, so the list moves left by half of what stands
        // beside it: (560 - 900) / 2 = -170 in that example. It then spans -450 to 110.
        var listAt = new Vector2((EntriesSize.X - width) / 2, top);
        _characterPage = Layout.At("characters", root, Anchor.Top, EntriesSize, listAt);
        Backing(_characterPage, Panel);
        // The row type is what differs between the two lists: it decides the watched keys, the art
        // and the caption of each entry.
        Characters = WidgetList.Column(_characterPage, Model, CharacterCollectionPresenter.CharactersKey.ToString(), _characterPage.SizeDelta.X, buildRow: CollectionRow.BuildRow<CharacterEntryRow>);
        // The selected character's panel belongs to the characters: the items' list stands alone, in the middle.
        _equipmentPage = Layout.At("equipments", root, Anchor.Top, EntriesSize, new Vector2(0, top));
        Backing(_equipmentPage, Panel);
        Equipments = WidgetList.Column(_equipmentPage, Model, EquipmentCollectionPresenter.EquipmentsKey.ToString(), _equipmentPage.SizeDelta.X, buildRow: CollectionRow.BuildRow<EquipmentEntryRow>);

        // The right half of the same sum: (900 - 320) / 2 = 290, so the panel spans 130 to 450 and
        // leaves the gap of 20 beside the list.
        var panel = _panel = Layout.At("character panel", root, Anchor.Top, PanelSize, new Vector2((width - PanelSize.X) / 2, top));
        Backing(panel, Panel);
        CharacterPanel = Label(Stretched("text", panel), string.Empty, 18, Color.White, TextAnchor.UpperLeft);
        // Watches exactly the six values that ShowPanel prints. The trigger's stat id is in the
        // table but not in the text, so it is not watched; a value added to the text needs its key
        // here.
        Watch(Model, ShowPanel, (CharacterInfoPresenter.IdKey.ToString(), T.String), (CharacterDataPresentationExtension.HpKey.ToString(), T.String), (CharacterDataPresentationExtension.StaminaKey.ToString(), T.String),
            (CharacterDataPresentationExtension.StaminaRegenKey.ToString(), T.String), (CharacterDataPresentationExtension.TriggerTypeKey.ToString(), T.String), (CharacterDataPresentationExtension.TriggerValueKey.ToString(), T.String));

        // Placed after both pages, the panel and the buttons exist, because the callback touches
        // them all.
        Watch(Model, () =>
        {
            // Any value other than "equipment", an empty one included, shows the characters, so
            // the screen has a page before a tab is set.
            var showsEquipment = string.Equals(tab.Value, EquipmentTab, StringComparison.Ordinal);
            _characterPage.SceneObject.IsActive = !showsEquipment;
            panel.SceneObject.IsActive = !showsEquipment;
            _equipmentPage.SceneObject.IsActive = showsEquipment;
            // The shown tab's button takes the chosen colour; both are set each time, so no
            // earlier colour lingers.
            characters.SetColor(showsEquipment ? Plain : Chosen);
            equipment.SetColor(showsEquipment ? Chosen : Plain);
        }, (SatchelEquipmentScreen.SelectedTabKey.ToString(), T.String));
    }

    /// <summary>
    /// Rewrites the whole text from the model whichever value changed. The order of the arguments
    /// has to match the placeholders of the localized text: name, health, stamina, regeneration,
    /// trigger, trigger value.
    /// </summary>
    private void ShowPanel()
    {
        if (CharacterPanel is null)
        {
            return;
        }

        CharacterPanel.Text = Format("loc_collection_character_panel", DisplayNames.Of(LocalizedEntityType.Character, Str(Model, CharacterInfoPresenter.IdKey)),
            Str(Model, CharacterDataPresentationExtension.HpKey), Str(Model, CharacterDataPresentationExtension.StaminaKey), Str(Model, CharacterDataPresentationExtension.StaminaRegenKey),
            DisplayNames.Of(LocalizedEntityType.TraitTrigger, Str(Model, CharacterDataPresentationExtension.TriggerTypeKey)), Str(Model, CharacterDataPresentationExtension.TriggerValueKey));
    }
}

/// <summary>A collection entry: a line beside its portrait in its rarity's frame, and a mark of its state.</summary>
public abstract class CollectionRow : ListRow
{
    /// <summary>
    /// Null when the row lacks that child; Show then skips it, and the caption still appears.
    /// </summary>
    private Image? _portrait;
    private Image? _frame;
    private Image? _mark;

    /// <summary>Builds the row with the portrait, frame and mark beside the line.</summary>
    public static new void BuildRow<TRow>(RectTransform row)
        where TRow : CollectionRow, new()
    {
        // The base builder has to run first: it makes the "plate" and the "line" that are looked
        // up and resized here. A missing one fails at this point rather than in a half-built row.
        ListRow.BuildRow<TRow>(row);
        var style = LayoutStyle.Default;
        var spacing = style.RowSpacing;
        row.SizeDelta = new Vector2(row.SizeDelta.X, CollectionViews.RowHeight);
        var plate = (RectTransform)row.SceneObject.Transform.Find("plate")!;
        // The plate is lower than the row by the spacing, which leaves a gap between neighbouring
        // rows. With a spacing of 4 it is 52 of 56 high.
        plate.SizeDelta = new Vector2(plate.SizeDelta.X, CollectionViews.RowHeight - spacing);
        // The frame fills the plate's height at its left end, the portrait inside it; the mark stands at the right end.
        Icon("frame", plate, Anchor.Left, spacing, CollectionViews.RowHeight - (2 * spacing));
        // Centred in the frame: with a spacing of 4 the frame spans 4 to 52 from the left, and the
        // portrait, 40 wide, spans 8 to 48. Added after the frame, it is a later sibling. The
        // line's indent of 56 clears both.
        Icon("portrait", plate, Anchor.Left, 2 * spacing, CollectionViews.RowHeight - (4 * spacing));
        Icon("mark", plate, Anchor.Right, style.Padding, style.LargeIcon);
        // Clear of the portrait on the left and the mark on the right.
        Layout.Indent((RectTransform)plate.Find("line")!, CollectionViews.RowHeight, style.LargeIcon + (2 * style.Padding));
    }

    /// <summary>
    /// Finds the icons by the names BuildRow gave them, so a name must be changed in both places.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        var plate = SceneObject.Transform.Find("plate");
        _portrait = plate?.Find("portrait")?.SceneObject.GetComponent<Image>();
        _frame = plate?.Find("frame")?.SceneObject.GetComponent<Image>();
        _mark = plate?.Find("mark")?.SceneObject.GetComponent<Image>();
    }

    /// <summary>The portrait, rarity and state mark addresses of the entry.</summary>
    protected abstract (string Portrait, string Rarity, string Mark) Art(IViewModel item);

    /// <summary>
    /// The text of the row's line; Describe returns it once the images are set.
    /// </summary>
    protected abstract string Caption(IViewModel item);

    /// <summary>
    /// Sealed so that a subclass supplies only addresses and text. Besides returning the caption it
    /// updates the three images, so both come from the same state of the entry.
    /// </summary>
    protected sealed override string Describe(IViewModel item)
    {
        var (portrait, rarity, mark) = Art(item);
        Show(_portrait, CollectionViews.Art(portrait));
        Show(_frame, CollectionViews.Art(CollectionViews.FrameArt + rarity));
        // An empty mark must stay an empty address: with the folder put before it, it would no
        // longer be recognised as "no art".
        Show(_mark, CollectionViews.Art(mark.Length == 0 ? string.Empty : CollectionViews.MarkArt + mark));
        return Caption(item);
    }

    private static void Show(Image? image, Sprite? sprite)
    {
        if (image is null)
        {
            return;
        }

        // A missing sprite also replaces the old one, so a row described again does not keep art
        // from before. The image is disabled in that case, as an image without a sprite would draw
        // a plain rectangle.
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    /// <summary>
    /// Makes a square image at one end of the plate, inset from that end.
    /// </summary>
    private static RectTransform Icon(string name, RectTransform plate, Anchor end, float inset, float size)
    {
        var rect = Layout.At(name, plate, end, new Vector2(size, size), new Vector2(inset, 0));
        var image = rect.SceneObject.AddComponent<Image>();
        // The icons lie over the row's plate, so they must not take the pointer from the click
        // meant for the row.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        // Stays hidden until Show finds a sprite for it.
        image.Enabled = false;
        return rect;
    }
}

/// <summary>A character of the collection: its id, rarity and whether it is owned, chosen or still to come.</summary>
public sealed class CharacterEntryRow : CollectionRow
{
    protected override string? ClickKey => CharacterCollectionPresenter.OnClickKey.ToString();

    /// <summary>
    /// The entry values that Art and Caption read. A further value used there has to be listed here
    /// with its type, or a change to it goes unnoticed by the row.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(CharacterDataPresentationExtension.IdKey.ToString(), T.String), (CharacterCollectionPresenter.RarityKey.ToString(), T.String), (CharacterDataPresentationExtension.IsUnlockedKey.ToString(), T.Boolean), (CharacterDataPresentationExtension.UnlockTavernKey.ToString(), T.String),
            (CharacterCollectionPresenter.ComingSoonKey.ToString(), T.Boolean), (CharacterCollectionPresenter.IndexKey.ToString(), T.Integer)];

    protected override (string Portrait, string Rarity, string Mark) Art(IViewModel item)
    {
        // The selected index belongs to the screen's model, not to the entry, so the row climbs to
        // its view and reads the model beside it. Without a view or the property the result is
        // null, which equals no index, and no row gets a tick.
        var selected = SceneObject.GetComponentInParent<CodeBuiltView>()?.SceneObject.GetComponent<ViewModelBase>()
            ?.GetInteger(CharacterCollectionPresenter.SelectedKey, required: false)?.Value;
        // The lock comes before the tick: a locked entry with index 3 shows "lock" even if 3 is
        // selected, an unlocked one shows "tick", and any other unlocked entry shows no mark.
        var mark = !Bool(item, CharacterDataPresentationExtension.IsUnlockedKey) ? "lock" : selected == Int(item, CharacterCollectionPresenter.IndexKey) ? "tick" : string.Empty;
        return (CollectionViews.CharacterArt + Str(item, CharacterDataPresentationExtension.IdKey), Str(item, CharacterCollectionPresenter.RarityKey), mark);
    }

    protected override string Caption(IViewModel item)
    {
        // Coming soon outranks the unlock state, so such a character never names a tavern where it
        // could be won. Otherwise a locked one names the tavern that unlocks it.
        var state = Bool(item, CharacterCollectionPresenter.ComingSoonKey) ? Text("loc_collection_coming_soon")
            : Bool(item, CharacterDataPresentationExtension.IsUnlockedKey) ? Text("loc_collection_unlocked")
            : Format("loc_collection_locked", DisplayNames.Of(LocalizedEntityType.TavernFullName, Str(item, CharacterDataPresentationExtension.UnlockTavernKey)));
        return DisplayNames.Of(LocalizedEntityType.Character, Str(item, CharacterDataPresentationExtension.IdKey)) + " · "
            + DisplayNames.Of(LocalizedEntityType.Rarity, Str(item, CharacterCollectionPresenter.RarityKey)) + " · " + state;
    }
}

/// <summary>An equipment item of the collection: its id, rarity, owner and whether it is owned.</summary>
public sealed class EquipmentEntryRow : CollectionRow
{
    protected override string? ClickKey => EquipmentCollectionPresenter.OnClickKey.ToString();

    /// <summary>
    /// Includes the view id, which only the portrait uses, and the owner's id, which only the
    /// caption uses.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(EquipmentDataPresentationExtension.IdKey.ToString(), T.String), (EquipmentDataPresentationExtension.ViewIdKey.ToString(), T.String), (EquipmentDataPresentationExtension.RarityKey.ToString(), T.String), (EquipmentDataPresentationExtension.IsUnlockedKey.ToString(), T.Boolean),
            (EquipmentDataPresentationExtension.UnlockTavernKey.ToString(), T.String), (EquipmentDataPresentationExtension.CharacterIdKey.ToString(), T.String)];

    /// <summary>
    /// The portrait goes by the view id, while the caption names the item by its id. Items have no
    /// selected state here, so the mark is either the lock or nothing.
    /// </summary>
    protected override (string Portrait, string Rarity, string Mark) Art(IViewModel item) =>
        (CollectionViews.ItemArt + Str(item, EquipmentDataPresentationExtension.ViewIdKey), Str(item, EquipmentDataPresentationExtension.RarityKey), Bool(item, EquipmentDataPresentationExtension.IsUnlockedKey) ? string.Empty : "lock");

    protected override string Caption(IViewModel item)
    {
        // Empty for an item whose owner has no name to show; the caption then leaves out that part
        // with its separator, so no doubled dot appears.
        var owner = DisplayNames.Of(LocalizedEntityType.Specialization, Str(item, EquipmentDataPresentationExtension.CharacterIdKey));
        var state = Bool(item, EquipmentDataPresentationExtension.IsUnlockedKey) ? Text("loc_collection_unlocked")
            : Format("loc_collection_locked", DisplayNames.Of(LocalizedEntityType.TavernFullName, Str(item, EquipmentDataPresentationExtension.UnlockTavernKey)));
        return DisplayNames.Of(LocalizedEntityType.Equipment, Str(item, EquipmentDataPresentationExtension.IdKey)) + " · " + DisplayNames.Of(LocalizedEntityType.Rarity, Str(item, EquipmentDataPresentationExtension.RarityKey))
            + (owner.Length > 0 ? " · " + owner : string.Empty) + " · " + state;
    }
}

/// <summary>
/// The first run's choice: a portrait button per avatar of the catalog writes "selected-avatar-id", and Confirm
/// raises the screen's confirm event once one is chosen.
/// </summary>
public sealed class CharacterSelectionView : CodeBuiltView
{
    public const string ConfirmButton = "confirm-avatar";

    /// <summary>
    /// Parallel to AvatarChoices: the button at a position chooses the id at the same position.
    /// Build fills both in catalog order.
    /// </summary>
    private readonly List<WidgetButton> _avatars = [];

    public IReadOnlyList<WidgetButton> Avatars => _avatars;

    /// <summary>The avatar each of <see cref="Avatars"/> chooses, in their order.</summary>
    public IReadOnlyList<string> AvatarChoices { get; private set; } = [];

    public WidgetButton? Confirm { get; private set; }

    /// <summary>
    /// Builds one button per catalog avatar, then Confirm, then the watch that reads both. The
    /// chosen avatar lives only in the model's property, so a value already stored there is
    /// highlighted just like a clicked one.
    /// </summary>
    protected override void Build(RectTransform root)
    {
        var style = LayoutStyle.Default;
        Label(TopBar(root).Title("title"), Text("loc_character_selection_title"), style.TitleFont, style.TextColor);
        var selected = Model.GetString(CharacterSelectionScreen.SelectedAvatarKey, required: true)!;
        var avatars = AvatarIds();
        AvatarChoices = avatars;
        // The avatars in one row a little above the middle, each its portrait over its name.
        var cell = style.Portrait + style.Padding;
        // As many cells as avatars, each as wide as a portrait with padding and taller by one line
        // for the name. The negative offset lifts the row above the centre.
        var cells = Layout.Spread("avatar", root, avatars.Count, new Vector2(cell, cell + style.LineHeight + style.RowSpacing), 2 * style.Padding, Anchor.Centre,
            new Vector2(0, -2 * style.Padding));
        for (var i = 0; i < avatars.Count; i++)
        {
            // A local of its own for each pass, so the click handler below keeps this button's id.
            var id = avatars[i];
            cells[i].SceneObject.Name = "avatar/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = Button(cells[i], DisplayNames.Of(LocalizedEntityType.Skin, id), style.SmallFont, Plain, () => selected.Value = id);
            button.Caption.Alignment = TextAnchor.LowerCenter;
            // An avatar without art still gets its button and stays selectable by name.
            if (CollectionViews.Art(CollectionViews.AvatarArt + id) is { } sprite)
            {
                // Smaller than the cell by a tight gap on each side, and lowered by the same gap,
                // so the button's colour shows as an edge that marks the choice.
                var portrait = Layout.At("portrait", button.Rect, Anchor.Top, new Vector2(cell - (2 * style.TightGap), cell - (2 * style.TightGap)), new Vector2(0, style.TightGap));
                var image = portrait.SceneObject.AddComponent<Image>();
                (image.Sprite, image.RaycastTarget, image.PreserveAspect) = (sprite, false, true);
            }

            _avatars.Add(button);
        }

        // Raises the same event whichever avatar is chosen; which one it was is read from the
        // selected avatar property.
        Confirm = EventButton(Layout.At(ConfirmButton, root, Anchor.Bottom, style.Button, new Vector2(0, 2 * style.RowHeight)),
            "loc_character_selection_confirm", CharacterSelectionScreen.ClickOnBoyKey.ToString(), Go);
        Watch(Model, () =>
        {
            // An empty or null choice keeps Confirm disabled, so the event cannot be raised from
            // this button before an avatar is picked.
            Confirm.Interactable = !string.IsNullOrEmpty(selected.Value);
            for (var i = 0; i < _avatars.Count; i++)
            {
                // Repaints each button, so the previous choice loses its colour when a new one is
                // made. An id outside the catalog colours none.
                _avatars[i].SetColor(string.Equals(avatars[i], selected.Value, StringComparison.Ordinal) ? Chosen : Plain);
            }
        }, (CharacterSelectionScreen.SelectedAvatarKey.ToString(), T.String));
    }

    /// <summary>
    /// View ids of the catalog's avatars in catalog order, the form in which a choice is stored.
    /// Without a screen, a kernel or an inventory the list is empty and the view shows no avatar
    /// buttons.
    /// </summary>
    private List<string> AvatarIds()
    {
        var ids = new List<string>();
        var kernel = SceneObject.GetComponent<AbstractScreen>()?.Kernel;
        if (kernel is not null && kernel.TryResolveProperty<IInventoryModel>(out var inventory))
        {
            foreach (var blueprint in inventory.CatalogAvatars)
            {
                ids.Add(inventory.GetDefinition(blueprint).ViewId);
            }
        }

        return ids;
    }
}
