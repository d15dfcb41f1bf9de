using Playhost;
using ReactiveBindings;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Foundation;
using Vantor.UI;
using Color = Playhost.Color;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Battle.Content;

/// <summary>
/// The satchel scene's fixed board in world units: the packing bag with the storage spot above it, the shop row on
/// top and the sell box at the side; the fight's two battle bags side by side below, where "is-round" turns the
/// camera. A resize refits the camera, never the board: by the rule the lobby's canvases scale by, the view of a
/// 1280 x 720 window stays whole in a window of any shape.
/// </summary>
public static class SatchelBoard
{
    public static readonly Vector3 PackingView = new(0, 0.5f, -10);
    public static readonly Vector3 FightView = new(0, -30, -10);
    public const float ViewHalfHeight = 10;
    public const float ShopRowY = 7;

    /// <summary>How far above its slot's anchor a shop card's plate has its centre.</summary>
    public const float SlotPlateCentreY = 1.1f;

    /// <summary>
    /// The camera's half height for a window: <see cref="ViewHalfHeight"/> at 16:9 and wider, more in a narrower window,
    /// whose width then holds the view's.
    /// </summary>
    public static float ViewHalfHeightFor(int width, int height)
    {
        var reference = LayoutStyle.Default.Reference;
        return width <= 0 || height <= 0 ? ViewHalfHeight : ViewHalfHeight * (height / reference.Y / StyleScaler.ScaleFor(width, height, reference));
    }

    public static BattleSceneDescriptor Build(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.OrthographicSize = ViewHalfHeightFor(Screen.Width, Screen.Height);
        camera.SceneObject.Transform.Position = PackingView;
        var scene = new SceneObject("satchel scene");
        var sceneModel = scene.AddComponent<ViewModel>();
        sceneModel.Table = TableJson.Build(new P("is-round", PropertyType.Boolean), new P("packing-timer", PropertyType.Float),
            new P(DragAndDropShopSaleSystem.SellActiveKey, PropertyType.Boolean),
            new P(DragAndDropShopSaleSystem.SellHighlightedKey, PropertyType.Boolean),
            new P(DragAndDropShopSaleSystem.SellValueKey, PropertyType.Integer));
        scene.AddComponent<BoardLayout>().Configure(camera, sceneModel);

        var bagRoot = Anchor("bag root", 0, -2.5f);
        Plate(bagRoot, "bag board", new Vector2(8.4f, 8.4f), new Color(0.1f, 0.08f, 0.06f, 1));
        var storage = Anchor("storage", 0, 5.4f);
        Plate(storage, "storage area", new Vector2(12, 3), new Color(1, 1, 1, 0.05f));
        // Up beside the bag, clear of the HUD's player panel in the corner below.
        var art = SatchelArt.Resolve();
        var sell = Anchor("sell box", 12, -1);
        var sellPlate = Plate(sell, "sell area", new Vector2(4, 4), new Color(0.5f, 0.15f, 0.1f, 0.5f));
        var sellLabel = Label(sell, "Sell", 0.8f);
        if (art is not null)
        {
            Dress(sellPlate, art, new Color(0.75f, 0.3f, 0.22f, 0.85f));
            sellLabel.SceneObject.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
            Icon(sell, art, "sell-bag", new Vector3(0, 0.35f, 0), 2.2f);
        }
        // The drop zones are boxes of their transforms' scale: a bought item may go anywhere off the shop row.
        var storageZone = Anchor("storage zone", 0, 0.1f);
        storageZone.LocalScale = new Vector3(12, 13.6f, 10);
        var sellZone = Anchor("sell zone", 12, -1);
        sellZone.LocalScale = new Vector3(4, 4, 10);
        var slots = new Transform[5];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = ShopSlot(i, -10 + 5 * i, art);
        }

