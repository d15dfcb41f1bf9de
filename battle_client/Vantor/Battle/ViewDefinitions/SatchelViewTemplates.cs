/*
 * Registers scene-object templates for items, shapes, effects and bag cells under resource paths,
 * and builds the assets that map ids to those paths. Register is the entry point: it registers the
 * core, the bag cell and the effects, then walks the items to add one visual per view id and one
 * shape template per shape. Visuals and bag cells have a plain look and a dressed one, chosen by
 * whether SatchelArt.Resolve returns art. EffectIds lists the same effects that Register
 * registers. BagCellLook sits on the bag cell and repaints it from its view model.
 */
using Playhost;
using ReactiveBindings;
using Vantor.Battle.Configs;
using Vantor.Battle.Effects;
using Vantor.Battle.Services;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Color = Playhost.Color;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Battle.ViewDefinitions;

/// <summary>
/// The item and bag-cell templates of a catalog, built in code: one visual per view id (a tile in the rarity's
/// colour with the item's initials), one shape per shape (a unit box collider per covered cell, a background and a
/// selection frame), the core all items share and the bag cell; with the effect ids they play.
/// </summary>
public static class SatchelViewTemplates
{
    /// <summary>
    /// These are keys in the template registry: a path is a folder constant plus an id, so a
    /// changed folder moves the registered template and the catalog entry together.
    /// </summary>
    public const string CorePath = "Satchel/Prefabs/EquipmentCore";
    public const string VisualFolder = "Satchel/Equipment/";
    public const string ShapeFolder = "Satchel/Shapes/";
    public const string EffectFolder = "VFX/Pulse/";
    public const string BuyCellEffect = "bag-cell/buy";

    /// <summary>Where the effect-id configuration of the local battle lies among the built-in assets.</summary>
    public const string EffectIdsAddress = "Configs/Battle/VfxIdsConfig";

    // Effects draw over the selected item, on its layer.
    private const int EffectOrder = 20;

    /// <summary>The effect ids of every item's events.</summary>
    public static readonly (EquipmentEffectType Type, string Id)[] ItemEffects =
    [
        (EquipmentEffectType.Rotate, "equipment/rotate"),
        (EquipmentEffectType.Drop, "equipment/drop"),
        (EquipmentEffectType.Pickup, "equipment/pickup"),
        (EquipmentEffectType.InsertShop, "equipment/insert-shop"),
        (EquipmentEffectType.InsertSatchel, "equipment/insert-satchel"),
        (EquipmentEffectType.CanMerge, "equipment/can-merge"),
        (EquipmentEffectType.Merge, "equipment/merge"),
        (EquipmentEffectType.MergeTint, "equipment/merge-tint"),
    ];

    /// <summary>
    /// Must hold an entry for each id in ItemEffects and for BuyCellEffect, since both the
    /// templates and the table from EffectIds are made from this list. How Size is used depends on
    /// the kind. A Ring of 3 over 0.5 seconds sends its sparks out at 3 / 2 / 0.5 = 3 units a
    /// second, while a Line takes it as a width factor, so 1 gives 0.08 units.
    /// </summary>
    private static readonly (string Id, PulseKind Kind, Color Color, float Size, float Lifetime, bool Loop)[] Looks =
    [
        ("equipment/rotate", PulseKind.Ring, new Color(1, 1, 1, 0.8f), 1.6f, 0.3f, false),
        ("equipment/drop", PulseKind.Flash, new Color(1, 1, 1, 0.5f), 1.4f, 0.25f, false),
        ("equipment/pickup", PulseKind.Ring, new Color(1, 1, 0.8f, 0.8f), 1.8f, 0.3f, false),
        ("equipment/insert-shop", PulseKind.Flash, new Color(0.6f, 0.8f, 1, 0.5f), 1.6f, 0.3f, false),
        ("equipment/insert-satchel", PulseKind.Flash, new Color(0.6f, 1, 0.6f, 0.5f), 1.6f, 0.3f, false),
        ("equipment/can-merge", PulseKind.Line, new Color(1, 0.85f, 0.2f, 1), 1, 0.8f, true),
        ("equipment/merge", PulseKind.Ring, new Color(1, 0.85f, 0.2f, 1), 3, 0.5f, false),
        ("equipment/merge-tint", PulseKind.Flash, new Color(1, 0.85f, 0.2f, 0.35f), 2, 0.8f, true),
        (BuyCellEffect, PulseKind.Ring, new Color(1, 0.9f, 0.4f, 0.9f), 1.4f, 0.4f, false),
    ];

