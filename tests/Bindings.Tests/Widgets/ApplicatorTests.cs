/*
 * Checks components that push a view-model value into the scene: a listener, an object's active
 * flag, label text, a rect, a control or animator parameters. Activation is the moment of binding,
 * so a test usually adds the applicator to an inactive object, sets its source and only then
 * activates it, which applies the current value at once. Expected results rest on the state
 * Hud.Make gives: count 3, ratio 0.5 and on false. AnyKey supplies a property whose kind disagrees
 * with its binding, for the path where applying fails.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Widgets;

public sealed class ApplicatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _hud;

    public ApplicatorTests()
    {
        _hud = Hud.Make();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without Once, the first enable reports 3, the changes report 4 and 5, the 9 set while
    /// inactive arrives at the second enable, and 10 follows as a change. With Once, just the two
    /// enables report, giving 3 and 9.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 3, 4, 5, 9, 10 })]
    [InlineData(true, new[] { 3, 5 })]
    public void Once_applies_at_every_enable_and_otherwise_every_change(bool once, int[] applied)
    {
        var o = new SceneObject("n") { IsActive = false };
        var applicator = o.AddComponent<GenericIntegerApplicator>();
        applicator.Once = once;
        applicator.Source = new IntegerBinding(_hud, "count");
        var seen = new List<int>();
        applicator.Changed.AddListener(seen.Add);

        o.IsActive = true;
        Hud.Count(_hud).Value = 4;
        Hud.Count(_hud).Value = 5;
        o.IsActive = false;
        Hud.Count(_hud).Value = 9;
        o.IsActive = true;
        Hud.Count(_hud).Value = 10;

        Assert.Equal(once ? [3, 9] : applied, seen);
    }

    /// <summary>
    /// Lookup happens at enable and is not repeated when the table changes. The 7 is therefore
    /// missed when it is set, delivered as the current value by the second enable, and followed by
    /// 8 as an ordinary change.
    /// </summary>
    [Fact]
    public void A_property_missing_at_enable_is_picked_up_at_the_next_enable_only()
    {
        var vm = Hud.Make(Hud.TableWithoutCount);
        var o = new SceneObject("n") { IsActive = false };
        var applicator = o.AddComponent<GenericIntegerApplicator>();
        applicator.Source = new IntegerBinding(vm, "count");
        var seen = new List<int>();
        applicator.Changed.AddListener(seen.Add);

        o.IsActive = true;
        // The new table does contain count, so from here the property resolves for the test itself
        // while the applicator, already enabled, still has no subscription.
        vm.Table = global::ReactiveBindings.Detail.Table.FromJson(Hud.Table);
        Hud.Count(vm).Value = 7;
        Assert.Empty(seen);

        o.IsActive = false;
        o.IsActive = true;
        Hud.Count(vm).Value = 8;
        Assert.Equal([7, 8], seen);
    }

    /// <summary>
    /// The four rows are the full truth table. Flipping the property afterwards must flip the
    /// output too, so both the value at enable and a later change are seen to pass through Inverse.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Boolean_applicators_apply_the_value_xor_inverse(bool value, bool inverse, bool applied)
    {
        Hud.On(_hud).Value = value;
        var o = new SceneObject("b") { IsActive = false };
        var applicator = o.AddComponent<GenericBooleanApplicator>();
        applicator.Inverse = inverse;
        applicator.Source = new BooleanBinding(_hud, "on");
        var seen = new List<bool>();
        applicator.Changed.AddListener(seen.Add);
        o.IsActive = true;
        Hud.On(_hud).Value = !value;

        Assert.Equal([applied, !applied], seen);
    }

    /// <summary>
    /// This applicator switches off the very object it sits on, so it cannot drop its subscription
    /// on disable as others do: nothing would then be left to switch the object on again. Its
    /// binding ends when the component is destroyed.
    /// </summary>
    [Fact]
    public void Activation_applicator_stays_bound_while_its_own_object_is_hidden()
    {
        var o = new SceneObject("panel");
        // Added to an active object on purpose. Assigning Source is enough to apply the false
        // value, which hides the object immediately.
        var applicator = o.AddComponent<ActivationApplicator>();
        applicator.Source = new BooleanBinding(_hud, "on");
        Assert.False(o.IsActive);

        Hud.On(_hud).Value = true;
        Assert.True(o.IsActive);
        Hud.On(_hud).Value = false;
        Assert.False(o.IsActive);

        // After the destroy, true no longer reaches the object, which keeps the false it was last
        // given.
        PlayhostObject.Destroy(applicator);
        Hud.On(_hud).Value = true;
        Assert.False(o.IsActive);
    }

    /// <summary>
    /// A null string shows as empty text. The numbers must come out the same under the
    /// GermanNumbers scope: 1.5 with a point, and -1234567 without group separators.
    /// </summary>
    [Theory]
    [InlineData("name", PropertyType.String, null, "")]
    [InlineData("name", PropertyType.String, "Zed", "Zed")]
    [InlineData("count", PropertyType.Integer, -1234567, "-1234567")]
    [InlineData("ratio", PropertyType.Float, 1.5f, "1.5")]
    [InlineData("on", PropertyType.Boolean, true, "True")]
    public void Text_applicator_shows_the_ordinary_invariant_text(string name, PropertyType type, object? value, string shown)
    {
        using (new GermanNumbers())
        {
            var o = new SceneObject("label") { IsActive = false };
            var label = o.AddComponent<TextLabel>();
            o.AddComponent<TextApplicator>().Source = new ValueBinding(_hud, name, type);
            // Activated before the value is set, so the text compared at the end comes from a
            // change and not just from the first apply.
            o.IsActive = true;
            switch (value)
            {
                // Null matches no type pattern, so it is named here and goes to the only property
                // in the table that can hold it.
                case null or string:
                    Hud.Name(_hud).Value = (string?)value;
                    break;
                case int i:
                    Hud.Count(_hud).Value = i;
                    break;
                case float f:
                    Hud.Ratio(_hud).Value = f;
                    break;
                case bool b:
                    Hud.On(_hud).Value = b;
                    break;
            }

            Assert.Equal(shown, label.Text);
        }
    }

    /// <summary>
    /// The binding declares Integer but receives the float property, so the typed access fails. The
    /// engine logs the exception instead of letting it escape from the activation, which is why the
    /// test searches the log and does not use Assert.Throws.
    /// </summary>
    [Fact]
    public void A_text_applicator_on_a_property_of_another_kind_fails_with_an_invalid_cast()
    {
        var o = new SceneObject("label") { IsActive = false };
        o.AddComponent<TextLabel>();
        o.AddComponent<TextApplicator>().Source = new ValueBinding(AnyKey(Hud.Ratio(_hud)), "x", PropertyType.Integer);
        // Capture must begin before the activation, since that is when the exception is logged.
        using var log = new EngineLogCapture();
        o.IsActive = true;
        Assert.Contains(log.Entries, l => l.Type == LogType.Exception && l.Text.Contains("cast", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The untouched axis must keep its earlier value, 0.5 for the pivot and 100 for the size.
    /// Horizontal therefore gives pivot (0.25, 0.5) and size (0.25, 100).
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Axis.Horizontal, 0.25f, 0.5f)]
    [InlineData(RectTransform.Axis.Vertical, 0.5f, 0.25f)]
    public void Rect_applicators_change_only_their_axis(RectTransform.Axis axis, float pivotX, float pivotY)
    {
        Hud.Ratio(_hud).Value = 0.25f;
        var rect = RectTransform.Create("r");
        rect.SceneObject.IsActive = false;
        rect.SizeDelta = new Vector2(100, 100);
        var pivot = rect.SceneObject.AddComponent<RectPivotApplicator>();
        pivot.Axis = axis;
        pivot.Source = new FloatBinding(_hud, "ratio");
        var size = rect.SceneObject.AddComponent<RectSizeApplicator>();
        size.Axis = axis;
        size.Source = new FloatBinding(_hud, "ratio");
        rect.SceneObject.IsActive = true;

        Assert.Equal(new Vector2(pivotX, pivotY), rect.Pivot);
        Assert.Equal(axis == RectTransform.Axis.Vertical ? new Vector2(100, 0.25f) : new Vector2(0.25f, 100), rect.Size);
    }

    [Fact]
    public void Interactable_applicator_switches_the_control_on_its_object()
    {
        var o = new SceneObject("button") { IsActive = false };
        var button = o.AddComponent<Button>();
        o.AddComponent<InteractableApplicator>().Source = new BooleanBinding(_hud, "on");
        o.IsActive = true;
        Assert.False(button.Interactable);
        Hud.On(_hud).Value = true;
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Values are applied at enable, but a trigger is not: poke stays at 0 until tap is dispatched.
    /// An entry without a matching parameter, or of another kind, is skipped and does not keep the
    /// entries after it from binding.
    /// </summary>
    [Fact]
    public void Animation_parameters_bind_by_name_and_type_and_triggers_fire_only_on_changes()
    {
        var o = new SceneObject("animated") { IsActive = false };
        var animator = o.AddComponent<Animator>();
        var speed = animator.AddParameter("speed", AnimatorParameterType.Float);
        var level = animator.AddParameter("level", AnimatorParameterType.Int);
        var open = animator.AddParameter("open", AnimatorParameterType.Bool);
        var poke = animator.AddParameter("poke", AnimatorParameterType.Trigger);
        var applicator = o.AddComponent<AnimationParametersApplicator>();
        applicator.Parameters.AddRange([
            new("missing", new Binding(_hud, "ratio", PropertyType.Float)),
            new("speed", new Binding(_hud, "ratio", PropertyType.Float)),
            // The wrong kind for the parameter: not bound.
            new("level", new Binding(_hud, "ratio", PropertyType.Float)),
            new("open", new Binding(_hud, "on", PropertyType.Boolean)),
            new("poke", new Binding(_hud, "tap", PropertyType.Event)),
        ]);

        o.IsActive = true;
        Assert.Equal((0.5f, 0, false, 0), (speed.FloatValue, level.IntValue, open.BoolValue, poke.TriggerCount));

        Hud.Ratio(_hud).Value = 2;
        Hud.On(_hud).Value = true;
        Hud.Event(_hud, "tap").Dispatch();
        Assert.Equal((2f, 0, true, 1), (speed.FloatValue, level.IntValue, open.BoolValue, poke.TriggerCount));

        // Disabling drops the subscriptions without resetting the animator, so speed keeps 2 and
        // poke its single trigger.
        o.IsActive = false;
        Hud.Ratio(_hud).Value = 3;
        Hud.Event(_hud, "tap").Dispatch();
        Assert.Equal((2f, 1), (speed.FloatValue, poke.TriggerCount));
    }

    /// <summary>
    /// A type mismatch is answered with null, not an exception. A match calls back once during the
    /// bind with the current 0.5, then again for each change.
    /// </summary>
    [Fact]
    public void Bind_property_over_another_type_gives_no_subscription_and_never_calls()
    {
        var calls = 0;
        Assert.Null(AnimationParametersApplicator.Parameter.BindProperty<int>(Hud.Ratio(_hud), _ => calls++));
        Assert.Equal(0, calls);

        var seen = new List<float>();
        using var subscription = AnimationParametersApplicator.Parameter.BindProperty<float>(Hud.Ratio(_hud), seen.Add);
        Hud.Ratio(_hud).Value = 1;
        Assert.Equal([0.5f, 1f], seen);
    }

    /// <summary>
    /// The stub sits on an active object of its own, so it is usable as a binding source as soon as
    /// this returns.
    /// </summary>
    internal static ViewModelBase AnyKey(IReactive property)
    {
        var stub = new SceneObject("stub").AddComponent<AnyKeyViewModel>();
        stub.Property = property;
        return stub;
    }

    /// <summary>Answers one fixed property for every key, whatever its kind.</summary>
    internal sealed class AnyKeyViewModel : ViewModelBase
    {
        public IReactive? Property { get; set; }

        public override ISchema? Schema => null;

        public override IReactive? LookupProperty(PropertyKey key) => Property;
    }
}
