/*
 * Checks two-way bounds, which tie a control to a property, and commands, which dispatch events or
 * set values when called. A bound shows the property in its control and writes user edits back, so
 * the tests drive both ends and check that neither echoes to the other. Commands resolve a source
 * or target and do nothing when it is missing or of another type. Subscriptions made with Recorder
 * count notifications, which exposes writes that would leave the value looking unchanged.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Bounds;
using ReactiveBindings.Commands;

namespace Bindings.Tests.Widgets;

public sealed class BoundAndCommandTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _hud;

    public BoundAndCommandTests()
    {
        _hud = Hud.Make();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Negation applies in both directions. The property false shows as on; the click turns the
    /// toggle off, so true is written; setting false again turns the toggle back on.
    /// </summary>
    [Fact]
    public void An_inverse_toggle_shows_and_writes_back_the_negation()
    {
        var o = new SceneObject("toggle") { IsActive = false };
        var toggle = o.AddComponent<Toggle>();
        var bound = o.AddComponent<ToggleBound>();
        bound.Inverse = true;
        bound.Source = new BooleanBinding(_hud, "on");
        o.IsActive = true;
        Assert.True(toggle.IsOn);

        toggle.OnPointerClick(new PointerEventData(0));
        Assert.True(Hud.On(_hud).Value);
        Assert.False(toggle.IsOn);

        Hud.On(_hud).Value = false;
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// Comparing values alone would miss a write of 0.9 that was then undone, so the change counter
    /// must stay at 0 as well.
    /// </summary>
    [Fact]
    public void A_read_only_slider_snaps_back_and_leaves_the_property()
    {
        var (slider, _) = Slider(readOnly: true);
        var changes = 0;
        using var _ = Hud.Ratio(_hud).Subscribe(new Recorder("ratio", [], () => changes++));

        slider.Value = 0.9f;
        Assert.Equal(0.5f, Hud.Ratio(_hud).Value);
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// The slider tops out at 1, so a property of 4 is shown as 1. Moving the control for display
    /// must not count as an edit, or the 4 in the view model would be overwritten with 1.
    /// </summary>
    [Fact]
    public void A_slider_writes_through_and_a_value_it_clamps_is_shown_clamped_without_writing_back()
    {
        var (slider, _) = Slider(readOnly: false);
        slider.Value = 0.75f;
        Assert.Equal(0.75f, Hud.Ratio(_hud).Value);

        Hud.Ratio(_hud).Value = 4;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(4f, Hud.Ratio(_hud).Value);
    }

    /// <summary>
    /// Ratio already holds 0.5, so the submit is a no-op. The zero also shows that subscribing does
    /// not itself call the recorder.
    /// </summary>
    [Fact]
    public void Submitting_the_value_already_held_notifies_nobody()
    {
        var (_, bound) = Slider(readOnly: false);
        var changes = 0;
        using var _ = Hud.Ratio(_hud).Subscribe(new Recorder("ratio", [], () => changes++));
        bound.Submit(0.5f);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Each array holds the property before typing, after "X", after "y" and after the return key.
    /// Without ChangeOnEdit the name stays "Ann" until editing ends; with it, each key is written
    /// and the return adds nothing new.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Ann", "Ann", "Ann", "AnnXy" })]
    [InlineData(true, new[] { "Ann", "AnnX", "AnnXy", "AnnXy" })]
    public void An_input_field_writes_per_key_or_when_editing_ends(bool changeOnEdit, string[] seen)
    {
        var o = new SceneObject("field") { IsActive = false };
        var field = o.AddComponent<InputField>();
        var bound = o.AddComponent<InputFieldBound>();
        bound.ChangeOnEdit = changeOnEdit;
        bound.Source = new StringBinding(_hud, "name");
        o.IsActive = true;
        Assert.Equal("Ann", field.Text);

        var values = new List<string?> { Hud.Name(_hud).Value };
        // The field needs the selection before it is typed into, and the closing return must take
        // its focus away again.
        EventSystem.SetSelectedObject(o);
        field.Type("X");
        values.Add(Hud.Name(_hud).Value);
        field.Type("y");
        values.Add(Hud.Name(_hud).Value);
        field.Type("\r");
        values.Add(Hud.Name(_hud).Value);

        Assert.Equal(seen, values);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// An adapter's result can be read but not written. The bound then does not connect at all: it
    /// neither shows the adapter's text nor listens to the field, even with ChangeOnEdit set.
    /// </summary>
    [Fact]
    public void A_bound_on_a_property_that_cannot_be_written_stays_idle()
    {
        var adapter = new SceneObject("adapter").AddComponent<ToStringAdapter>();
        adapter.Binding = new ValueBinding(_hud, "count", PropertyType.Integer);
        // The adapter was added to an active object and so was enabled before Binding was set.
        // Switching it off and on gives it an enable with the binding in place.
        adapter.Enabled = false;
        adapter.Enabled = true;

        var o = new SceneObject("field") { IsActive = false };
        var field = o.AddComponent<InputField>();
        var bound = o.AddComponent<InputFieldBound>();
        bound.ChangeOnEdit = true;
        bound.Source = new StringBinding(adapter, Adapter.DefaultAlias);
        o.IsActive = true;

        Assert.Equal("", field.Text);
        Assert.Equal(0, field.OnValueChanged.ListenerCount);
    }

    /// <summary>
    /// Both directions have to be cut: no listener remains on the slider, and the property's 0.2 no
    /// longer moves it from 0.5.
    /// </summary>
    [Fact]
    public void Disabling_a_bound_drops_the_property_subscription_and_the_control_hook()
    {
        var (slider, bound) = Slider(readOnly: false);
        bound.Enabled = false;
        Assert.Equal(0, slider.OnValueChanged.ListenerCount);
        Hud.Ratio(_hud).Value = 0.2f;
        Assert.Equal(0.5f, slider.Value);
    }

    [Fact]
    public void Button_and_dispatch_commands_dispatch_their_event()
    {
        var o = new SceneObject("button") { IsActive = false };
        var button = o.AddComponent<Button>();
        o.AddComponent<ButtonCommand>().Target = new EventBinding(_hud, "tap");
        var dispatch = o.AddComponent<DispatchEventCommand>();
        dispatch.Target = new EventBinding(_hud, "tap");
        o.IsActive = true;
        var taps = 0;
        using var _ = Hud.Event(_hud, "tap").Subscribe(new Recorder("tap", [], () => taps++));

        button.OnPointerClick(new PointerEventData(0));
        dispatch.Dispatch();
        // A click on a non-interactable button must not count. Invoking OnClick directly bypasses
        // the button's own checks, so the last call shows that the command itself unhooked when
        // its object was deactivated. That leaves 2 taps, one click and one direct dispatch.
        button.Interactable = false;
        button.OnPointerClick(new PointerEventData(0));
        o.IsActive = false;
        button.OnClick.Invoke();

        Assert.Equal(2, taps);
    }

    /// <summary>
    /// An event redirected to itself would trigger its own dispatch again, so that row must stay
    /// unsubscribed. In the first row, setting count to 11 is a single change and yields a single
    /// tap.
    /// </summary>
    [Theory]
    [InlineData("count", PropertyType.Integer, "tap", true)]
    [InlineData("tap", PropertyType.Event, "tap", false)]
    [InlineData("missing", PropertyType.Integer, "tap", false)]
    public void Redirect_event_subscribes_only_to_a_resolved_source_other_than_its_target(string source, PropertyType type, string target,
        bool subscribed)
    {
        var o = new SceneObject("redirect") { IsActive = false };
        var command = o.AddComponent<RedirectEventCommand>();
        command.Source = new Binding(_hud, source, type);
        command.Target = new EventBinding(_hud, target);
        o.IsActive = true;
        Assert.Equal(subscribed, command.IsSubscribed);

        var taps = 0;
        using var _ = Hud.Event(_hud, "tap").Subscribe(new Recorder("tap", [], () => taps++));
        Hud.Count(_hud).Value = 11;
        Assert.Equal(subscribed ? 1 : 0, taps);
    }

    [Fact]
    public void Set_value_never_converts_between_types()
    {
        var command = new SceneObject("set").AddComponent<SetValueCommand>();
        command.Target = new ValueBinding(_hud, "ratio", PropertyType.Float);
        // The literal 2 is an int, so the float target ignores it and keeps 0.5, while 2f is
        // accepted.
        command.Set(2);
        Assert.Equal(0.5f, Hud.Ratio(_hud).Value);
        command.Set(2f);
        Assert.Equal(2f, Hud.Ratio(_hud).Value);

        command.Target = new ValueBinding(_hud, "name", PropertyType.String);
        command.Set("Bo");
        Assert.Equal("Bo", Hud.Name(_hud).Value);
    }

    /// <summary>
    /// The source's ratio is also set to 42, so a copy that converted float to int would show up as
    /// 42. Rejected rows leave the target's count at its initial 3.
    /// </summary>
    [Theory]
    [InlineData("count", PropertyType.Integer, "count", true)]
    [InlineData("items", PropertyType.Collection, "count", false)]
    [InlineData("ratio", PropertyType.Float, "count", false)]
    public void Redirect_value_copies_only_between_properties_of_the_declared_type(string source, PropertyType type, string target, bool copied)
    {
        var other = Hud.Make(name: "other");
        Hud.Count(other).Value = 42;
        Hud.Ratio(other).Value = 42;
        var command = new SceneObject("copy").AddComponent<RedirectValueCommand>();
        command.Source = new ValueBinding(other, source, type);
        command.Target = new ValueBinding(_hud, target, PropertyType.Integer);
        command.Set();
        Assert.Equal(copied ? 42 : 3, Hud.Count(_hud).Value);
    }

    /// <summary>
    /// ReadOnly and Source are set before activation, so the bound connects with its final
    /// settings. The check on 0.5 fixes the starting point that the callers rely on.
    /// </summary>
    private (Slider Slider, SliderBound Bound) Slider(bool readOnly)
    {
        var o = new SceneObject("slider") { IsActive = false };
        var slider = o.AddComponent<Slider>();
        var bound = o.AddComponent<SliderBound>();
        bound.ReadOnly = readOnly;
        bound.Source = new FloatBinding(_hud, "ratio");
        o.IsActive = true;
        Assert.Equal(0.5f, slider.Value);
        return (slider, bound);
    }
}