    /// <summary>
    /// One map serves the visuals of every item; ItemEffectMap makes it on first use.
    /// </summary>
    private static EquipmentEffectMap? _itemEffectMap;

    /// <summary>
    /// Colours the plain tile that BuildVisual makes; DressVisual asks the art for its rarity
    /// colour instead. A rarity not listed gets the mid grey.
    /// </summary>
    public static Color RarityColor(Rarity rarity) => rarity switch
    {
        Rarity.Common => new Color(0.92f, 0.92f, 0.92f),
        Rarity.Rare => new Color(0.25f, 0.5f, 0.95f),
        Rarity.Epic => new Color(0.62f, 0.3f, 0.85f),
        Rarity.Legendary => new Color(1, 0.55f, 0.1f),
        Rarity.Mythical => new Color(0.9f, 0.18f, 0.18f),
        Rarity.Heroic => new Color(0.95f, 0.78f, 0.15f),
        _ => new Color(0.55f, 0.55f, 0.55f),
    };

    public static string VisualPath(string viewId) => VisualFolder + viewId;

    /// <summary>
    /// The shape's text form is the key, so two shapes must not print alike or they would share one
    /// template.
    /// </summary>
    public static string ShapePath(Shape shape) => ShapeFolder + shape;

    /// <summary>
    /// Registers the templates of every view id and shape of the items (once per path) and gives the preset over
    /// them. An item without a view id gets no visual, so it shows no view.
    /// </summary>
    public static ViewCatalogPreset Register(ReadOnlySpan<EquipmentDefinition> items)
    {
        SatchelLayers.Ensure();
        // Puts an empty JSON object where the effect database is expected, but only if none loads,
        // so an existing database is not replaced.
        if (Resources.Load<EffectDatabase>(EffectDatabase.ResourcePath) is null)
        {
            TextResources.Add(EffectDatabase.ResourcePath + ".json", "{}");
        }

        var equipments = DataAsset.CreateInstance<EquipmentViewCatalog>();
        equipments.Name = "EquipmentViewCatalog";
        equipments.corePrefab = new Definitions.ResourceAssetReference<EquipmentViewBehaviour>(CorePath);
        var shapes = DataAsset.CreateInstance<EquipmentShapeViewCatalog>();
        shapes.Name = "EquipmentShapeViewCatalog";
        RegisterOnce(CorePath, BuildCore);
        RegisterOnce(ViewCatalogsService.BagCellPath, BuildBagCell);
        foreach (var look in Looks)
        {
            var l = look;
            // The path is built just as in EffectIds, so an id found there leads to this template:
            // "equipment/drop" becomes "VFX/Pulse/equipment/drop".
            RegisterOnce(EffectFolder + l.Id, () => BattleEffectTemplates.Build(l.Id, l.Kind, l.Color, l.Size, l.Lifetime, l.Loop, SatchelLayers.Selected, EffectOrder));
        }

        foreach (ref readonly var item in items)
        {
            // The first item with a view id decides its visual. Later items with the same id share
            // that template, including its size, its rarity colour and, in the plain look, its
            // initials.
            if (!string.IsNullOrEmpty(item.ViewId) && !equipments.ContainsKey(item.ViewId))
            {
                // A lambda cannot capture a ref local, so the builder gets the definition through
                // an ordinary one.
                var definition = item;
                var path = VisualPath(item.ViewId);
                RegisterOnce(path, () => BuildVisual(definition));
                equipments.Add(new EquipmentViewCatalog.Entry(item.ViewId, path));
            }

            // Checked apart from the view id, so an item without a view still has its shape
            // registered.
            if (!shapes.ContainsKey(item.Shape))
            {
                var shape = item.Shape;
                var path = ShapePath(shape);
                RegisterOnce(path, () => BuildShape(shape));
                shapes.Add(new EquipmentShapeViewCatalog.Entry(shape, path));
            }
        }

        // The catalogs are new on each call and list just the items passed in, whereas the
        // templates they point to may date from an earlier call.
        var preset = DataAsset.CreateInstance<ViewCatalogPreset>();
        preset.equipments = equipments;
        preset.equipmentShapes = shapes;
        preset.uiStatusEffectsCatalog = DataAsset.CreateInstance<UiStatusEffectsCatalog>();
        return preset;
    }