        var own = Anchor("battle bag protagonist", -5, -30);
        Plate(own, "own battle board", new Vector2(8.4f, 8.4f), new Color(0.08f, 0.1f, 0.14f, 1));
        var other = Anchor("battle bag opponent", 5, -30);
        Plate(other, "opponent battle board", new Vector2(8.4f, 8.4f), new Color(0.14f, 0.08f, 0.08f, 1));
        return new BattleSceneDescriptor
        {
            SceneCamera = camera,
            SatchelSceneViewModel = sceneModel,
            ProtagonistBagRoot = bagRoot,
            ShopSlots = slots,
            StorageBox = storageZone,
            ShopSellBox = sellZone,
            BattleProtogonistBagCenter = own,
            BattleOpponentBagCenter = other,
        };
    }

    private static Transform ShopSlot(int index, float x, SatchelArt? art)
    {
        var slot = Anchor("shop slot " + index, x, ShopRowY);
        var model = slot.SceneObject.AddComponent<ViewModel>();
        model.Table = TableJson.Build(
            new P("price", PropertyType.Integer),
            new P("rarity", PropertyType.String, "none"),
            new P("not-enough", PropertyType.Boolean),
            new P("is-bought", PropertyType.Boolean, true));
        var plate = Plate(slot, "slot plate", new Vector2(4.2f, 2.6f), new Color(1, 1, 1, 0.06f));
        plate.SceneObject.Transform.LocalPosition = new Vector3(0, SlotPlateCentreY, 0);
        var price = Label(slot, string.Empty, 0.55f);
        price.SceneObject.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        var look = slot.SceneObject.AddComponent<ShopSlotLook>();
        look.plate = plate;
        look.price = price;
        look.viewModel = model;
        if (art is not null)
        {
            // A sliced plate, and the price as a coin and the figures' digits.
            Dress(plate, art, Color.White);
            look.dressed = true;
            price.Font = art.Figures;
            price.SceneObject.Transform.LocalPosition = new Vector3(0.3f, -0.45f, 0);
            look.coin = Icon(slot, art, "coin", new Vector3(-0.55f, -0.45f, 0), 0.55f);
        }

        return slot;
    }

    // The art's sliced plate over a board plate: margins of 48 sprite pixels to the unit keep it soft at board scale.
    private static void Dress(SpriteRenderer plate, SatchelArt art, Color color)
    {
        plate.Sprite = art.World("shop-slot", 48);
        plate.DrawMode = ImageType.Sliced;
        plate.Color = color;
    }

    private static SpriteRenderer Icon(Transform parent, SatchelArt art, string name, Vector3 position, float size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        o.Transform.LocalPosition = position;
        var icon = o.AddComponent<SpriteRenderer>();
        icon.Sprite = art.Hud(name);
        icon.Size = new Vector2(size, size);
        icon.SortingOrder = -9;
        return icon;
    }

    private static Transform Anchor(string name, float x, float y)
    {
        var anchor = new SceneObject(name).Transform;
        anchor.Position = new Vector3(x, y, 0);
        return anchor;
    }

    private static SpriteRenderer Plate(Transform parent, string name, Vector2 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Size = size;
        sprite.Color = color;
        sprite.SortingOrder = -10;
        return sprite;
    }

    private static WorldText Label(Transform parent, string text, float size)
    {
        var o = new SceneObject("label");
        o.Transform.SetParent(parent);
        var label = o.AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = size;
        label.Size = new Vector2(4, 1);
        label.Color = new Color(0.95f, 0.92f, 0.85f);
        label.SortingOrder = -9;
        return label;
    }
}

/// <summary>Turns the camera between the packing board and the fight's battle bags as "is-round" says, and fits its view to the window.</summary>
public sealed class BoardLayout : Behaviour
{
    private Camera? _camera;
    private IProperty<bool>? _isRound;

    public void Configure(Camera camera, IViewModel sceneModel)
    {
        _camera = camera;
        _isRound = sceneModel.LookupProperty(new PropertyKey("is-round", PropertyType.Boolean)) as IProperty<bool>;
    }

    // Before the frame's presses and reports read the camera: a resized window is met with its own view at once.
    protected override void Update()
    {
        if (_camera is { IsDestroyed: false } camera)
        {
            camera.OrthographicSize = SatchelBoard.ViewHalfHeightFor(Screen.Width, Screen.Height);
        }
    }

    protected override void LateUpdate()
    {
        if (_camera is { IsDestroyed: false } camera && _isRound is not null)
        {
            camera.SceneObject.Transform.Position = _isRound.Value ? SatchelBoard.FightView : SatchelBoard.PackingView;
        }
    }
}

/// <summary>A shop slot's look from its view model: the price, red when "not-enough", and a plate in the rarity's colour.</summary>
public sealed class ShopSlotLook : Behaviour
{
    public SpriteRenderer? plate;
    public WorldText? price;
    public ViewModelBase? viewModel;

    /// <summary>The plate is the art's sprite: it shows the rarity stronger than a plain plate would.</summary>
    public bool dressed;

    /// <summary>The coin beside the price, shown with it.</summary>
    public SpriteRenderer? coin;

    private IProperty<int>? _price;
    private IProperty<string?>? _rarity;
    private IProperty<bool>? _notEnough;
    private IProperty<bool>? _bought;
    private int _shown = int.MinValue;

    protected override void LateUpdate()
    {
        if (viewModel is null || plate is null || price is null)
        {
            return;
        }

        _price ??= viewModel.LookupProperty(new PropertyKey("price", PropertyType.Integer)) as IProperty<int>;
        _rarity ??= viewModel.LookupProperty(new PropertyKey("rarity", PropertyType.String)) as IProperty<string?>;
        _notEnough ??= viewModel.LookupProperty(new PropertyKey("not-enough", PropertyType.Boolean)) as IProperty<bool>;
        _bought ??= viewModel.LookupProperty(new PropertyKey("is-bought", PropertyType.Boolean)) as IProperty<bool>;
        var bought = _bought?.Value ?? true;
        var shown = bought ? int.MinValue : _price?.Value ?? 0;
        if (shown != _shown)
        {
            _shown = shown;
            price.Text = bought ? string.Empty : shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        price.Color = _notEnough?.Value == true ? new Color(0.95f, 0.25f, 0.2f) : new Color(1, 0.85f, 0.3f);
        var c = bought ? new Color(1, 1, 1, dressed ? 0.12f : 0.04f) : RarityTint(_rarity?.Value);
        plate.Color = dressed && !bought ? new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, 0.85f) : c;
        if (coin is not null)
        {
            coin.Enabled = !bought;
        }
    }

    private static Color RarityTint(string? rarity)
    {
        var c = SatchelViewTemplates.RarityColor(rarity switch
        {
            "common" => Rarity.Common,
            "rare" => Rarity.Rare,
            "epic" => Rarity.Epic,
            "legendary" => Rarity.Legendary,
            "mythical" => Rarity.Mythical,
            "heroic" => Rarity.Heroic,
            _ => Rarity.None,
        });
        return new Color(c.R, c.G, c.B, 0.18f);
    }
}
