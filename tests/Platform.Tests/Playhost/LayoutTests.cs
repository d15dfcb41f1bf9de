/*
 * Places rectangles in a group of 300 by 100 and checks where they end up and in which part of the
 * frame that happens. Setting up a group places its children at once, whereas a later change to a
 * child waits for the layout pass in Scene.Step or for a call to Layout. SizeWatcher and
 * FrameRecorder write down what they are told and when, so that order and repetition can be
 * compared as lists. Child, Element and Left keep the arithmetic short: y runs downwards as
 * negative numbers from the top of the group.
 */
using System.Collections;
using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>Layout groups, layout elements, the frame's layout pass, size callbacks, end-of-frame routines and fixed steps.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly RectTransform _group;

    public LayoutTests()
    {
        // The field initialiser has made the host by now, so the group is created in that host's
        // scene.
        _group = RectTransform.Create("group");
        _group.SizeDelta = new Vector2(300, 100);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 30, -25)]
    [InlineData(TextAnchor.MiddleCenter, 105, 125, -50)]
    [InlineData(TextAnchor.LowerRight, 200, 220, -75)]
    public void Children_keep_their_size_and_the_row_stands_in_the_group_by_the_alignment(TextAnchor alignment, float firstLeft, float secondLeft,
        float centreY)
    {
        var a = Child("a", 20, 50);
        var b = Child("b", 70, 50);
        var row = _group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = alignment;
        row.Padding = new RectOffset(10, 10, 0, 0);

        // The children take 20 + 70 = 90 of the 280 between the paddings. Centred, the row starts
        // at 10 + (280 - 90) / 2 = 105; on the right, at 300 - 10 - 90 = 200. Centres lie 25 below
        // the top, in the middle at 50, or 25 above the bottom at 75. No step is run: the group
        // has placed them already.
        Assert.Equal((firstLeft, secondLeft), (Left(a), Left(b)));
        Assert.Equal((centreY, centreY), (a.AnchoredPosition.Y, b.AnchoredPosition.Y));
        Assert.Equal((new Vector2(20, 50), new Vector2(70, 50)), (a.SizeDelta, b.SizeDelta));
    }

    [Fact]
    public void Controlled_children_take_their_preferred_sizes_and_share_the_rest_by_their_flexible_sizes()
    {
        var fixedOne = Child("fixed", 5, 5);
        var wide = Child("wide", 5, 5);
        var narrow = Child("narrow", 5, 5);
        // A flexible size of -1 asks for no share of the spare width, so this child stays at its
        // preferred 40.
        Element(fixedOne, preferred: 40, flexible: -1);
        Element(wide, preferred: 20, flexible: 2);
        Element(narrow, preferred: 20, flexible: 1);
        var row = _group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = row.ChildForceExpandHeight = true;
        row.Spacing = 10;

        // 300 less 80 preferred and 20 spacing leaves 200: two thirds and one third.
        Assert.Equal([40, 153.333, 86.667], new[] { fixedOne, wide, narrow }.Select(r => Math.Round(r.SizeDelta.X, 3)));
        // Each left edge is the one before plus its width and the spacing of 10: 40 + 10 = 50,
        // then 50 + 153.333 + 10 = 213.333.
        Assert.Equal([0, 50, 213.333], new[] { fixedOne, wide, narrow }.Select(r => Math.Round(Left(r), 3)));
        // No child asks for a height, but forced expansion stretches them over the whole 100.
        Assert.All(new[] { fixedOne, wide, narrow }, r => Assert.Equal(100, r.SizeDelta.Y));
        // The row asks for its children's preferred widths plus two gaps. Its preferred height is
        // 0 because the elements leave theirs at -1, which counts as not set.
        Assert.Equal((80 + 20f, 0f), (row.PreferredWidth, row.PreferredHeight));
    }

    [Fact]
    public void Inactive_and_ignored_children_are_neither_placed_nor_counted_and_a_nested_group_asks_for_its_children()
    {
        var column = _group.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlHeight = true;
        var hidden = Child("hidden", 10, 10);
        hidden.SceneObject.IsActive = false;
        var loose = Child("loose", 10, 10);
        loose.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        loose.AnchoredPosition = new Vector2(77, 77);
        var inner = Child("inner", 300, 0);
        var innerColumn = inner.SceneObject.AddComponent<VerticalLayoutGroup>();
        innerColumn.Padding = new RectOffset(0, 0, 5, 5);
        Element(Child("leaf", 10, 10, inner), preferred: 0, flexible: -1, preferredHeight: 30);
        innerColumn.ChildControlHeight = true;
        var last = Child("last", 10, 10);
        Element(last, preferred: 0, flexible: -1, preferredHeight: 25);

        // Children and elements were added after the column was set up, so it is laid out by hand
        // instead of waiting for a step.
        column.Layout();
        // Position plus half the height gives the top edge. The nested column asks for its leaf's
        // 30 and paddings of 5 and 5, making 40 from the top at 0, so last begins at -40. The
        // hidden and loose children take no room.
        Assert.Equal((40f, 0f), (inner.SizeDelta.Y, inner.AnchoredPosition.Y + inner.SizeDelta.Y / 2));
        Assert.Equal((25f, -40f), (last.SizeDelta.Y, last.AnchoredPosition.Y + last.SizeDelta.Y / 2));
        Assert.Equal(new Vector2(77, 77), loose.AnchoredPosition);
        Assert.Equal(["inner", "last"], column.LaidOutChildren.Select(c => c.Name));
    }

    [Fact]
    public void A_child_changed_after_layout_is_placed_again_at_the_frame_pass_and_an_unchanged_group_is_left_alone()
    {
        var column = _group.SceneObject.AddComponent<VerticalLayoutGroup>();
        var a = Child("a", 10, 20);
        var b = Child("b", 10, 20);
        Scene.Step(0.02f);
        // Counted after a first step has settled the group, so that the next step shows whether an
        // unchanged group is laid out again.
        var runs = column.LayoutCount;
        Scene.Step(0.02f);
        Assert.Equal(runs, column.LayoutCount);

        a.SizeDelta = new Vector2(10, 50);
        // The old place, 20 + 10 below the top, still holds: resizing a child does not lay out the
        // group straight away. After the step it is 50 + 10 = 60, at the cost of one run.
        Assert.Equal(-30, b.AnchoredPosition.Y);
        Scene.Step(0.02f);
        Assert.Equal((-60f, runs + 1), (b.AnchoredPosition.Y, column.LayoutCount));

        // Someone else moved a child: the group puts it back.
        b.AnchoredPosition = new Vector2(3, 3);
        // Changes the padding object in place, without assigning the property. The centre of b
        // then lies at 4 + 50 + 10 = 64 down and half its width, 5, across.
        column.Padding.Top = 4;
        Scene.Step(0.02f);
        Assert.Equal(new Vector2(5, -64), b.AnchoredPosition);
    }

    [Fact]
    public void A_rectangle_watcher_hears_of_its_size_at_the_layout_pass_once_per_change_and_not_while_disabled()
    {
        var watched = Child("watched", 10, 10);
        // With anchors in opposite corners the rectangle follows its parent, and its SizeDelta of
        // 10 by 10 is added to the parent's size: a parent 200 wide gives 210.
        watched.AnchorMin = Vector2.Zero;
        watched.AnchorMax = Vector2.One;
        var watcher = watched.SceneObject.AddComponent<SizeWatcher>();
        // The first pass only takes note of the starting size; the watcher is not called for it.
        Scene.Step(0.02f);
        Assert.Empty(watcher.Heard);

        _group.SizeDelta = new Vector2(200, 100);
        Scene.Step(0.02f);
        Scene.Step(0.02f);
        Assert.Equal([new Vector2(210, 110)], watcher.Heard);

        watcher.Enabled = false;
        _group.SizeDelta = new Vector2(100, 100);
        Scene.Step(0.02f);
        watcher.Enabled = true;
        _group.SizeDelta = new Vector2(50, 100);
        Scene.Step(0.02f);
        // The width of 110 reached while disabled is not made up for afterwards; the next call
        // reports 60.
        Assert.Equal([new Vector2(210, 110), new Vector2(60, 110)], watcher.Heard);
    }

    // Nested: the wait is yielded by a routine that an outer one waits for.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waiting_for_the_end_of_the_frame_resumes_after_the_late_updates_and_the_layout_pass(bool nested)
    {
        var column = _group.SceneObject.AddComponent<VerticalLayoutGroup>();
        var a = Child("a", 10, 20);
        var b = Child("b", 10, 20);
        var host = new SceneObject("host").AddComponent<FrameRecorder>();
        Scene.Step(0.02f);
        // Drops the update and late entries of the settling step.
        host.Seen.Clear();

        a.SizeDelta = new Vector2(10, 40);
        var routine = host.AtEndOfFrame(() => b.AnchoredPosition.Y);
        host.StartCoroutine(nested ? Outer(routine) : routine);
        Scene.Step(0.02f);
        Scene.Step(0.02f);
        // The end entry reads -50, which is a's new height of 40 plus half of b's 20. The old
        // place was -30, so the routine can only have resumed after the layout pass.
        Assert.Equal(["update", "late", "end -50", "update", "late", "end -50"], host.Seen);
        // The last run is the one for a's new height; the step after it, with nothing changed,
        // adds none.
        Assert.Equal(3, column.LayoutCount);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 0.625f, 0.125f }, new[] { 2, 4, 5 })]
    [InlineData(new[] { 0.125f, 0.0625f, 10f }, new[] { 0, 0, 8 })]
    public void Fixed_steps_run_as_often_as_whole_steps_fit_in_the_time_that_passed_and_never_more_than_eight_a_frame(float[] frames, int[] counts)
    {
        // These durations are sums of powers of two, so no rounding blurs the counts. In the first
        // row 0.5 gives 2 steps, 0.625 gives 2 more and leaves 0.125, and the next 0.125 completes
        // the fifth. In the second row 0.1875 is carried along without a step, then 10 seconds
        // would hold 40 and are cut to 8.
        Time.FixedDeltaTime = 0.25f;
        var host = new SceneObject("host").AddComponent<FrameRecorder>();
        // A step of no length brings the recorder into the scene without adding time towards a
        // fixed step.
        Scene.Step(0);
        var seen = new List<int>();
        foreach (var dt in frames)
        {
            Scene.Step(dt);
            seen.Add(host.FixedSteps);
        }

        Assert.Equal(counts, seen);
    }

    [Fact]
    public void A_cloned_template_keeps_its_group_and_element_settings_and_its_scroll_view_moves_its_own_content()
    {
        var template = RectTransform.Create("template");
        var group = template.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(3, 4, 5, 6);
        group.Spacing = 7;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildControlWidth = true;
        var scroll = template.SceneObject.AddComponent<ScrollRect>();
        // The content is a child of the template, so the clone's scroll view must refer to the
        // copied child and not to this one.
        scroll.Content = Child("content", 10, 10, template);
        scroll.MovementType = ScrollMovementType.Clamped;
        Child("cell", 10, 10, template).SceneObject.AddComponent<LayoutElement>().PreferredWidth = 42;

        var clone = PlayhostObject.Instantiate(template.SceneObject);
        var copy = clone.GetComponent<HorizontalLayoutGroup>()!;
        var p = copy.Padding;
        Assert.Equal((3, 4, 5, 6, 7f, TextAnchor.MiddleCenter, true), (p.Left, p.Right, p.Top, p.Bottom, copy.Spacing, copy.ChildAlignment, copy.ChildControlWidth));
        // Were the padding shared, changing it on one clone would move the children of the
        // template as well.
        Assert.NotSame(group.Padding, p);
        var copiedScroll = clone.GetComponent<ScrollRect>()!;
        Assert.Same(clone.Transform.Find("content"), copiedScroll.Content);
        Assert.Equal(ScrollMovementType.Clamped, copiedScroll.MovementType);
        Assert.Equal(42, clone.Transform.Find("cell")!.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth);
    }

    /// <summary>
    /// The position is that of the pivot, measured from the anchor, so the part of the width left
    /// of the pivot is taken off. The result is a distance from the group's left edge only while
    /// the anchor lies on that edge.
    /// </summary>
    private static float Left(RectTransform r) => r.AnchoredPosition.X - r.SizeDelta.X * r.Pivot.X;

    private RectTransform Child(string name, float width, float height, RectTransform? parent = null)
    {
        var child = RectTransform.Create(name, parent ?? _group);
        child.SizeDelta = new Vector2(width, height);
        return child;
    }

    private static IEnumerator Outer(IEnumerator inner)
    {
        // Yielding the enumerator itself makes the outer routine wait until the inner one has
        // finished.
        yield return inner;
    }

    private static void Element(RectTransform rect, float preferred, float flexible, float preferredHeight = -1)
    {
        var element = rect.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = preferred;
        element.FlexibleWidth = flexible;
        element.PreferredHeight = preferredHeight;
    }

    private sealed class SizeWatcher : Behaviour, IRectTransformDimensionsChangeHandler
    {
        public List<Vector2> Heard { get; } = [];

        /// <summary>
        /// Size is the resulting size; SizeDelta would stay at 10 by 10 for a stretched rectangle.
        /// </summary>
        public void OnRectTransformDimensionsChange() => Heard.Add(((RectTransform)SceneObject.Transform).Size);
    }

    private sealed class FrameRecorder : Behaviour
    {
        public List<string> Seen { get; } = [];

        public int FixedSteps { get; private set; }

        /// <summary>
        /// Takes a function and not a value, so that the position is read when the routine resumes.
        /// It waits twice, to show that a second wait lasts until the next frame's end and does not
        /// return within the same one.
        /// </summary>
        public IEnumerator AtEndOfFrame(Func<float> read)
        {
            for (var i = 0; i < 2; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                Seen.Add(FormattableString.Invariant($"end {read()}"));
            }
        }

        protected internal override void FixedUpdate() => FixedSteps++;

        protected internal override void Update() => Seen.Add("update");

        protected internal override void LateUpdate() => Seen.Add("late");
    }
}
