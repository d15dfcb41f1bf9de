/*
 * Follows a damage number from the view model event to the pooled view and back. The constructor
 * wires a panel view model, a pool with a hand-built template and a presenter bound to the panel's
 * properties. Show writes the values and raises the event; the presenter then takes a view from
 * the pool and lists it in ActiveViews. Step or Advance moves the animation on until the view
 * returns to the pool. The last class runs the same path on the ready-made templates.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Color = Playhost.Color;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Views;

public sealed class DamageNumberViewTests : ViewsFixture
{
    /// <summary>
    /// Three pure colours, so that a number shown in the wrong one cannot pass for another.
    /// </summary>
    private static readonly Color Hit = new(1, 0, 0, 1);
    private static readonly Color Healed = new(0, 1, 0, 1);
    private static readonly Color Removed = new(0, 0, 1, 1);
    private readonly Sprite _attack = Named("attack");
    private readonly Sprite _armor = Named("armor");
    private readonly Sprite _stamina = Named("stamina");
    private readonly Sprite _poison = Named("poison");
    private readonly ViewModel _panel;
    private readonly DamageNumberPool _pool;
    private readonly DamageNumbersPresenter _presenter;

    public DamageNumberViewTests()
    {
        _panel = new SceneObject("panel").AddComponent<ViewModel>();
        // The visible property starts as true, so numbers show unless a test turns it off.
        _panel.Table = TableJson.Build(
            new P("player/damage-number/value", PropertyType.String), new P("player/damage-number/show", PropertyType.Event),
            new P("player/damage-number/icon-id", PropertyType.String), new P("player/damage-number/impact-id", PropertyType.Integer),
            new P("visible", PropertyType.Boolean, true));
        var poolObject = RectTransform.Create("numbers").SceneObject;
        _pool = poolObject.AddComponent<DamageNumberPool>();
        _pool.template = Template();
        // Nothing assigns the pool to the presenter: being a child of the pool object is the one
        // link the set-up gives it.
        var presenterObject = RectTransform.Create("presenter", poolObject.Transform).SceneObject;
        // The object stays inactive while the component is added and its bindings are assigned, so
        // the presenter is enabled with every binding in place.
        presenterObject.IsActive = false;
        _presenter = presenterObject.AddComponent<DamageNumbersPresenter>();
        _presenter.inflicltedDamageValue = new StringBinding(_panel, "player/damage-number/value");
        _presenter.onDamageInfliclted = new EventBinding(_panel, "player/damage-number/show");
        _presenter.iconId = new StringBinding(_panel, "player/damage-number/icon-id");
        _presenter.impactTypeId = new IntegerBinding(_panel, "player/damage-number/impact-id");
        _presenter.isVisible = new BooleanBinding(_panel, "visible");
        presenterObject.IsActive = true;
    }

    /// <summary>
    /// Given the text 12, gains get a plus, StatusEffectRemove and ArmorOnlyDamage get a minus, and
    /// the other kinds of damage leave it bare. A view id found in the status map wins over the
    /// impact's own icon: Damage with status/poison shows poison, not attack. StaminaDamage without
    /// an id, and None with an unknown id, have no sprite to show, so the icon is hidden.
    /// </summary>
    public static TheoryData<ImpactType, string, string, char, string?> Shown => new()
    {
        // impact, status view id, text shown, colour (d, h, r), icon (null: hidden)
        { ImpactType.Heal, "", "+12", 'h', null },
        { ImpactType.Damage, "", "12", 'd', "attack" },
        { ImpactType.Damage, "status/poison", "12", 'd', "poison" },
        { ImpactType.HealthDamage, "", "12", 'd', "attack" },
        { ImpactType.StaminaRecovery, "", "+12", 'd', "stamina" },
        { ImpactType.ArmorGain, "", "+12", 'd', "armor" },
        { ImpactType.StatusEffectAdd, "status/poison", "+12", 'd', "poison" },
        { ImpactType.StatusEffectRemove, "status/poison", "-12", 'r', "poison" },
        { ImpactType.ArmorOnlyDamage, "", "-12", 'd', "armor" },
        { ImpactType.StaminaDamage, "", "12", 'd', null },
        { ImpactType.None, "status/unknown", "12", 'd', null },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void A_number_shows_its_text_colour_and_icon_by_impact(ImpactType impact, string viewId, string text, char colour, string? icon)
    {
        // Heal is sent with its plus already in the text, so its row proves that the sign is kept
        // and not doubled.
        Show(impact == ImpactType.Heal ? "+12" : "12", viewId, impact);

        var view = Assert.Single(_presenter.ActiveViews);
        var label = view.letterform!;
        Assert.Equal(text, label.Text);
        Assert.Equal(colour switch { 'h' => Healed, 'r' => Removed, _ => Hit }, label.Color);
        Assert.Equal(icon is not null, view.iconImage!.SceneObject.IsActive);
        if (icon is not null)
        {
            Assert.Equal(icon, view.iconImage.OverrideSprite!.Name);
        }

        Assert.True(view.animationTarget!.IsPlaying);
        var rect = view.GetRectTransform()!;
        // The position is held to a range, not to a point: up to 50 to either side and 30 up or
        // down.
        Assert.InRange(rect.AnchoredPosition.X, -50, 50);
        Assert.InRange(rect.AnchoredPosition.Y, -30, 30);
    }

    [Fact]
    public void A_number_rises_fades_and_goes_back_to_the_pool_when_its_animation_ends()
    {
        Show("7", "", ImpactType.Damage);
        var view = Assert.Single(_presenter.ActiveViews);
        var start = view.GetRectTransform()!.AnchoredPosition.Y;
        // Ten steps of 0.04 make 0.4 seconds, part way through the animation; the twenty steps
        // further down bring the total to 1.2 seconds, past its end.
        Step(10, 0.04f);
        Assert.True(view.GetRectTransform()!.AnchoredPosition.Y > start);
        Assert.InRange(view.canvasGroup!.Alpha, 0.01f, 0.99f);

        Step(20, 0.04f);
        Assert.Empty(_presenter.ActiveViews);
        Assert.Equal(0, view.canvasGroup.Alpha);
        // The pool starts with ten views, so ten free ones mean that the view shown has come back.
        Assert.Equal(10, _pool.FreeCount);
    }

    [Fact]
    public void Twelve_numbers_alive_make_two_views_and_the_pool_keeps_all_twelve()
    {
        // Twelve numbers at once exceed the ten views the pool starts with, so 12 - 10 = 2 are
        // made on demand. They are kept on return, which is why the free count ends at 12 and not
        // at 10.
        for (var i = 0; i < 12; i++)
        {
            Show("1", "", ImpactType.Damage);
        }

        Assert.Equal(12, _presenter.ActiveViews.Count);
        Assert.Equal(12, _pool.Made);
        Step(40, 0.04f);
        Assert.Empty(_presenter.ActiveViews);
        Assert.Equal(12, _pool.FreeCount);

        var again = _pool.Retain();
        _pool.Release(again);
        // The repeated release must be ignored: otherwise the free count would reach 13 and one
        // view could be handed out to two numbers.
        _pool.Release(again);
        Assert.Equal(12, _pool.FreeCount);
        Assert.Equal(12, _pool.Made);
    }

    [Fact]
    public void A_hidden_presenter_shows_nothing_and_disabling_it_returns_its_numbers()
    {
        _panel.GetBoolean("visible", true)!.Value = false;
        Show("3", "", ImpactType.Damage);
        Assert.Empty(_presenter.ActiveViews);

        _panel.GetBoolean("visible", true)!.Value = true;
        Show("3", "", ImpactType.Damage);
        Show("4", "", ImpactType.Damage);
        // Two, not three: the number raised while the panel was hidden was dropped, not held back
        // until it became visible.
        Assert.Equal(2, _presenter.ActiveViews.Count);
        // Disabling has to return both running numbers at once, as no Step follows to end their
        // animations.
        _presenter.SceneObject.IsActive = false;
        Assert.Empty(_presenter.ActiveViews);
        Assert.Equal(10, _pool.FreeCount);
    }

    [Fact]
    public void With_a_constraint_source_the_number_follows_the_presenter_at_its_offset()
    {
        _presenter.useConstraintSource = true;
        _presenter.SceneObject.Transform.Position = new Vector3(100, 200, 0);
        Show("5", "", ImpactType.Damage);

        var view = Assert.Single(_presenter.ActiveViews);
        var constraint = view.GetParentConstraint()!;
        Assert.True(constraint.ConstraintActive);
        Assert.Equal(1, constraint.SourceCount);
        Assert.Same(_presenter.SceneObject.Transform, constraint.GetSource(0).SourceTransform);
        // The offset can differ from number to number, so it is read back from the constraint. An
        // offset of (10, -5), for instance, must put the view at (110, 195, 0).
        var offset = constraint.GetTranslationOffset(0);
        Assert.Equal(new Vector3(100 + offset.X, 200 + offset.Y, 0), view.SceneObject.Transform.Position);
    }

    [Fact]
    public void Showing_a_number_once_warm_allocates_nothing()
    {
        // Calls the presenter directly, which keeps the panel's event dispatch out of the
        // measurement; a static local function captures nothing, so it needs no closure.
        // Advance(1) has to run the animation to its end and free the view, or views would pile up
        // and index 0 would no longer be the number just shown.
        static void ShowAndEnd(DamageNumbersPresenter presenter)
        {
            presenter.ShowNumber("9", string.Empty, (int)ImpactType.Damage);
            presenter.ActiveViews[0].animationTarget!.Advance(1);
        }

        // The warm-up rounds let one-time costs, such as lists growing to their working size, fall
        // before the count starts.
        for (var i = 0; i < 3; i++)
        {
            ShowAndEnd(_presenter);
        }

        // This counter covers the current thread alone, so allocations made on another thread
        // would not show here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            ShowAndEnd(_presenter);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(_presenter.ActiveViews);
    }

    private void Show(string text, string viewId, ImpactType impact)
    {
        using (_panel.Lock())
        {
            _panel.GetString("player/damage-number/value", true)!.Value = text;
            _panel.GetString("player/damage-number/icon-id", true)!.Value = viewId;
            _panel.GetInteger("player/damage-number/impact-id", true)!.Value = (int)impact;
            // The event goes last, so that the text, icon id and impact it announces are already
            // written.
            _panel.GetEvent("player/damage-number/show", true)!.Dispatch();
        }
    }

    /// <summary>
    /// Builds the template with its root inactive, and returns it that way, so its components are
    /// not enabled while their references are still missing. It uses the sprite fields, which are
    /// filled by their initialisers before the constructor body calls this method.
    /// </summary>
    private DamageNumberView Template()
    {
        var root = RectTransform.Create("number template").SceneObject;
        root.IsActive = false;
        var group = root.AddComponent<CanvasGroup>();
        var tween = root.AddComponent<RiseFadeTween>();
        // The tween fades the same canvas group that the view exposes, which is how the fade test
        // can read the alpha from the view.
        tween.Group = group;
        var label = RectTransform.Create("text", root.Transform).SceneObject.AddComponent<TextLabel>();
        var icon = RectTransform.Create("icon", root.Transform).SceneObject.AddComponent<Image>();
        var constraint = root.AddComponent<ParentConstraint>();
        var view = root.AddComponent<DamageNumberView>();
        view.canvasGroup = group;
        view.animationTarget = tween;
        view.letterform = label;
        view.iconImage = icon;
        view.parentConstraint = constraint;
        view.damageColor = Hit;
        view.healColor = Healed;
        view.removeColor = Removed;
        view.attackSprite = _attack;
        view.armorGainSprite = _armor;
        view.staminaRecoverySprite = _stamina;
        // The map knows one id, status/poison, so status/unknown finds no sprite.
        view.statusEffectsMap = new StatusEffectSpriteMap { entries = [new() { viewId = "status/poison", sprite = _poison }] };
        return view;
    }

    private static Sprite Named(string name)
    {
        var sprite = DataAsset.CreateInstance<Sprite>();
        sprite.Name = name;
        return sprite;
    }
}

public sealed class DamageNumberTemplatesTests : ViewsFixture
{
    [Fact]
    public void The_built_in_numbers_of_a_panel_show_its_value_and_return_to_their_pool()
    {
        var panel = RectTransform.Create("panel").SceneObject.AddComponent<ViewModel>();
        // This table has no visible property, unlike the one in the class above, and the number
        // must still show.
        panel.Table = TableJson.Build(
            new P("player/damage-number/value", PropertyType.String), new P("player/damage-number/show", PropertyType.Event),
            new P("player/damage-number/icon-id", PropertyType.String), new P("player/damage-number/impact-id", PropertyType.Integer));
        var presenter = DamageNumberTemplates.AddTo((RectTransform)panel.SceneObject.Transform, panel);
        var pool = presenter.SceneObject.GetComponentInParent<DamageNumberPool>()!;
        Assert.Equal(10, pool.FreeCount);

        panel.GetString("player/damage-number/value", true)!.Value = "+4";
        panel.GetInteger("player/damage-number/impact-id", true)!.Value = (int)ImpactType.Heal;
        panel.GetEvent("player/damage-number/show", true)!.Dispatch();
        var view = Assert.Single(presenter.ActiveViews);
        Assert.Equal("+4", view.letterform!.Text);
        Assert.Equal(view.healColor, view.letterform.Color);
        Assert.False(view.iconImage!.SceneObject.IsActive);

        // Forty steps of 0.04 make 1.6 seconds, long enough for the animation to end. Made staying
        // at 10 shows that the number came from the views created at the start.
        Step(40, 0.04f);
        Assert.Empty(presenter.ActiveViews);
        Assert.Equal(10, pool.FreeCount);
        Assert.Equal(10, pool.Made);
    }
}
