/*
 * Builds a test screen in code and reports its events as text lines. Build creates the camera and
 * an inactive canvas, gives the view model its table, sets the spin target, fills the cards and
 * composes strip, turner and viewfinder. The widgets meet only through model properties: a button
 * or a test raises "spin", the rotation panel drives "dragging", and the toggle and second camera
 * share "camera-b". After Attach, OnAttached subscribes the reports and Update watches for the end
 * of a turn. Tests read the state back through CentredCard, CardYaw and the report lines.
 */
using System.Globalization;
using Playhost;
using Playhost.Tweening;
using Reactive.Applicators;
using Reactive.Applicators.Lensrig;
using Reactive.Applicators.Tween;
using Reactive.Applicators.UI;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Bounds;
using ReactiveBindings.Commands;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Utility;
using Vantor.Presentation.Components;
using Vantor.Screens;
using Vantor.Services;
using static Game.Tests.Gallery.GalleryWidgets;

namespace Game.Tests.Gallery;

/// <summary>
/// A screen of moving parts: an endless strip of twelve cards that Spin turns to the card in "spin-index" (two
/// cycles on), a card that drags turn about its vertical axis, and a viewfinder onto the world that a toggle
/// switches between two virtual cameras. Built in code on an inactive canvas; <see cref="AbstractScreen.Attach"/>
/// brings it up. The world shows through where the canvas draws nothing, so the screen's ground is the camera's.
/// </summary>
public sealed class MotionGalleryScreen : AbstractScreen
{
    public const int Width = 480;
    public const int Height = 300;
    public const int CardCount = 12;
    public const float CardSize = 80;
    public const float CardSpacing = 10;
    public const float StripWidth = 440;

    /// <summary>The slot the strip spins to: card 7 two cycles on.</summary>
    public const int SpinTarget = 7 + 2 * CardCount;

    public static readonly Color Ground = new(0.12f, 0.12f, 0.16f, 1);

