/*
 * Drives UI widgets (label, image, toggle, slider, button, input field) under a headless host and
 * checks what they hold and report afterwards. xUnit makes a new instance of the class for each
 * test, so each test has its own host, created before its body runs and disposed after it. The
 * pointer test calls the click handlers directly. The input field tests go through the static
 * EventSystem, Input and Scene instead: select the object, begin a frame, add its text or keys,
 * then step the scene so that the field takes them.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clones_keep_the_settings_of_graphics_and_controls()
    {
        var root = RectTransform.Create("root");
        var label = root.SceneObject.AddComponent<TextLabel>();
        label.SetText("42".AsSpan());
        label.FontSize = 13;
        label.Color = Color.Red;
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.IsOn = true;
        // The image sits on a child of the root, so cloning the root copies it too and the copied
        // toggle has an image of its own to refer to.
        var check = RectTransform.Create("check", root).SceneObject.AddComponent<Image>();
        check.Color = Color.Green;
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        var slider = root.SceneObject.AddComponent<Slider>();
        // The maximum goes first because the value is clamped when it is set: with the default top
        // of 1, a 4 set before this line would become 1.
        slider.MaxValue = 10;
        slider.Value = 4;

        var clone = PlayhostObject.Instantiate(root.SceneObject);
        var copy = clone.GetComponent<TextLabel>()!;
        Assert.Equal(("42", 13f, Color.Red), (copy.Text, copy.FontSize, copy.Color));
        var copiedToggle = clone.GetComponent<Toggle>()!;
        Assert.True(copiedToggle.IsOn);
        // A reference inside the cloned tree has to be redirected to the copy; carried over as it
        // is, it would tie the clone's toggle to the first object's image.
        Assert.NotSame(check, copiedToggle.Checkmark);
        Assert.Equal((Color.Green, false), (copiedToggle.Checkmark!.Color, copiedToggle.Checkmark.RaycastTarget));
        Assert.Equal((10f, 4f), (clone.GetComponent<Slider>()!.MaxValue, clone.GetComponent<Slider>()!.Value));
    }

    [Fact]
    public void A_label_set_from_characters_allocates_nothing_once_its_buffer_has_grown()
    {
        var label = new SceneObject("label").AddComponent<TextLabel>();
        Span<char> text = ['1', '2', '3'];
        // The first call may allocate while the buffer grows, so it stays outside the measurement.
        label.SetText(text);
        // Another character makes the second call carry new content, so a label that merely
        // skipped equal text would fail the last assert.
        text[0] = '9';
        var before = GC.GetAllocatedBytesForCurrentThread();
        label.SetText(text);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("923", label.Text);
    }

    [Fact]
    public void Controls_ignore_input_while_a_canvas_group_above_makes_them_not_interactable()
    {
        var group = new SceneObject("group").AddComponent<CanvasGroup>();
        var o = new SceneObject("controls");
        // The group is on the parent and the controls on the child, so the flag has to be found up
        // the hierarchy.
        o.Transform.SetParent(group.SceneObject.Transform);
        var button = o.AddComponent<Button>();
        var toggle = o.AddComponent<Toggle>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Interactable = false;
        button.OnPointerClick(new PointerEventData(0));
        toggle.OnPointerClick(new PointerEventData(0));
        Assert.Equal((0, false), (clicks, toggle.IsOn));

        group.Interactable = true;
        button.OnPointerClick(new PointerEventData(0));
        toggle.OnPointerClick(new PointerEventData(0));
        // One click, not two: the click made while the group was off is dropped, not kept for
        // later.
        Assert.Equal((1, true), (clicks, toggle.IsOn));
    }

    /// <summary>
    /// The slider starts at 0 with a range of 0 to 1. Setting 7 stores 1, and the listener hears 1,
    /// not 7; NaN leaves 0 in place, and setting the 0 it already holds notifies nobody.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(7f, 1f, true)]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(0f, 0f, false)]
    public void A_slider_clamps_and_notifies_only_real_changes(float set, float value, bool notified)
    {
        var slider = new SceneObject("slider").AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = set;
        Assert.Equal(value, slider.Value);
        Assert.Equal(notified ? [value] : [], seen);
    }

    [Fact]
    public void An_input_field_types_while_selected_and_ends_the_edit_on_enter_or_focus_loss()
    {
        var o = new SceneObject("field");
        var field = o.AddComponent<InputField>();
        field.CharacterLimit = 4;
        var edits = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(edits.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // Nothing is selected yet, so this text is dropped and the recorded edits start with "A".
        field.Type("ignored");
        EventSystem.SetSelectedObject(o);
        Input.BeginFrame();
        Input.AddText("A");
        Scene.Step(0.02f);

        // The window's text of one frame, in order; a letter key alone types nothing, the text input does.
        Input.BeginFrame();
        Input.SetKey(KeyCode.B, true);
        Input.AddText("bb");
        Scene.Step(0.02f);
        // The field holds "Abb" with a limit of 4: "c" fits, "d" and "e" are dropped without a
        // notification, the backspace gives "Abb" again, and the return ends the edit and clears
        // the selection.
        field.Type("cde\b\r");
        Assert.Equal(["A", "Ab", "Abb", "Abbc", "Abb"], edits);
        Assert.Equal(["Abb"], ends);
        Assert.Null(EventSystem.CurrentSelectedObject);

        EventSystem.SetSelectedObject(o);
        // Losing the selection ends the edit even though nothing was typed since it was selected,
        // hence the second "Abb".
        EventSystem.SetSelectedObject(null);
        Assert.Equal(["Abb", "Abb"], ends);
    }

    // What the window's text input gives is what a field gets, whatever the keyboard's layout: "-", "_" and "é" too;
    // the field's rule decides what it keeps, and Backspace and Enter stay keys.
    [Theory]
    [InlineData("a-_é", "", "a-_é")]
    [InlineData("a-_é", "ascii", "a-_")]
    [InlineData("Zoë 7", "letters", "Zoë")]
    [InlineData("ab\b\r\tc", "", "abc")]
    [InlineData("c", "", "c", "Backspace")]
    [InlineData("abc", "", "abc", "Return")]
    public void An_input_field_keeps_the_frames_text_its_rule_takes(string text, string rule, string kept, string key = "")
    {
        var o = new SceneObject("field");
        var field = o.AddComponent<InputField>();
        // What the field held: a Backspace of the frame goes before the frame's text.
        field.SetTextWithoutNotify(key == "Backspace" ? "b" : string.Empty);
        // With no rule, control characters in the frame's text are still dropped: "ab\b\r\tc"
        // gives "abc" and ends no edit, whereas Type acts on the same characters.
        field.Keeps = rule switch
        {
            "ascii" => static c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-',
            "letters" => char.IsLetter,
            _ => null,
        };
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        EventSystem.SetSelectedObject(o);
        Input.BeginFrame();
        Input.AddText(text);
        if (key.Length > 0)
        {
            // The key is set after the text, yet Backspace acts first: "b" is emptied and "c"
            // typed. The other order would leave "b".
            Input.SetKey(Enum.Parse<KeyCode>(key), true);
        }

        Scene.Step(0.02f);

        Assert.Equal(kept, field.Text);
        // Enter ends the edit after the frame's text, with that text.
        Assert.Equal(key == "Return" ? [kept] : [], ends);
        // Input is static, so a new frame is begun to keep this one's text from whatever steps the
        // scene next.
        Input.BeginFrame();
    }
}
