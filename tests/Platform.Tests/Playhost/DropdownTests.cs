/*
 * Exercises the Dropdown control through simulated pointer clicks and through direct calls. Make
 * builds a dropdown with a caption and three options, Rect places objects on the canvas, and Click
 * pushes one press and release through a full host frame. The tests then read the expanded state,
 * the rows, the caption and the change events.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class DropdownTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DropdownTests()
    {
        // Click positions depend on this size: its centre, (400, 300), is where Make puts the
        // dropdown.
        Screen.SetSize(800, 600);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void A_click_opens_the_list_above_what_lies_below_and_a_click_on_an_option_chooses_it_and_closes_the_list()
    {
        var canvas = Canvas.Create("ui");
        var (dropdown, caption) = Make(canvas.SceneObject.Transform);
        // Centred 60 below the dropdown and 30 high, this button covers y 225 to 255, so the later
        // click at y 237 falls on it as well as on the open list.
        var below = Rect("below", canvas.SceneObject.Transform, 0, -60);
        var belowClicks = 0;
        below.SceneObject.AddComponent<Image>();
        below.SceneObject.AddComponent<Button>().OnClick.AddListener(() => belowClicks++);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);

        Click(400, 300);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Rows.Count);

        // Hits the second row, index 1. The button underneath must get nothing, which belowClicks
        // staying 0 confirms.
        Click(400, 237);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], changes);
        Assert.Equal(("bo", 0), (caption.Text, belowClicks));

        // Choosing the option that is already selected raises no second change event.
        Click(400, 300);
        Click(400, 237);
        Assert.Equal([1], changes);
    }

    /// <summary>
    /// With three options the valid indices are 0 to 2, so 3 and -1 fall just outside either end.
    /// They are stored as given and only the caption goes blank.
    /// </summary>
    [Theory]
    [InlineData(2, "cy")]
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void The_index_is_never_clamped_and_an_index_without_an_option_shows_nothing(int index, string shown)
    {
        var (dropdown, caption) = Make(Canvas.Create("ui").SceneObject.Transform);
        var changes = 0;
        dropdown.OnValueChanged.AddListener(_ => changes++);

        dropdown.SetValueWithoutNotify(index);
        Assert.Equal((index, shown, 0), (dropdown.Value, caption.Text, changes));

        // Clearing the options leaves the value alone, so 2 stays 2 although nothing is left to
        // show for it.
        dropdown.ClearOptions();
        dropdown.RefreshShownValue();
        Assert.Equal((index, ""), (dropdown.Value, caption.Text));
    }

    [Fact]
    public void Changing_the_options_or_disabling_closes_an_open_list()
    {
        var (dropdown, _) = Make(Canvas.Create("ui").SceneObject.Transform);
        dropdown.Show();
        dropdown.AddOption("dee");
        Assert.False(dropdown.IsExpanded);

        dropdown.Show();
        // Rows are built when the list is shown, so the reopened list includes "dee" as its
        // fourth.
        Assert.Equal(4, dropdown.Rows.Count);
        dropdown.Enabled = false;
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(dropdown.Rows);
    }

    private static (Dropdown Dropdown, TextLabel Caption) Make(Transform parent)
    {
        var rect = Rect("dropdown", parent, 0, 0);
        rect.SceneObject.AddComponent<Image>();
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        var caption = RectTransform.Create("caption", rect).SceneObject.AddComponent<TextLabel>();
        // Takes the caption, which lies over the dropdown, out of hit testing, so a click reaches
        // the dropdown's own image.
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["ann", "bo", "cy"]);
        // Brings the caption in line with the current value once both the label and the options
        // are in place.
        dropdown.RefreshShownValue();
        return (dropdown, caption);
    }

    /// <summary>
    /// Position is an offset from the parent's centre, with y growing upwards; the click
    /// coordinates in the tests rest on that.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, float x, float y)
    {
        var rect = RectTransform.Create(name, parent);
        rect.SizeDelta = new Vector2(200, 30);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    /// <summary>
    /// Press and release share one frame and one position, which makes a click. Events are
    /// delivered only inside HostFrame.Run, so effects are visible once this returns.
    /// </summary>
    private static void Click(float x, float y)
    {
        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, new Vector2(x, y)));
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, new Vector2(x, y)));
        HostFrame.Run(0.016f);
    }
}