    /// <summary>
    /// Declares the model's properties. The Type numbers must agree with the PropertyType used in
    /// lookups: 0 event, 1 boolean, 2 integer, 3 float, 5 collection. Each entry in "cards" follows
    /// schema 0, with an "id" and a "size"; the collection starts empty and FillCards fills it.
    /// </summary>
    private static readonly string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false }, { "_value": false } ],
            "_integers": [ { "_value": 0 } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [
              { "Id": "camera-b", "Type": 1 },
              { "Id": "dragging", "Type": 1 },
              { "Id": "spin-index", "Type": 2 },
              { "Id": "spin", "Type": 0 },
              { "Id": "cards", "Type": 5 }
            ]
          },
          "_schemas": [
            { "_integers": [ { "_value": 0 } ], "_floats": [ { "_value": 80 } ], "_properties": [ { "Id": "id", "Type": 2 }, { "Id": "size", "Type": 3 } ] }
          ],
          "_data": []
        }
        """;

    private Action<string> _report = static _ => { };
    /// <summary>
    /// Set while a drag is on and kept after release, until the leftover turn has run out and been
    /// reported.
    /// </summary>
    private bool _turning;

    public ViewModel Model { get; private set; } = null!;

    public CycledScrollLayoutCollectionApplicator Strip { get; private set; } = null!;

    public AnimationSequenceController Spin { get; private set; } = null!;

    public RotationPanel Turner { get; private set; } = null!;

    public RectTransform Card { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    /// <summary>Screen points (pixels, y up) for pointer tests.</summary>
    public static Vector2 SpinAt => Centre(-190, 25);

    /// <summary>
    /// These offsets repeat the positions used in the Build methods, so a widget that moves needs
    /// its point moved too.
    /// </summary>
    public static Vector2 CardAt => Centre(-120, -70);

    public static Vector2 CameraToggleAt => Centre(120, -137);

    /// <summary>The middle of the strip's viewport and of the viewfinder.</summary>
    public static Vector2 StripMiddle => Centre(0, 95);

    public static Vector2 ViewfinderMiddle => Centre(120, -60);

    /// <summary>Builds the screen with its camera rig, inactive; nothing binds until it is attached.</summary>
    public static MotionGalleryScreen Build(Action<string>? report = null)
    {
        var camera = new SceneObject("camera");
        var sceneCamera = camera.AddComponent<Camera>();
        sceneCamera.BackgroundColor = Ground;
        camera.AddComponent<VirtualCameraBrain>();

        var canvas = Canvas.Create("motion gallery");
        // The canvas stays inactive while components are added, so they come up only once their
        // sources and references are set.
        canvas.SceneObject.IsActive = false;
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var model = canvas.SceneObject.AddComponent<ViewModel>();
        // The table has to be in place before the first property lookup, which both the spin index
        // and FillCards make.
        model.Table = ReactiveBindings.Detail.Table.FromJson(Table);
        var screen = canvas.SceneObject.AddComponent<MotionGalleryScreen>();
        screen.Model = model;
        screen.Camera = sceneCamera;
        screen._report = report ?? (static _ => { });
        screen.Property<int>("spin-index", PropertyType.Integer).Value = SpinTarget;
        screen.FillCards();
        screen.Compose(canvas.SceneObject.Transform);
        return screen;
    }

    /// <summary>
    /// The name and type must match an entry in Table, and T must fit that type; the lookup result
    /// is not checked for null here.
    /// </summary>
    public IMutableProperty<T> Property<T>(string name, PropertyType type) => (IMutableProperty<T>)Model.LookupProperty(new PropertyKey(name, type))!;

    /// <summary>The card whose slot stands in the middle of the strip's viewport.</summary>
    public int CentredCard()
    {
        var middle = StripMiddle.X;
        foreach (var item in Strip.FrameItems)
        {
            // The left edge counts and the right edge does not, so a middle lying exactly on an
            // edge belongs to one side only.
            if (item.Transform is RectTransform rect && rect.ScreenRect.X <= middle && rect.ScreenRect.XMax > middle && item is SubViewModelFactory view)
            {
                return view.LookupProperty(new PropertyKey("id", PropertyType.Integer)) is IProperty<int> id ? id.Value : -1;
            }
        }

        // Reached when no card covers the middle, for instance when it falls in the 10-pixel gap
        // between two cards.
        return -1;
    }

    /// <summary>The card's turn about its vertical axis in degrees, -180 to 180.</summary>
    public float CardYaw()
    {
        // A turn by angle a about the vertical axis has Y = sin(a/2) and W = cos(a/2), so twice
        // the arctangent gives a. With Y 0.5 and W 0.866 that is 2 * 30 = 60 degrees.
        var q = Card.LocalRotation;
        var degrees = 2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI;
        // Doubling can give anything from -360 to 360, so one full turn is added or taken off. The
        // same rotation with both signs flipped gives 2 * -150 = -300, which folds back to 60.
        return degrees > 180 ? degrees - 360 : degrees < -180 ? degrees + 360 : degrees;
    }

    /// <summary>
    /// The window test waits for these exact texts, such as "spun 7" and "dragging False", so
    /// changing the wording breaks it. The subscriptions are handed to Lifetime to hold.
    /// </summary>
    protected override void OnAttached(IScreenData? screenData)
    {
        Spin.Finished.AddListener(() => _report("spun " + CentredCard().ToString(CultureInfo.InvariantCulture)));
        Lifetime.Retain(Property<bool>("camera-b", PropertyType.Boolean).Subscribe(v => _report("camera b " + v)));
        Lifetime.Retain(Property<bool>("dragging", PropertyType.Boolean).Subscribe(v => _report("dragging " + v)));
    }

    protected override void Update()
    {
        // A turn that has run out after a drag is told once.
        if (_turning && !Property<bool>("dragging", PropertyType.Boolean).Value && MathF.Abs(Turner.PendingSpin) < 0.05f)
        {
            _turning = false;
            _report("card settled " + CardYaw().ToString("0", CultureInfo.InvariantCulture));
        }

        _turning |= Property<bool>("dragging", PropertyType.Boolean).Value;
    }

    /// <summary>
    /// Turns an offset from the canvas middle into a screen point with y up: (-190, 25) becomes
    /// (240 - 190, 150 + 25) = (50, 175).
    /// </summary>
    private static Vector2 Centre(float x, float y) => new(Width / 2f + x, Height / 2f + y);

    private void FillCards()
    {
        var cards = (IMutableCollection)Model.LookupProperty(new PropertyKey("cards", PropertyType.Collection))!;
        // Inserts all twelve items in one go; their values are written next, and Notify follows
        // once every card has its id and size.
        cards.Insert(0, CardCount);
        for (var i = 0; i < CardCount; i++)
        {
            var item = cards.GetItem(i);
            ((IMutableProperty<int>)item.LookupProperty(new PropertyKey("id", PropertyType.Integer))!).Value = i;
            ((IMutableProperty<float>)item.LookupProperty(new PropertyKey("size", PropertyType.Float))!).Value = CardSize;
        }

        cards.Notify();
    }

    private void Compose(Transform root)
    {
        BuildStrip(root);
        BuildTurner(root);
        BuildViewfinder(root);
    }

    private void BuildStrip(Transform root)
    {
        var vm = Model;
        var viewport = Plate(root, "strip", 0, 95, StripWidth, 96, new Color(0.06f, 0.06f, 0.09f, 1));
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var content = RectTransform.Create("content", viewport);
        // Pins the content to the viewport's left edge at full height and zero width.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;

        var template = Rect(content, "card", 0, 0, CardSize, CardSize);
        // The template only serves the factory as a pattern, so it stays inactive and is not shown
        // as a card itself.
        template.SceneObject.IsActive = false;
        var factory = template.SceneObject.AddComponent<SubViewModelFactory>();
        template.SceneObject.AddComponent<Image>();
        var colour = template.SceneObject.AddComponent<GraphicColorIndexApplicator>();
        colour.colors = CardColors();
        // Colour and number both read "id" through the factory, so each card made from the
        // template shows its own id.
        colour.Source = new IntegerBinding(factory, "id");
        Label(template, 30, Color.White).SceneObject.AddComponent<LetterformIntegerApplicator>().Source = new IntegerBinding(factory, "id");
        var view = viewport.SceneObject.AddComponent<DefaultCollectionView>();
        view.Factory = factory;
        view.Parent = content;
        view.PreserveOrder = false;

        Strip = viewport.SceneObject.AddComponent<CycledScrollLayoutCollectionApplicator>();
        Strip.View = view;
        // Names the float in the card schema that holds a card's length. With the spacing, one
        // slot takes 80 + 10 = 90 pixels and a cycle of twelve takes 1080, well over the 440-pixel
        // viewport.
        Strip.SizeProperty = "size";
        Strip.StripLayout = new CycledScrollLayoutCollectionApplicator.Layout { spacing = CardSpacing };
        Strip.OverrideChildAnchor = Strip.OverrideChildPivot = true;
        Strip.AnchorMin = Strip.AnchorMax = Strip.ChildPivot = new Vector2(0, 0.5f);
        Strip.Source = new CollectionBinding(vm, "cards");

        Spin = viewport.SceneObject.AddComponent<AnimationSequenceController>();
        // The target is a slot, not a card id: 31 = 7 + 2 * 12, so the strip runs through two
        // whole cycles before card 7 stops in the middle.
        Spin.Steps.Add(new CycledScrollRectSpinningTween { TargetIndex = new IntegerBinding(vm, "spin-index"), Duration = 1.6f, Ease = Ease.OutCubic });
        var play = viewport.SceneObject.AddComponent<TweenAnimationPlayApplicator>();
        play.Tween = Spin;
        // The "spin" event joins the button below to the tween, so dispatching it from a test
        // plays the same animation as a click.
        play.SourceEvent = new Binding(vm, "spin", PropertyType.Event);

        // The scroll view clips what leaves its viewport; a mark shows its middle.
        Plate(root, "middle mark", 0, 147, 4, 8, new Color(0.95f, 0.8f, 0.3f, 1));

        var button = Panel(root, "spin button", -190, 25, 80, 30, new Color(0.2f, 0.4f, 0.8f, 1));
        button.SceneObject.AddComponent<Button>();
        button.SceneObject.AddComponent<ButtonCommand>().Target = new EventBinding(vm, "spin");
        Label(button, 16, Color.White).Text = "Spin";
    }

    private void BuildTurner(Transform root)
    {
        Card = Plate(root, "turned card", -120, -70, 90, 120, new Color(0.85f, 0.35f, 0.3f, 1));
        Label(Plate(Card, "face", 0, 20, 70, 40, new Color(0.98f, 0.9f, 0.75f, 1)), 20, Color.Black).Text = "card";
        // The drag area is a separate rectangle, larger than the card, so it keeps its size while
        // the card turns and narrows.
        var area = Rect(root, "rotation area", -120, -70, 170, 140);
        // Fully transparent: it draws nothing but gives the raycaster a graphic to hit.
        area.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        Turner = area.SceneObject.AddComponent<RotationPanel>();
        Turner.IsDragging = new BooleanBinding(Model, "dragging");
        Turner.SetTarget(Card);
    }

    private void BuildViewfinder(Transform root)
    {
        // Two stages far apart in the world, each in front of its own virtual camera.
        Stage("stage a", new Vector3(4, -2, 0), new Color(0.25f, 0.7f, 0.35f, 1), "A");
        // Each stage sits (4, -2) from its camera. At 30 pixels to the unit that is (120, -60),
        // the viewfinder's middle. The 50 units between the pairs keep one stage out of the other
        // camera's view.
        Stage("stage b", new Vector3(54, -2, 0), new Color(0.3f, 0.45f, 0.9f, 1), "B");
        var a = new SceneObject("camera a");
        a.Transform.Position = new Vector3(0, 0, -10);
        a.AddComponent<VirtualCamera>().Priority = 10;
        // Camera b is inactive until its applicator has a source, so the applicator starts with
        // its binding set.
        var b = new SceneObject("camera b") { IsActive = false };
        b.Transform.Position = new Vector3(50, 0, -10);
        b.AddComponent<VirtualCamera>();
        b.AddComponent<VirtualCameraSwitchPriorityApplicator>().Source = new BooleanBinding(Model, "camera-b");
        b.IsActive = true;

        // A frame round the viewfinder; inside, the canvas draws nothing.
        var frame = new Color(0.55f, 0.55f, 0.6f, 1);
        // The bars' centre lines are 200 apart across and 124 down; adding the 4-pixel thickness
        // gives lengths of 204 and 128, which close the corners.
        Plate(root, "viewfinder top", 120, 2, 204, 4, frame);
        Plate(root, "viewfinder bottom", 120, -122, 204, 4, frame);
        Plate(root, "viewfinder left", 20, -60, 4, 128, frame);
        Plate(root, "viewfinder right", 220, -60, 4, 128, frame);

        var toggle = Panel(root, "camera toggle", 120, -137, 120, 22, new Color(0.25f, 0.25f, 0.3f, 1));
        var control = toggle.SceneObject.AddComponent<Toggle>();
        control.Checkmark = Plate(toggle, "on", -52, 0, 12, 12, new Color(0.3f, 0.85f, 0.35f, 1)).SceneObject.GetComponent<Image>();
        Label(toggle, 14, Color.White).Text = "Camera B";
        // Bound to the same property as camera b's priority, so a click on the toggle and a value
        // set from code both switch the view.
        toggle.SceneObject.AddComponent<ToggleBound>().Source = new BooleanBinding(Model, "camera-b");
    }

    private static void Stage(string name, Vector3 at, Color color, string text)
    {
        var stage = new SceneObject(name);
        stage.Transform.Position = at;
        var fill = stage.AddComponent<SpriteRenderer>();
        // At 30 pixels to the unit this is 192 by 114, just inside the frame's opening of 196 by
        // 120.
        fill.Size = new Vector2(6.4f, 3.8f);
        fill.Color = color;
        var sign = new SceneObject(name + " sign");
        sign.Transform.SetParent(stage.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 0, 0);
        var label = sign.AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = 2;
        label.Size = new Vector2(4, 2.5f);
        // Draws the letter over the coloured fill, which lies at the same depth.
        label.SortingOrder = 1;
    }

    /// <summary>
    /// Spreads the cards round a colour circle, with red, green and blue a third of a turn apart
    /// and each between 0.05 and 0.85. Card 0 gets (0.85, 0.25, 0.25) and card 4, a third of the
    /// way round, (0.25, 0.85, 0.25).
    /// </summary>
    private static ColorMapAsset CardColors()
    {
        var colors = new ColorMapAsset { entries = new ColorMapAsset.Entry[CardCount] };
        for (var i = 0; i < CardCount; i++)
        {
            var hue = i / (float)CardCount;
            colors.entries[i] = new ColorMapAsset.Entry
            {
                key = i.ToString(CultureInfo.InvariantCulture),
                value = new Color(0.45f + 0.4f * MathF.Cos(hue * MathF.Tau), 0.45f + 0.4f * MathF.Cos((hue - 1 / 3f) * MathF.Tau),
                    0.45f + 0.4f * MathF.Cos((hue - 2 / 3f) * MathF.Tau), 1),
            };
        }

        return colors;
    }
}