    /// <summary>The pool's table of the effects the templates play.</summary>
    public static VfxIdsConfig EffectIds()
    {
        var config = DataAsset.CreateInstance<VfxIdsConfig>();
        // The folder is given without its closing slash, as "VFX/Pulse"; the paths below need the
        // slash to join folder and id.
        config.FoldersToCollect = [EffectFolder.TrimEnd('/')];
        config.Effects = [.. Looks.Select(static look => new VfxIdsConfig.IdToPath(look.Id, EffectFolder + look.Id))];
        return config;
    }

    public static EquipmentEffectMap ItemEffectMap()
    {
        // Both a missing map and a destroyed one fail this pattern, and a new map is then built
        // and kept.
        if (_itemEffectMap is { IsDestroyed: false } map)
        {
            return map;
        }

        map = DataAsset.CreateInstance<EquipmentEffectMap>();
        map.Name = "ItemEffects";
        map.Effects = [.. ItemEffects.Select(static e => new EquipmentEffectMap.TypeToPath(e.Type, e.Id))];
        return _itemEffectMap = map;
    }

    /// <summary>"wooden-club" → "WC": the first letters of the id's words.</summary>
    public static string Initials(string id)
    {
        var letters = new System.Text.StringBuilder(2);
        // Dropping empty entries guarantees that word[0] exists, even for "a--b". An id with one
        // word gives one letter, and an id of separators alone gives an empty string. From the
        // third word on nothing is added, so "iron_long-sword" gives "IL".
        foreach (var word in id.Split(['-', '_', ' ', '/'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (letters.Length < 2)
            {
                letters.Append(char.ToUpperInvariant(word[0]));
            }
        }

        return letters.ToString();
    }

    /// <summary>
    /// The first template under a path stays. A later call for the same path drops its builder,
    /// even if that would have built something different.
    /// </summary>
    private static void RegisterOnce(string path, Func<SceneObject> build)
    {
        if (!Templates.Exists(path))
        {
            Templates.Register(path, build);
        }
    }

    /// <summary>
    /// Builds the object that items share: body, view model and the empty roots for a shape and a
    /// visual. The view gets its references here, so a new node has to be both created and
    /// assigned.
    /// </summary>
    private static SceneObject BuildCore()
    {
        var root = new SceneObject("EquipmentCore");
        var body = root.AddComponent<Rigidbody2D>();
        var viewModel = root.AddComponent<ViewModel>();
        // No initial values are given, so the flags start false, the merge step at 0 and the
        // rarity as an empty string.
        viewModel.Table = TableJson.Build(
            new P("is-selected", PropertyType.Boolean),
            new P("is-in-satchel", PropertyType.Boolean),
            new P("is-in-shop", PropertyType.Boolean),
            new P("merge-step", PropertyType.Integer),
            new P("rarity", PropertyType.String));
        var shapeTransform = Child(root, "Shape");
        // Both roots hang under Shape, so moving or turning it carries the colliders and the
        // picture together, while Center stays with the item's root.
        var shapeRoot = Child(shapeTransform, "ShapeRoot");
        var visualRoot = Child(shapeTransform, "VisualRoot");
        var center = Child(root, "Center");
        var view = root.AddComponent<EquipmentViewBehaviour>().View;
        view.Transform = root.Transform;
        view.Rigidbody = body;
        view.viewModel = viewModel;
        view.shapeTransform = shapeTransform.Transform;
        view.ShapeRoot = shapeRoot.Transform;
        view.VisualRoot = visualRoot.Transform;
        view.Center = center.Transform;
        return root;
    }

    /// <summary>
    /// Measures in cells with the origin at a corner of the shape's box, so the picture's middle
    /// lies at half the size: a 2 by 3 item is centred on (1, 1.5).
    /// </summary>
    private static SceneObject BuildVisual(EquipmentDefinition definition)
    {
        var (w, h) = definition.Shape.GetShapeSizeV2(0);
        var root = new SceneObject("Visual " + definition.ViewId);
        var visual = root.AddComponent<EquipmentVisualView>();
        // With art the dressed look replaces everything below, so a change to the plain look does
        // not reach it, and a part that both need must be added in both places.
        if (Content.SatchelArt.Resolve() is { } art)
        {
            DressVisual(root, visual, definition, art);
            return root;
        }

        var shadow = Child(root, "Shadow").AddComponent<SpriteRenderer>();
        // The tile and its shadow are 0.12 smaller than the box, so neighbouring items keep a gap:
        // 2 by 1 cells give 1.88 by 0.88.
        shadow.Size = new Vector2(w - 0.12f, h - 0.12f);
        shadow.Color = new Color(0, 0, 0, 0.35f);
        shadow.SortingOrder = 3;

        var spriteObject = Child(root, "Sprite");
        spriteObject.Transform.LocalPosition = new Vector3(w * 0.5f, h * 0.5f, 0);
        var sprite = spriteObject.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(w - 0.12f, h - 0.12f);
        sprite.Color = RarityColor(definition.Rarity);
        sprite.SortingOrder = 5;
        sprite.Material = new Material(BuiltInShaders.CooldownBand);
        sprite.Material.SetVector(BuiltInShaders.ProgressProperty, new Vector4(0, 1, 0, 0));

        // A child of the sprite, so it is centred on the tile and follows it when the sprite moves
        // or scales.
        var label = Child(spriteObject, "Label").AddComponent<WorldText>();
        label.Text = Initials(definition.Id);
        label.FontSize = 0.45f;
        label.Size = new Vector2(w, h);
        label.Color = new Color(0.08f, 0.08f, 0.1f);
        label.SortingOrder = 5;

        visual.spriteRenderer = sprite;
        visual.shadowRenderer = shadow;
        // The label is a renderer of its own, so it is listed with the visual's overlays beside
        // the main sprite.
        visual.overlays.Add(label);
        AddEffects(visual, spriteObject, MathF.Max(w, h));
        return root;
    }

    // With the art: bevelled cells of the item's shape in its rarity's colour, its icon over them, stretched to
    // the shape's whole box so it reads at every scale, and the icon's shadow; the cooldown darkens the icon.
    private static void DressVisual(SceneObject root, EquipmentVisualView visual, EquipmentDefinition definition, Content.SatchelArt art)
    {
        var (w, h) = definition.Shape.GetShapeSizeV2(0);
        var mask = definition.Shape.GetShapeDataV2(0);
        var cell = art.World("cell-item", 64);
        var tint = SatchelColor(art.RarityColor(definition.Rarity.ToString()));
        var cells = Child(root, "Cells");
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The mask is row by row, and only a value of 1 marks a covered cell. In a shape 3
                // wide, cell (2, 1) is at 1 * 3 + 2 = 5.
                if (mask[(y * w) + x] != 1)
                {
                    continue;
                }

                var o = Child(cells, $"Cell {x},{y}");
                o.Transform.LocalPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
                var tile = o.AddComponent<SpriteRenderer>();
                tile.Sprite = cell;
                tile.Size = new Vector2(0.98f, 0.98f);
                tile.Color = tint;
                // The draw order rises from the shape's background at 1 through these cells at 2
                // and the shadow at 3 to the icon at 5.
                tile.SortingOrder = 2;
            }
        }

        // With no icon for the view id, both the shadow and the sprite keep a null sprite and the
        // item is still built.
        var icon = art.Items.TryGetValue(definition.ViewId, out var found) ? found : null;
        // The lower bound of 1 keeps the box at 0.92 or more a side; a 2 by 3 shape gives 1.92 by
        // 2.92.
        var box = new Vector2(MathF.Max(1, w) - 0.08f, MathF.Max(1, h) - 0.08f);
        var shadow = Child(root, "Shadow").AddComponent<SpriteRenderer>();
        shadow.Sprite = icon;
        shadow.Size = box;
        shadow.Color = new Color(0, 0, 0, 0.4f);
        shadow.SortingOrder = 3;

        var spriteObject = Child(root, "Sprite");
        spriteObject.Transform.LocalPosition = new Vector3(w * 0.5f, h * 0.5f, 0);
        var sprite = spriteObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = icon;
        sprite.Size = box;
        sprite.SortingOrder = 5;
        sprite.Material = new Material(BuiltInShaders.CooldownBand);
        sprite.Material.SetVector(BuiltInShaders.ProgressProperty, new Vector4(0, 1, 0, 0));

        visual.spriteRenderer = sprite;
        visual.shadowRenderer = shadow;
        AddEffects(visual, spriteObject, MathF.Max(w, h));
    }

