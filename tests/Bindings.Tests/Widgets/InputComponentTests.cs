/*
 * Checks components that connect input controls and engine events to the HUD view model: dropdown,
 * text field, focus, quit and generic event. Most tests set a component up on an inactive scene
 * object and then activate it, because bindings are picked up on enabling. They then act from one
 * side, through the control or through the model, and check the other side for the change, for an
 * echo or for silence. Focus is deferred, so those tests also run a frame.
 */
using Playhost;
using Reactive.Applicators;
using Reactive.Bounds.UI;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Widgets;

public sealed class InputComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _hud;

    public InputComponentTests()
    {
        _hud = Hud.Make();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A property missing from the items still gives one option per item, only with empty text. In
    /// the last row the index 3 points past an empty list and is kept as it is, with an empty
    /// caption.
    /// </summary>
    [Theory]
    [InlineData("id", new[] { "ann", "bo" }, 1, "bo")]
    [InlineData("missing", new[] { "ann", "bo" }, 0, "")]
    [InlineData("id", new string[0], 3, "")]
    public void A_dropdown_shows_one_option_per_item_and_the_index_from_the_view_model(string optionId, string[] ids, int index, string caption)
    {
        Hud.SetItems(_hud, ids);
        Hud.Count(_hud).Value = index;
        var (dropdown, label, _) = Dropdown(optionId);

        Assert.Equal(optionId == "id" ? ids : ids.Select(_ => "").ToArray(), dropdown.Options);
        Assert.Equal(index, dropdown.Value);
        Assert.Equal(caption, label.Text);
    }

    [Fact]
    public void A_choice_writes_the_index_and_a_change_of_the_index_moves_the_dropdown_without_echo()
    {
        Hud.SetItems(_hud, "ann", "bo", "cy");
        Hud.Count(_hud).Value = 0;
        var (dropdown, label, _) = Dropdown("id");
        var echoes = 0;
        // Added after the dropdown is built, so whatever setup raises isn't counted.
        dropdown.OnValueChanged.AddListener(_ => echoes++);

        // The user's choice raises the event once and writes 2 to the count.
        dropdown.Choose(2);
        Assert.Equal((2, 1), (Hud.Count(_hud).Value, echoes));

        // The change from the model moves the value and the caption, but echoes stays at 1: the
        // applicator must set the dropdown without raising its event, or the index would be
        // written back.
        Hud.Count(_hud).Value = 1;
        Assert.Equal((1, "bo", 1), (dropdown.Value, label.Text, echoes));

        // The index stays 1 while the items change, so the caption must be refreshed to the new
        // item there, "eve".
        Hud.SetItems(_hud, "dee", "eve");
        Assert.Equal(["dee", "eve"], dropdown.Options);
        Assert.Equal("eve", label.Text);
    }

    [Fact]
    public void A_disabled_dropdown_applicator_lets_go_of_the_dropdown_and_the_index()
    {
        Hud.SetItems(_hud, "ann", "bo");
        var (dropdown, _, applicator) = Dropdown("id");
        applicator.Enabled = false;

        dropdown.Choose(1);
        // The dropdown stays at the chosen 1 although the index is now 0, so the disabled
        // applicator no longer follows the model.
        Hud.Count(_hud).Value = 0;
        Assert.Equal((1, 0), (dropdown.Value, Hud.Count(_hud).Value));
    }

    /// <summary>
    /// The three texts are the model's name at the start, after typing "X" and after the edit ends.
    /// Without ChangeOnEdit "AnnX" arrives only at the end, with it at once. A read-only field
    /// leaves the model alone even when ChangeOnEdit is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "Ann", "Ann", "AnnX" })]
    [InlineData(true, false, new[] { "Ann", "AnnX", "AnnX" })]
    [InlineData(true, true, new[] { "Ann", "Ann", "Ann" })]
    public void A_text_input_bound_writes_per_edit_or_at_the_end_and_a_read_only_one_puts_the_text_back(bool changeOnEdit, bool readOnly,
        string[] seen)
    {
        var o = new SceneObject("field") { IsActive = false };
        var field = o.AddComponent<InputField>();
        var bound = o.AddComponent<LetterformInputFieldBound>();
        (bound.ChangeOnEdit, bound.ReadOnly) = (changeOnEdit, readOnly);
        bound.Source = new StringBinding(_hud, "name");
        o.IsActive = true;

        var values = new List<string?> { Hud.Name(_hud).Value };
        field.ActivateInputField();
        field.Type("X");
        values.Add(Hud.Name(_hud).Value);
        // The carriage return ends the edit and adds nothing to the text, which is expected to be
        // "AnnX" or, when read-only, back at "Ann".
        field.Type("\r");
        values.Add(Hud.Name(_hud).Value);

        Assert.Equal(seen, values);
        Assert.Equal(readOnly ? "Ann" : "AnnX", field.Text);
    }

    [Fact]
    public void A_focus_applicator_focuses_its_field_at_the_end_of_the_frame_even_when_disabled_meanwhile()
    {
        var field = new SceneObject("field").AddComponent<InputField>();
        var focus = new SceneObject("focus") { IsActive = false }.AddComponent<InputFieldFocusApplicator>();
        focus.focusAt = field;

        // Activation only schedules the focus. Deactivating before the frame runs must not cancel
        // it, and the check before RunFrame shows that nothing happens at once.
        focus.SceneObject.IsActive = true;
        focus.SceneObject.IsActive = false;
        Assert.False(field.IsFocused);
        Host.Current.RunFrame(0.02f);
        Assert.True(field.IsFocused);
        Assert.Same(field.SceneObject, EventSystem.CurrentSelectedObject);
    }

    [Fact]
    public void A_destroyed_focus_applicator_focuses_nothing()
    {
        var field = new SceneObject("field").AddComponent<InputField>();
        var focus = new SceneObject("focus") { IsActive = false }.AddComponent<InputFieldFocusApplicator>();
        focus.focusAt = field;
        focus.SceneObject.IsActive = true;
        // Unlike deactivation, destroying the object before the frame ends drops the pending
        // focus.
        PlayhostObject.Destroy(focus.SceneObject);

        Host.Current.RunFrame(0.02f);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_quit_applicator_asks_to_quit_on_its_event_only_while_enabled()
    {
        var quit = new SceneObject("quit").AddComponent<QuitApplicationApplicator>();
        quit.Event = new EventBinding(_hud, "tap");
        // The object was active when the component was added, so the component was enabled before
        // it had its event. Switching it off and on lets it pick the binding up, and the final off
        // shows that it lets go of the event again.
        quit.Enabled = false;
        quit.Enabled = true;
        quit.Enabled = false;
        Hud.Event(_hud, "tap").Dispatch();
        Assert.False(Application.IsQuitRequested);

        quit.Enabled = true;
        Hud.Event(_hud, "tap").Dispatch();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_generic_event_applicator_invokes_its_engine_event_on_every_change_and_stays_silent_without_a_binding()
    {
        var applicator = new SceneObject("generic") { IsActive = false }.AddComponent<GenericEventApplicator>();
        var invoked = 0;
        applicator.OnChangedEvent.AddListener(() => invoked++);
        // The HUD has no "missing" property, so the binding finds nothing; the component must then
        // stay silent, also when another property changes.
        applicator.SourceEvent = new Binding(_hud, "missing", PropertyType.Integer);
        applicator.SceneObject.IsActive = true;
        Hud.Count(_hud).Value = 9;

        // Replacing the binding while enabled has no effect yet: the change to 8 is not reported
        // until the component has been enabled again.
        applicator.SourceEvent = new Binding(_hud, "count", PropertyType.Integer);
        Hud.Count(_hud).Value = 8;
        Assert.Equal(0, invoked);

        applicator.Enabled = false;
        applicator.Enabled = true;
        // The change to 7 counts, the second 7 is no change, and 6 counts, which makes 2. Enabling
        // itself must not invoke the event, or the total would be 3.
        Hud.Count(_hud).Value = 7;
        Hud.Count(_hud).Value = 7;
        Hud.Count(_hud).Value = 6;
        Assert.Equal(2, invoked);
    }

    /// <summary>
    /// The applicator is given no reference to the dropdown; it only shares the scene object with
    /// it. Activation comes last, when the caption, both bindings and the option id are set, so the
    /// first fill already uses them. Items and index should be written before the call if the test
    /// is about the initial state.
    /// </summary>
    private (Dropdown Dropdown, TextLabel Caption, LetterformDropdownApplicator Applicator) Dropdown(string optionId)
    {
        var o = new SceneObject("dropdown") { IsActive = false };
        var label = new SceneObject("caption").AddComponent<TextLabel>();
        var dropdown = o.AddComponent<Dropdown>();
        dropdown.CaptionText = label;
        var applicator = o.AddComponent<LetterformDropdownApplicator>();
        applicator.Source = new CollectionBinding(_hud, "items");
        applicator.SelectedIndex = new IntegerBinding(_hud, "count");
        applicator.OptionId = optionId;
        o.IsActive = true;
        return (dropdown, label, applicator);
    }
}