    /// <summary>
    /// Keeps the colour's channels but forces it opaque, so the cells never show through whatever
    /// alpha the art's colour has.
    /// </summary>
    private static Color SatchelColor(Color c) => new(c.R, c.G, c.B, 1);

    /// <summary>
    /// The effects hang on the sprite object and so play at the item's centre. They scale with the
    /// longer side: for 2 by 3 cells the size is 3, and the activation flash is 3.9 across.
    /// </summary>
    private static void AddEffects(EquipmentVisualView visual, SceneObject spriteObject, float size)
    {
        visual.effectMap = ItemEffectMap();
        visual.equipmentActivateEffect = Effect(spriteObject, "Activate", PulseKind.Flash, new Color(1, 1, 0.6f, 0.7f), size * 1.3f, 0.3f);
        visual.equipmentStaminaOutEffect = Effect(spriteObject, "StaminaOut", PulseKind.Ring, new Color(0.3f, 0.6f, 1, 0.9f), size * 1.2f, 0.5f);
        visual.equipmentManaOutEffect = Effect(spriteObject, "ManaOut", PulseKind.Ring, new Color(0.7f, 0.3f, 1, 0.9f), size * 1.2f, 0.5f);
        // The only one of the four that loops, so whoever starts it must also stop it.
        visual.equipmentGoingToFallEffect = Effect(spriteObject, "GoingToFall", PulseKind.Flash, new Color(1, 0.2f, 0.2f, 0.4f), size * 1.2f, 0.6f, loop: true);
    }

    /// <summary>
    /// Makes a collider, a background and a selection frame for each covered cell. The colliders
    /// hang on the root rather than under Back or Selected, so hiding either of those leaves the
    /// item's collision as it was.
    /// </summary>
    private static SceneObject BuildShape(Shape shape)
    {
        var (w, h) = shape.GetShapeSizeV2(0);
        var mask = shape.GetShapeDataV2(0);
        var root = new SceneObject("Shape " + shape);
        var behaviour = root.AddComponent<ShapeViewBehaviour>();
        var back = Child(root, "Back");
        var selected = Child(root, "Selected");
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (mask[(y * w) + x] != 1)
                {
                    continue;
                }

                var cell = Child(root, $"Cell {x},{y}");
                var box = cell.AddComponent<BoxCollider2D>();
                box.Size = Vector2.One;
                // The offset is the middle of the cell, so the box for cell (1, 0) spans 1 to 2
                // across and 0 to 1 up, and neighbouring boxes meet without a gap.
                box.Offset = new Vector2(x + 0.5f, y + 0.5f);

                var backCell = Child(back, $"Back {x},{y}");
                backCell.Transform.LocalPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
                var backSprite = backCell.AddComponent<SpriteRenderer>();
                backSprite.Size = new Vector2(0.96f, 0.96f);
                backSprite.Color = new Color(0.2f, 0.16f, 0.12f, 0.85f);
                backSprite.SortingOrder = 1;

                var frameCell = Child(selected, $"Frame {x},{y}");
                frameCell.Transform.LocalPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
                var frame = frameCell.AddComponent<SpriteRenderer>();
                // Slightly larger than a cell, so the frames of neighbouring cells overlap by 0.04
                // and read as one area, where the backgrounds at 0.96 leave gaps.
                frame.Size = new Vector2(1.04f, 1.04f);
                frame.Color = new Color(1, 1, 1, 0.9f);
                frame.SortingLayerName = SatchelLayers.Selected;
                // The lowest order on the selected layer; effects use the same layer at order 20
                // and so draw above the frame.
                frame.SortingOrder = 0;
            }
        }

        selected.SetActive(false);
        behaviour.backGo = back;
        behaviour.selectedGo = selected;
        return root;
    }

    private static SceneObject BuildBagCell()
    {
        var root = new SceneObject("BagCell");
        var viewModel = root.AddComponent<ViewModel>();
        // BagCellLook finds "state", "highlight", "not-enough" and "price" by id and type, so a
        // rename or a new type must be made there too. "NotAccessible" and "None" match no case in
        // its switches, so a new cell starts with the locked look, no tint and no price.
        viewModel.Table = TableJson.Build(
            new P("state", PropertyType.String, "NotAccessible"),
            new P("price", PropertyType.Integer, 1),
            new P("x", PropertyType.Integer),
            new P("y", PropertyType.Integer),
            new P("highlight", PropertyType.String, "None"),
            new P("price-experiment", PropertyType.Boolean),
            new P("not-enough", PropertyType.Boolean));
        // Presses find the cell through a bare collider on the root: items drawn over it are hit first.
        var hit = root.AddComponent<BoxCollider2D>();
        // The cell's origin is its corner, so the collider is shifted by half a cell to cover 0 to
        // 1 on both axes, like the square below.
        hit.Offset = new Vector2(0.5f, 0.5f);
        hit.Size = Vector2.One;
        var square = Child(root, "Square");
        square.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        var sprite = square.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.94f, 0.94f);
        var price = Child(square, "Price").AddComponent<WorldText>();
        price.FontSize = 0.4f;
        price.Size = Vector2.One;
        price.SortingOrder = 1;
        var look = root.AddComponent<BagCellLook>();
        look.square = sprite;
        look.price = price;
        look.viewModel = viewModel;
        // Without art the tile fields stay null, and BagCellLook then falls back to plain colours.
        if (Content.SatchelArt.Resolve() is { } art)
        {
            // Tiles of the art in place of plain squares, the price in the figures' font.
            sprite.Size = new Vector2(0.98f, 0.98f);
            look.unlockedTile = art.World("cell-unlocked", 64);
            look.accessibleTile = art.World("cell-accessible", 64);
            look.lockedTile = art.World("cell-locked", 64);
            price.Font = art.Figures;
            price.FontSize = 0.45f;
        }
        var behaviour = root.AddComponent<BagCellViewBehaviour>();
        // The view and the look are given the same view model, so a value set through one is what
        // the other shows.
        behaviour.View.viewModel = viewModel;
        behaviour.View.buyCellEffectId = BuyCellEffect;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>
    /// Builds an effect directly as part of a visual, not through a registered path. The component
    /// returned is the composite that BattleEffectTemplates puts on the root, which plays the
    /// particle children.
    /// </summary>
    private static Effect Effect(SceneObject parent, string name, PulseKind kind, Color color, float size, float lifetime, bool loop = false)
    {
        var o = BattleEffectTemplates.Build(name, kind, color, size, lifetime, loop, SatchelLayers.Selected, EffectOrder);
        o.Transform.SetParent(parent.Transform);
        return o.GetComponent<Effect>()!;
    }
}

/// <summary>
/// The bag cell's look from its view model: a square coloured by "state", tinted by "highlight", and the price
/// of an accessible cell, red when "not-enough".
/// </summary>
public sealed class BagCellLook : Behaviour
{
    /// <summary>
    /// Apply does nothing until both the square and the view model are set; a missing price only
    /// skips the text.
    /// </summary>
    public SpriteRenderer? square;
    public WorldText? price;
    public ViewModelBase? viewModel;

    /// <summary>The art's tiles by state; without them the square is a plain colour.</summary>
    public Sprite? unlockedTile;
    public Sprite? accessibleTile;
    public Sprite? lockedTile;

    /// <summary>
    /// The property handles are looked up once and then kept, so giving this component another view
    /// model later would leave it reading the old one.
    /// </summary>
    private IProperty<string?>? _state;
    private IProperty<string?>? _highlight;
    private IProperty<bool>? _notEnough;
    private IProperty<int>? _price;
    /// <summary>
    /// int.MinValue stands for no price shown. As it is also the starting value, a cell that begins
    /// inaccessible leaves the text untouched.
    /// </summary>
    private int _shownPrice = int.MinValue;

    public static Color StateColor(string? state) => state switch
    {
        "Unlocked" => new Color(0.58f, 0.44f, 0.28f),
        "Accessible" => new Color(0.3f, 0.3f, 0.36f),
        _ => new Color(0.14f, 0.14f, 0.18f),
    };

    /// <summary>
    /// Null means no tint, which covers "None", a null value and names not listed.
    /// </summary>
    public static Color? HighlightColor(string? highlight) => highlight switch
    {
        "HighlightedFree" => new Color(0.2f, 0.85f, 0.3f),
        "HighlightedBlocked" => new Color(0.9f, 0.2f, 0.2f),
        "HighlightedSemiFree" => new Color(0.95f, 0.85f, 0.2f),
        "HighlightedOutside" => new Color(1, 0.55f, 0.1f),
        _ => null,
    };

    /// <summary>
    /// Polls the values rather than subscribing to them, so a change shows at the next LateUpdate,
    /// or at once if the caller uses Apply.
    /// </summary>
    protected override void LateUpdate() => Apply();

    /// <summary>Shows the view model's values now.</summary>
    public void Apply()
    {
        if (viewModel is null || square is null)
        {
            return;
        }

        // A lookup that gave null is tried again on the next call. Until "state" is found the cell
        // is drawn as locked.
        _state ??= viewModel.LookupProperty(new PropertyKey("state", PropertyType.String)) as IProperty<string?>;
        _highlight ??= viewModel.LookupProperty(new PropertyKey("highlight", PropertyType.String)) as IProperty<string?>;
        _notEnough ??= viewModel.LookupProperty(new PropertyKey("not-enough", PropertyType.Boolean)) as IProperty<bool>;
        _price ??= viewModel.LookupProperty(new PropertyKey("price", PropertyType.Integer)) as IProperty<int>;
        var state = _state?.Value;
        var tile = state switch
        {
            "Unlocked" => unlockedTile,
            "Accessible" => accessibleTile,
            _ => lockedTile,
        };
        // A tile shows its own colours: only a highlight tints it.
        var color = tile is null ? StateColor(state) : Color.White;
        if (HighlightColor(_highlight?.Value) is { } tint)
        {
            // The tint is averaged with the base colour and made opaque. On a white tile,
            // "HighlightedFree" gives (0.6, 0.925, 0.65); on a plain locked cell,
            // "HighlightedBlocked" gives (0.52, 0.17, 0.19).
            color = new Color((color.R + tint.R) * 0.5f, (color.G + tint.G) * 0.5f, (color.B + tint.B) * 0.5f, 1);
        }

        square.Sprite = tile;
        square.Color = color;
        if (price is null)
        {
            return;
        }

        // Only an accessible cell has a price; if the property is missing it shows 0.
        var shown = state == "Accessible" ? _price?.Value ?? 0 : int.MinValue;
        // The text is rebuilt only on a change, so no string is made every frame. When a cell
        // priced 5 is unlocked, the value goes from 5 to int.MinValue and the text is emptied
        // once.
        if (shown != _shownPrice)
        {
            _shownPrice = shown;
            price.Text = shown == int.MinValue ? string.Empty : shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        price.Color = _notEnough?.Value == true ? new Color(0.95f, 0.2f, 0.2f) : new Color(0.95f, 0.95f, 0.9f);
    }
}
